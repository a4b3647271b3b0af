namespace Engine.Rendering;

/// <summary>
/// The frame's drawing, the same for every backend: particle clocks advance, then each camera in ascending depth
/// (ties in the order they were enabled) takes the renderers its culling mask selects, one draw per material slot,
/// ordered by render queue, sorting layer and sorting order, then by distance: front to back in the opaque queues
/// (up to 2500), back to front above. Nothing is culled by the view: a selected renderer counts as visible.
/// </summary>
internal static class RenderPass
{
    public const int LastOpaqueQueue = 2500;

    public static IReadOnlyList<CameraDrawList> Run(float deltaTime)
    {
        var registry = RenderRegistry.Current;
        foreach (var ps in registry.ParticleSystems.ToArray()) ps.Advance(deltaTime);
        foreach (var r in registry.Renderers) r.isVisible = false;
        var globals = ShaderLibrary.Current.Globals;
        var result = new List<CameraDrawList>(registry.Cameras.Count);
        foreach (var camera in registry.Cameras.OrderBy(c => c.depth))
            result.Add(Draw(camera, registry.Renderers, globals));
        return result;
    }

    readonly record struct Keyed(RendererDraw Draw, int LayerValue, int Sequence);

    static CameraDrawList Draw(Camera camera, List<Renderer> renderers, MaterialProperties globals)
    {
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        var draws = new List<Keyed>();
        foreach (var r in renderers)
        {
            if ((camera.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var centre = r.bounds.center;
            var distance = camera.orthographic ? Vector3.Dot(centre - eye, forward) : Vector3.Distance(centre, eye);
            var slots = r.SharedList;
            for (int i = 0; i < slots.Count; i++)
            {
                // a missing or destroyed material draws nothing
                if (slots[i] is not { } m || !m) continue;
                var keywords = m.shader.keywordNames.Where(k => m.IsKeywordEnabled(k) || globals.IsKeywordEnabled(k)).ToArray();
                var draw = new RendererDraw(r, i, m, m.renderQueue, r.sortingLayerName, r.sortingOrder, distance, keywords);
                draws.Add(new Keyed(draw, SortingLayer.GetLayerValueFromID(r.sortingLayerID), draws.Count));
                r.isVisible = true;
            }
        }
        draws.Sort(Compare);
        return new CameraDrawList(camera, camera.targetTexture, camera.clearFlags, camera.backgroundColor,
            draws.Select(d => d.Draw).ToArray());
    }

    static int Compare(Keyed a, Keyed b)
    {
        var c = a.Draw.RenderQueue.CompareTo(b.Draw.RenderQueue);
        if (c == 0) c = a.LayerValue.CompareTo(b.LayerValue);
        if (c == 0) c = a.Draw.SortingOrder.CompareTo(b.Draw.SortingOrder);
        if (c == 0)
        {
            c = a.Draw.Distance.CompareTo(b.Draw.Distance);
            if (a.Draw.RenderQueue > LastOpaqueQueue) c = -c;
        }
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}

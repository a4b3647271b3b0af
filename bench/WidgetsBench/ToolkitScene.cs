/*
 * Builds the scenes the benchmark measures: the public constructor makes the camera, root, atlas,
 * panels and widgets, and SameRenderersWithoutWidgets makes a camera with bare renderers. Both
 * create their objects in the engine that is current, so a Player must exist first. Positions,
 * sizes and texts come from Layout, which keeps the scene equal to the direct drawing. Afterwards
 * the benchmark touches the scene only through labels.
 */
using Engine;
using Widgets;

namespace WidgetsBench;

/// <summary>The benchmark's widgets built through the toolkit: ten panels of atlas sprites and labels under a root.</summary>
sealed class ToolkitScene
{
    /// <summary>
    /// Filled panel by panel, so label i of panel p is at p * 100 + i. An empty list tells Measure
    /// to skip the changing rounds.
    /// </summary>
    public readonly List<UILabel> labels = new();


    ToolkitScene()
    {
    }

    /// <summary>A camera and 20 mesh renderers with their own materials: the engine's share of the toolkit scene's frame.</summary>
    public static ToolkitScene SameRenderersWithoutWidgets()
    {
        var camGo = new GameObject("camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        camGo.transform.position = new Vector3(0, 0, -5);
        // Each renderer gets its own mesh and material, so none can share a draw through a common
        // material. The meshes stay empty, which leaves the cost of the renderers themselves.
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("r" + i);
            go.AddComponent<MeshFilter>().sharedMesh = new Mesh();
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        }
        return new ToolkitScene();
    }

    public ToolkitScene(byte[] atlasPixels)
    {
        var camGo = new GameObject("camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 20f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        camGo.transform.position = new Vector3(0, 0, -5);

        var rootGo = new GameObject("root");
        var root = rootGo.AddComponent<UIRoot>();
        root.manualWidth = Layout.Width;
        root.manualHeight = Layout.Height;

        var texture = new Texture2D(Layout.AtlasSize, Layout.AtlasSize) { name = "bench-atlas" };
        var colours = new Color32[Layout.AtlasSize * Layout.AtlasSize];
        // Pixel i takes bytes 4i to 4i + 3 as red, green, blue and alpha: pixel 65 reads bytes 260
        // to 263.
        for (int i = 0; i < colours.Length; i++)
            colours[i] = new Color32(atlasPixels[i * 4], atlasPixels[i * 4 + 1], atlasPixels[i * 4 + 2], atlasPixels[i * 4 + 3]);
        texture.SetPixels32(colours);
        texture.Apply();
        var atlas = new GameObject("atlas").AddComponent<UIAtlas>();
        atlas.atlasTexture = texture;
        // The names follow the order of Layout.SpriteCell, so "c" + i % 4 picks the quarter the
        // direct drawing shows: sprite 6 is c2 at (0, 32) in both.
        atlas.LoadSpriteTable("""
            { "sprites": [ { "name": "c0", "x": 0, "y": 0, "width": 32, "height": 32 }, { "name": "c1", "x": 32, "y": 0, "width": 32, "height": 32 },
                           { "name": "c2", "x": 0, "y": 32, "width": 32, "height": 32 }, { "name": "c3", "x": 32, "y": 32, "width": 32, "height": 32 } ] }
            """);

        for (int p = 0; p < Layout.Panels; p++)
        {
            var panelGo = new GameObject("panel" + p);
            panelGo.transform.SetParent(rootGo.transform, false);
            panelGo.AddComponent<UIPanel>().depth = p;
            for (int i = 0; i < Layout.SpritesPerPanel; i++)
            {
                var go = new GameObject("s");
                go.transform.SetParent(panelGo.transform, false);
                var (x, y) = Layout.Sprite(p, i);
                // Panels stay at the root's origin, so Layout's screen-centred coordinates serve
                // unchanged as local positions.
                go.transform.localPosition = new Vector3(x, y, 0);
                var s = go.AddComponent<UISprite>();
                s.atlas = atlas;
                s.spriteName = "c" + i % 4;
                s.SetDimensions(Layout.SpriteSize, Layout.SpriteSize);
            }
            for (int i = 0; i < Layout.LabelsPerPanel; i++)
            {
                var go = new GameObject("l");
                go.transform.SetParent(panelGo.transform, false);
                var (x, y) = Layout.Label(p, i);
                go.transform.localPosition = new Vector3(x, y, 0);
                var l = go.AddComponent<UILabel>();
                l.depth = 1;
                l.fontSize = Layout.FontSize;
                // No dimensions are set here, unlike for the sprites: the label takes its size
                // from its text.
                l.overflowMethod = UILabel.Overflow.ResizeFreely;
                l.text = Layout.Texts[i % Layout.Texts.Length];
                labels.Add(l);
            }
        }
    }
}

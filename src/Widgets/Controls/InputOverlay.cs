using Engine;

namespace Widgets;

/// <summary>
/// The caret or the selection of an input field: quads in its label's space, drawn from the solid part of the
/// label's font texture so they batch with the text.
/// </summary>
sealed class InputOverlay : UIWidget
{
    [NonSerialized] public UILabel? label;
    [NonSerialized] public readonly List<Vector3> quads = new();

    public override Material? material
    {
        get => label != null ? label.material : null;
        set => throw new NotSupportedException("An input overlay draws with its label's material.");
    }

    public override Texture? mainTexture
    {
        get => label != null ? label.mainTexture : null;
        set => throw new NotSupportedException("An input overlay draws from its label's font texture.");
    }

    public override Shader? shader
    {
        get => label != null ? label.shader : null;
        set => throw new NotSupportedException("An input overlay draws with its label's shader.");
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (label == null || label.solidUV is not { } uv) return;
        var tint = drawingColor;
        foreach (var v in quads)
        {
            verts.Add(v);
            uvs.Add(uv);
            cols.Add(tint);
        }
    }

    /// <summary>Shows these quads (in the label's space), or hides itself when there are none.</summary>
    public void Show(List<Vector3> from)
    {
        quads.Clear();
        quads.AddRange(from);
        MarkAsChanged();
    }

    /// <summary>A fresh overlay under the label, in the label's space, the label's size.</summary>
    public static InputOverlay Create(UILabel label, string name, int depthAbove, Color color)
    {
        var go = new GameObject(name) { layer = label.gameObject.layer };
        go.transform.SetParent(label.cachedTransform, false);
        var overlay = go.AddComponent<InputOverlay>();
        overlay.label = label;
        overlay.rawPivot = label.rawPivot;
        overlay.width = label.width;
        overlay.height = label.height;
        overlay.depth = label.depth + depthAbove;
        overlay.color = color;
        return overlay;
    }
}

using Engine;

namespace Widgets;

/// <summary>
/// A widget's filled geometry: positions, texture coordinates and colours in the widget's own space (four vertices
/// a quad), and the positions taken into its panel's space, which the panel's draw calls copy.
/// </summary>
public class UIGeometry
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> cols = new();

    // positions relative to the panel, as of the last ApplyTransform
    readonly List<Vector3> mRtpVerts = new();

    public bool hasVertices => verts.Count > 0;

    /// <summary>Whether the panel-space positions have been worked out since the last fill.</summary>
    public bool hasTransformed => mRtpVerts.Count != 0 && mRtpVerts.Count == verts.Count;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        mRtpVerts.Clear();
    }

    /// <summary>Takes the positions from the widget's space into the panel's (widgetToPanel is panel.worldToLocal × widget.localToWorld).</summary>
    public void ApplyTransform(Matrix4x4 widgetToPanel)
    {
        mRtpVerts.Clear();
        foreach (var v in verts) mRtpVerts.Add(widgetToPanel.MultiplyPoint3x4(v));
    }

    /// <summary>Appends the panel-space geometry to a draw call's buffers.</summary>
    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c)
    {
        if (mRtpVerts.Count == 0) return;
        v.AddRange(mRtpVerts);
        u.AddRange(uvs);
        c.AddRange(cols);
    }
}

using Engine;
using Widgets;

namespace Client.Tests.ui;

/// <summary>A widget that fills its rectangle with one quad of its material, so that a panel makes a draw call for it.</summary>
public sealed class QuadWidget : UIWidget
{
    Material? mat;

    public override Material? material
    {
        get => mat;
        set
        {
            mat = value;
            MarkAsChanged();
        }
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var d = drawingDimensions;
        verts.Add(new Vector3(d.x, d.y));
        verts.Add(new Vector3(d.x, d.w));
        verts.Add(new Vector3(d.z, d.w));
        verts.Add(new Vector3(d.z, d.y));
        for (int i = 0; i < 4; i++)
        {
            uvs.Add(Vector2.zero);
            cols.Add(drawingColor);
        }
    }
}

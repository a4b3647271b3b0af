/*
 * Gives the tests a minimal widget whose geometry is easy to predict: four vertices per fill, in
 * the material a test assigns, with a counter that shows whether a widget was refilled.
 */
using Engine;

namespace Widgets.Tests.Core;

/// <summary>A widget that draws its rectangle as one quad with a given material, and counts its fills.</summary>
public sealed class QuadWidget : UIWidget
{
    Material? mat;

    public int fills;

    public override Material? material
    {
        get => mat;
        set
        {
            mat = value;
            // Draw calls are grouped by material, so a new one can change the grouping; a widget
            // without a panel skips this.
            panel?.RebuildAllDrawCalls();
            MarkAsChanged();
        }
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        fills++;
        var d = drawingDimensions;
        // Corners run bottom left, top left, top right, bottom right, and the uvs below must keep
        // that order.
        verts.Add(new Vector3(d.x, d.y));
        verts.Add(new Vector3(d.x, d.w));
        verts.Add(new Vector3(d.z, d.w));
        verts.Add(new Vector3(d.z, d.y));
        uvs.Add(new Vector2(0, 0));
        uvs.Add(new Vector2(0, 1));
        uvs.Add(new Vector2(1, 1));
        uvs.Add(new Vector2(1, 0));
        var c = drawingColor;
        for (int i = 0; i < 4; i++) cols.Add(c);
    }
}

/*
 * Measures child boxes first, then turns the collected column widths and row heights into local
 * positions. Start runs one layout and switches the component off, so it costs nothing per frame.
 * Later layouts come from calling Reposition directly, or from repositionNow, which switches the
 * component on until the next LateUpdate. Reposition takes its ordered children from GetChildList,
 * and pulls the result inside the panel found by Init when asked to.
 */
using Engine;

namespace Widgets;

/// <summary>
/// Lays its children out in rows and columns sized by the children themselves: each column is as wide as its
/// widest child, each row as tall as its tallest, with <see cref="padding"/> around every cell.
/// </summary>
public class UITable : MonoBehaviour
{
    public enum Direction
    {
        Down = 0,
        Up = 1,
    }

    public delegate void OnReposition();

    /// <summary>Children per row; 0 puts them all on one row.</summary>
    public int columns;

    public Direction direction = Direction.Down;
    public UIGrid.Sorting sorting = UIGrid.Sorting.None;

    /// <summary>Which corner of the whole table lies at the table's origin.</summary>
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;

    /// <summary>Where a child smaller than its cell sits in it.</summary>
    public UIWidget.Pivot cellAlignment = UIWidget.Pivot.TopLeft;

    public bool hideInactive = true;
    public bool keepWithinPanel;
    /// <summary>
    /// Applied on both sides of a cell, so 5 leaves 10 between neighbouring columns.
    /// </summary>
    public Vector2 padding = Vector2.zero;

    [NonSerialized] public OnReposition? onReposition;
    [NonSerialized] public Comparison<Transform>? onCustomSort;

    [NonSerialized] protected UIPanel? mPanel;
    [NonSerialized] protected bool mInitDone;
    [NonSerialized] protected bool mReposition;

    public bool repositionNow
    {
        set
        {
            // Setting false does not cancel a layout already requested.
            if (!value) return;
            mReposition = true;
            enabled = true;
        }
    }

    public List<Transform> GetChildList()
    {
        var list = LayoutChildren.Gather(transform, hideInactive);
        // Without a comparison from By, the gathered order stands.
        if (LayoutChildren.By(sorting, onCustomSort) is { } by) LayoutChildren.StableSort(list, by);
        return list;
    }

    protected virtual void Init()
    {
        mInitDone = true;
        mPanel = GetComponentInParent<UIPanel>();
    }

    protected override void Start()
    {
        if (!mInitDone) Init();
        Reposition();
        enabled = false;
    }

    protected override void LateUpdate()
    {
        if (mReposition) Reposition();
        enabled = false;
    }

    public virtual void Reposition()
    {
        if (!mInitDone && gameObject.activeInHierarchy) Init();
        // A direct call also settles a pending request, so LateUpdate does not repeat it.
        mReposition = false;
        RepositionVariableSize(GetChildList());
        if (keepWithinPanel && mPanel != null) LayoutChildren.KeepWithinPanel(transform, mPanel);
        onReposition?.Invoke();
    }

    protected virtual void RepositionVariableSize(List<Transform> children)
    {
        var n = children.Count;
        if (n == 0) return;
        // Capped at the child count; 7 children with columns at 3 give 3 rows, the last holding
        // one child.
        var cols = columns > 0 ? Math.Min(columns, n) : n;
        var rows = (n + cols - 1) / cols;
        var boxes = new Bounds[n];
        var colWidth = new float[cols];
        var rowHeight = new float[rows];
        for (var i = 0; i < n; i++)
        {
            var t = children[i];
            var b = WidgetMath.CalculateRelativeWidgetBounds(t, t, !hideInactive);
            var scale = t.localScale;
            // The box is measured in the child's own space; its scale brings it to the table's
            // units.
            b.SetMinMax(Vector3.Scale(b.min, scale), Vector3.Scale(b.max, scale));
            boxes[i] = b;
            colWidth[i % cols] = Mathf.Max(colWidth[i % cols], b.size.x);
            rowHeight[i / cols] = Mathf.Max(rowHeight[i / cols], b.size.y);
        }

        var align = UIWidget.PivotOffset(cellAlignment);
        var rowStart = 0f;
        for (var r = 0; r < rows; r++)
        {
            var colStart = 0f;
            // The second test ends a last row that is not full.
            for (var c = 0; c < cols && r * cols + c < n; c++)
            {
                var i = r * cols + c;
                var b = boxes[i];
                var t = children[i];
                var pos = t.localPosition;
                var left = colStart + padding.x + (colWidth[c] - b.size.x) * align.x;
                // Subtracting the box's minimum allows for an origin anywhere in the child. With
                // padding 5, column width 100, alignment 0.5 and a box from -30 to 30, left is 25
                // and x becomes 55; the next column starts at 110.
                pos.x = left - b.min.x;
                if (direction == Direction.Down)
                {
                    // Rows grow downwards into negative y, so the top edge is placed and the spare
                    // height is weighted by 1 - align.y.
                    var top = -(rowStart + padding.y) - (rowHeight[r] - b.size.y) * (1f - align.y);
                    pos.y = top - b.max.y;
                }
                else
                {
                    var bottom = rowStart + padding.y + (rowHeight[r] - b.size.y) * align.y;
                    pos.y = bottom - b.min.y;
                }
                t.localPosition = pos;
                colStart += colWidth[c] + padding.x * 2f;
            }
            rowStart += rowHeight[r] + padding.y * 2f;
        }

        if (pivot == UIWidget.Pivot.TopLeft) return;
        var po = UIWidget.PivotOffset(pivot);
        // Measured only now, because the size depends on the positions just set; a width of 300
        // with a pivot offset of 0.5 shifts each child left by 150.
        var whole = WidgetMath.CalculateRelativeWidgetBounds(transform, transform);
        var fx = Mathf.Lerp(0f, whole.size.x, po.x);
        var fy = Mathf.Lerp(-whole.size.y, 0f, po.y);
        foreach (var t in children)
        {
            var pos = t.localPosition;
            pos.x -= fx;
            pos.y -= fy;
            t.localPosition = pos;
        }
    }
}

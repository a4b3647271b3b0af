using Engine;

namespace Widgets;

/// <summary>What grids and tables share: the children they lay out, in their sorted order, and keeping within the panel.</summary>
static class LayoutChildren
{
    /// <summary>The children of <paramref name="parent"/> in child order; inactive ones left out when asked.</summary>
    public static List<Transform> Gather(Transform parent, bool hideInactive)
    {
        var list = new List<Transform>(parent.childCount);
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (!hideInactive || child.gameObject.activeSelf) list.Add(child);
        }
        return list;
    }

    /// <summary>The comparison a sorting names; none for no sorting, or a custom sorting without its comparison.</summary>
    public static Comparison<Transform>? By(UIGrid.Sorting sorting, Comparison<Transform>? custom) => sorting switch
    {
        UIGrid.Sorting.Alphabetic => UIGrid.SortByName,
        UIGrid.Sorting.Horizontal => UIGrid.SortHorizontal,
        UIGrid.Sorting.Vertical => UIGrid.SortVertical,
        UIGrid.Sorting.Custom => custom,
        _ => null,
    };

    /// <summary>Sorts in place, stably, so that children with equal keys keep their child order.</summary>
    public static void StableSort(List<Transform> list, Comparison<Transform> by)
    {
        var ordered = list.Select((t, i) => (t, i)).OrderBy(p => p.t, Comparer<Transform>.Create(by)).ThenBy(p => p.i).Select(p => p.t).ToList();
        list.Clear();
        list.AddRange(ordered);
    }

    /// <summary>Moves the content so its widgets lie inside the panel's region, and tells the panel's scroll view.</summary>
    public static void KeepWithinPanel(Transform content, UIPanel panel)
    {
        var b = WidgetMath.CalculateRelativeWidgetBounds(panel.cachedTransform, content);
        var offset = WidgetMath.CalculateConstrainOffset(panel, b.min, b.max);
        if (offset.sqrMagnitude > 0f)
        {
            var parent = content.parent;
            var world = panel.cachedTransform.TransformVector(offset);
            content.localPosition += parent != null ? parent.InverseTransformVector(world) : world;
        }
        var sv = panel.GetComponent<UIScrollView>();
        if (sv != null) sv.UpdateScrollbars(true);
    }
}

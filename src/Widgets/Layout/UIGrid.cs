using Engine;

namespace Widgets;

/// <summary>
/// Lays its children out in cells of a fixed size, row by row (or column by column), wrapping after
/// <see cref="maxPerLine"/>; the first cell's corner given by <see cref="pivot"/> lies at the grid's origin.
/// It lays out once at start and again whenever <see cref="repositionNow"/> is set or <see cref="Reposition"/> runs.
/// </summary>
public class UIGrid : MonoBehaviour
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
        CellSnap = 2,
    }

    public enum Sorting
    {
        None = 0,
        Alphabetic = 1,
        Horizontal = 2,
        Vertical = 3,
        Custom = 4,
    }

    public delegate void OnReposition();

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;

    /// <summary>Cells per row (per column when vertical); 0 puts every child on one line.</summary>
    public int maxPerLine;

    public float cellWidth = 200f;
    public float cellHeight = 200f;

    /// <summary>Children that are inactive take no cell.</summary>
    public bool hideInactive;

    /// <summary>After laying out, the grid is pulled inside its panel's region.</summary>
    public bool keepWithinPanel;

    [NonSerialized] public OnReposition? onReposition;
    [NonSerialized] public Comparison<Transform>? onCustomSort;

    [NonSerialized] protected bool mReposition;
    [NonSerialized] protected UIPanel? mPanel;
    [NonSerialized] protected bool mInitDone;

    /// <summary>Lays the grid out again at its next update.</summary>
    public bool repositionNow
    {
        set
        {
            if (!value) return;
            mReposition = true;
            enabled = true;
        }
    }

    /// <summary>The children in layout order (sorted as <see cref="sorting"/> says).</summary>
    public List<Transform> GetChildList()
    {
        var list = LayoutChildren.Gather(transform, hideInactive);
        if (sorting != Sorting.None) Sort(list);
        return list;
    }

    public Transform? GetChild(int index)
    {
        var list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public int GetIndex(Transform trans) => GetChildList().IndexOf(trans);

    public static int SortByName(Transform a, Transform b) => string.CompareOrdinal(a.name, b.name);
    public static int SortHorizontal(Transform a, Transform b) => a.localPosition.x.CompareTo(b.localPosition.x);
    public static int SortVertical(Transform a, Transform b) => b.localPosition.y.CompareTo(a.localPosition.y);

    protected virtual void Sort(List<Transform> list)
    {
        if (LayoutChildren.By(sorting, onCustomSort) is { } by) LayoutChildren.StableSort(list, by);
    }

    protected virtual void Init()
    {
        mInitDone = true;
        mPanel = GetComponentInParent<UIPanel>();
    }

    // off before the layout runs, so a listener that throws is not called again every frame
    protected override void Start()
    {
        if (!mInitDone) Init();
        enabled = false;
        Reposition();
    }

    protected override void Update()
    {
        enabled = false;
        Reposition();
    }

    /// <summary>Lays the children out now.</summary>
    public virtual void Reposition()
    {
        if (!mInitDone && gameObject.activeInHierarchy) Init();
        ResetPosition(GetChildList());
        if (keepWithinPanel) ConstrainWithinPanel();
        onReposition?.Invoke();
    }

    /// <summary>Pulls the grid inside its panel's region and tells the panel's scroll view.</summary>
    public void ConstrainWithinPanel()
    {
        if (mPanel != null) LayoutChildren.KeepWithinPanel(transform, mPanel);
    }

    /// <summary>The position step: each child of the list gets its cell, then the whole is moved for the pivot.</summary>
    protected virtual void ResetPosition(List<Transform> list)
    {
        mReposition = false;
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (var t in list)
        {
            var pos = t.localPosition;
            if (arrangement == Arrangement.CellSnap)
            {
                if (cellWidth > 0) pos.x = Mathf.Round(pos.x / cellWidth) * cellWidth;
                if (cellHeight > 0) pos.y = Mathf.Round(pos.y / cellHeight) * cellHeight;
            }
            else
            {
                pos = arrangement == Arrangement.Horizontal
                    ? new Vector3(cellWidth * x, -cellHeight * y, pos.z)
                    : new Vector3(cellWidth * y, -cellHeight * x, pos.z);
            }
            t.localPosition = pos;
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                ++y;
            }
        }

        if (pivot == UIWidget.Pivot.TopLeft || arrangement == Arrangement.CellSnap) return;
        var po = UIWidget.PivotOffset(pivot);
        int columns = arrangement == Arrangement.Horizontal ? maxX : maxY;
        int rows = arrangement == Arrangement.Horizontal ? maxY : maxX;
        var fx = Mathf.Lerp(0f, columns * cellWidth, po.x);
        var fy = Mathf.Lerp(-rows * cellHeight, 0f, po.y);
        foreach (var t in list)
        {
            var pos = t.localPosition;
            pos.x -= fx;
            pos.y -= fy;
            t.localPosition = pos;
        }
    }
}

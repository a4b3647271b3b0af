using Engine;

namespace Widgets;

/// <summary>
/// A control that opens a list of texts below (or above) itself; pressing one makes it the value and runs
/// <see cref="onChange"/>. The list is built when it opens, in a panel above every other, and taken down when an
/// item is chosen, the control is clicked again or something else is pressed.
/// </summary>
public class UIPopupList : MonoBehaviour
{
    public enum Position
    {
        Auto = 0,
        Above = 1,
        Below = 2,
    }

    public enum OpenOn
    {
        ClickOrTap = 0,
        DoubleClick = 1,
        Manual = 2,
    }

    /// <summary>The list whose change list runs now.</summary>
    public static UIPopupList? current;

    public List<string> items = new();

    /// <summary>Anything kept with each item, by index.</summary>
    [NonSerialized] public List<object?> itemData = new();

    public Position position = Position.Auto;
    public OpenOn openOn = OpenOn.ClickOrTap;

    /// <summary>The list's background and the highlight under the item the mouse is over, from an atlas (optional).</summary>
    public UIAtlas? atlas;
    public string? backgroundSprite;
    public string? highlightSprite;
    public Color backgroundColor = Color.white;
    public Color highlightColor = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);

    public UIFont? bitmapFont;
    public DynamicFont? trueTypeFont;
    public int fontSize = 16;
    public Color textColor = Color.white;

    /// <summary>Space around and between the items.</summary>
    public Vector2 padding = new(4f, 4f);

    public List<EventDelegate> onChange = new();

    [SerializeField] string? mSelectedItem;

    [NonSerialized] GameObject? mChild;
    [NonSerialized] UISprite? mHighlight;
    [NonSerialized] readonly List<UILabel> mLabels = new();

    public bool isOpen => mChild != null;

    /// <summary>The chosen item's text; setting it runs the change list when it differs.</summary>
    public string? value
    {
        get => mSelectedItem;
        set => Set(value);
    }

    /// <summary>The data kept with the chosen item.</summary>
    public object? data
    {
        get
        {
            var i = mSelectedItem == null ? -1 : items.IndexOf(mSelectedItem);
            return i >= 0 && i < itemData.Count ? itemData[i] : null;
        }
    }

    /// <summary>The labels of the open list, in item order; empty while it is closed.</summary>
    public IReadOnlyList<UILabel> itemLabels => mLabels;

    public void Set(string? text, bool notify = true)
    {
        if (mSelectedItem == text) return;
        mSelectedItem = text;
        if (notify && EventDelegate.IsValid(onChange)) EventDelegate.Execute(onChange, ref current, this);
    }

    public void AddItem(string text) => AddItem(text, null);

    public void AddItem(string text, object? data)
    {
        ArgumentNullException.ThrowIfNull(text);
        while (itemData.Count < items.Count) itemData.Add(null);
        items.Add(text);
        itemData.Add(data);
    }

    public void RemoveItem(string text)
    {
        var i = items.IndexOf(text);
        if (i < 0) return;
        items.RemoveAt(i);
        if (i < itemData.Count) itemData.RemoveAt(i);
    }

    public void Clear()
    {
        items.Clear();
        itemData.Clear();
    }

    protected virtual void OnClick()
    {
        if (openOn != OpenOn.ClickOrTap) return;
        if (isOpen) Close();
        else Show();
    }

    protected virtual void OnDoubleClick()
    {
        if (openOn == OpenOn.DoubleClick) Show();
    }

    // pressing anything else takes the selection away, and with it the list
    protected virtual void OnSelect(bool isSelected)
    {
        if (!isSelected) Close();
    }

    protected override void OnDisable() => Close();

    /// <summary>Opens the list (nothing when it is open, empty or the control inactive).</summary>
    public virtual void Show()
    {
        if (isOpen || items.Count == 0 || !isActiveAndEnabled) return;
        var own = GetComponent<UIWidget>();
        var corners = own != null ? own.worldCorners : null;
        var topLeft = corners != null ? corners[1] : transform.position;
        var bottomLeft = corners != null ? corners[0] : transform.position;
        var controlWidth = own != null ? own.width : 100;

        mChild = new GameObject("Drop-down List") { layer = gameObject.layer };
        var root = transform.root;
        if (root != transform) mChild.transform.SetParent(root, false);
        var listPanel = mChild.AddComponent<UIPanel>();
        listPanel.depth = TopPanelDepth() + 1;

        var lineHeight = fontSize + padding.y;
        var listHeight = Mathf.RoundToInt(items.Count * lineHeight + padding.y);
        var width = controlWidth;
        mLabels.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var label = ItemLabel(i);
            width = Math.Max(width, Mathf.CeilToInt(label.printedSize.x + padding.x * 2f));
        }
        foreach (var label in mLabels)
        {
            // measured at their own size; now every item spans the list, so a press anywhere on its line counts
            label.overflowMethod = UILabel.Overflow.ClampContent;
            label.width = Mathf.RoundToInt(width - padding.x * 2f);
            label.height = fontSize;
            label.ResizeCollider();
        }

        var background = AddSprite("Background", backgroundSprite, backgroundColor, -2);
        background.width = width;
        background.height = listHeight;
        if (!string.IsNullOrEmpty(highlightSprite)) mHighlight = AddSprite("Highlight", highlightSprite, highlightColor, -1);
        if (mHighlight != null) mHighlight.enabled = false;

        // below the control when there is room on screen, else above it
        var below = position == Position.Below || (position == Position.Auto && FitsBelow(bottomLeft, listHeight));
        var t = mChild.transform;
        t.position = below ? bottomLeft : topLeft;
        if (!below) t.localPosition += new Vector3(0f, listHeight, 0f);
    }

    UILabel ItemLabel(int index)
    {
        var go = new GameObject(items[index]) { layer = gameObject.layer };
        go.transform.SetParent(mChild!.transform, false);
        var label = go.AddComponent<UILabel>();
        label.rawPivot = UIWidget.Pivot.TopLeft;
        if (bitmapFont != null) label.bitmapFont = bitmapFont;
        else if (trueTypeFont != null) label.trueTypeFont = trueTypeFont;
        label.fontSize = fontSize;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = items[index];
        label.color = textColor;
        label.depth = 1;
        go.transform.localPosition = new Vector3(padding.x, -padding.y - index * (fontSize + padding.y), 0f);
        go.AddComponent<BoxCollider>();
        var listener = UIEventListener.Get(go);
        listener.onPress = OnItemPress;
        listener.onHover = OnItemHover;
        mLabels.Add(label);
        return label;
    }

    UISprite AddSprite(string name, string? spriteName, Color color, int depth)
    {
        var go = new GameObject(name) { layer = gameObject.layer };
        go.transform.SetParent(mChild!.transform, false);
        var sprite = go.AddComponent<UISprite>();
        sprite.rawPivot = UIWidget.Pivot.TopLeft;
        sprite.type = UIBasicSprite.Type.Sliced;
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
        sprite.color = color;
        sprite.depth = depth;
        return sprite;
    }

    static int TopPanelDepth()
    {
        var top = 0;
        foreach (var p in UIPanel.list)
            if (p.depth > top) top = p.depth;
        return top;
    }

    bool FitsBelow(Vector3 bottomLeft, int listHeight)
    {
        var cam = UICamera.FindCameraForLayer(gameObject.layer)?.cachedCamera ?? UICamera.mainCamera;
        if (cam == null) return true;
        var scale = transform.lossyScale.y;
        var below = cam.WorldToScreenPoint(bottomLeft - new Vector3(0f, listHeight * scale, 0f)).y;
        return below >= 0f;
    }

    void OnItemPress(GameObject go, bool isPressed)
    {
        if (!isPressed) return;
        var i = mLabels.FindIndex(l => l.gameObject == go);
        if (i < 0 || i >= items.Count) return;
        Set(items[i]);
        Close();
    }

    void OnItemHover(GameObject go, bool isOver)
    {
        if (mHighlight == null) return;
        var label = go.GetComponent<UILabel>();
        mHighlight.enabled = isOver && label != null;
        if (!isOver || label == null) return;
        var t = label.cachedTransform;
        mHighlight.cachedTransform.localPosition = t.localPosition + new Vector3(-padding.x * 0.5f, padding.y * 0.5f, 0f);
        mHighlight.width = Mathf.RoundToInt(label.width + padding.x);
        mHighlight.height = Mathf.RoundToInt(label.height + padding.y);
    }

    /// <summary>Takes the list down.</summary>
    public virtual void Close()
    {
        if (mChild == null) return;
        var child = mChild;
        mChild = null;
        mHighlight = null;
        mLabels.Clear();
        Destroy(child);
    }
}

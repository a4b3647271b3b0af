using Engine;

namespace Widgets;

/// <summary>
/// A text field: selecting it (a press) gives it the keyboard; typed characters are validated and inserted at the
/// caret, the edit keys move and delete, Return submits (<see cref="onSubmit"/>) and every change of the value
/// runs <see cref="onChange"/>. Its label shows the value, the default text while it is empty and not selected,
/// one '*' per character for passwords, and while selected a caret blinking every half second or the selection.
/// Brackets in the value are shown as typed; only the default text may carry colour codes.
/// </summary>
public partial class UIInput : MonoBehaviour
{
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    public enum Validation
    {
        None = 0,
        Integer = 1,
        Float = 2,
        Alphanumeric = 3,
        Username = 4,
        Name = 5,
        Filename = 6,
    }

    public enum OnReturnKey
    {
        Default = 0,
        Submit = 1,
        NewLine = 2,
    }

    /// <summary>Decides a typed character: the character to insert, or '\0' to refuse it.</summary>
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    /// <summary>The field whose submit or change list runs now.</summary>
    public static UIInput? current;

    /// <summary>Seconds between the caret's blinks.</summary>
    public const float BlinkInterval = 0.5f;

    public UILabel? label;
    public InputType inputType = InputType.Standard;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public Validation validation = Validation.None;

    /// <summary>The most characters the value may hold; 0 for no limit.</summary>
    public int characterLimit;

    public bool selectAllTextOnFocus = true;

    public Color activeTextColor = Color.white;
    public Color caretColor = new(1f, 1f, 1f, 0.8f);
    public Color selectionColor = new(1f, 223f / 255f, 141f / 255f, 0.5f);

    public List<EventDelegate> onSubmit = new();
    public List<EventDelegate> onChange = new();
    [NonSerialized] public OnValidate? onValidate;

    [SerializeField] protected string mValue = "";

    [NonSerialized] protected string mDefaultText = "";
    [NonSerialized] protected Color mDefaultColor = Color.white;
    [NonSerialized] protected bool mLabelEncoding;
    [NonSerialized] protected bool mDoInit = true;
    [NonSerialized] protected int mSelectionStart;
    [NonSerialized] protected int mSelectionEnd;
    [NonSerialized] protected int mDrawStart;
    [NonSerialized] protected float mNextBlink;

    [NonSerialized] InputOverlay? mCaret;
    [NonSerialized] InputOverlay? mHighlight;
    [NonSerialized] readonly List<Vector3> caretQuads = new();
    [NonSerialized] readonly List<Vector3> highlightQuads = new();

    static EventState Events => EventState.Current;

    /// <summary>The field that has the keyboard, or null.</summary>
    public static UIInput? selection => Events.FocusedInput is UIInput f && f ? f : null;

    /// <summary>The text the player entered (never the default text).</summary>
    public string value
    {
        get
        {
            if (mDoInit) Init();
            return mValue;
        }
        set => Set(value);
    }

    /// <summary>What the label shows while the value is empty and the field not selected.</summary>
    public string defaultText
    {
        get
        {
            if (mDoInit) Init();
            return mDefaultText;
        }
        set
        {
            if (mDoInit) Init();
            mDefaultText = value ?? "";
            UpdateLabel();
        }
    }

    public Color defaultColor
    {
        get
        {
            if (mDoInit) Init();
            return mDefaultColor;
        }
        set
        {
            mDefaultColor = value;
            if (!isSelected && string.IsNullOrEmpty(mValue)) UpdateLabel();
        }
    }

    /// <summary>Whether the field has the keyboard; setting it selects or deselects its object.</summary>
    public bool isSelected
    {
        get => selection == this;
        set
        {
            if (value) UICamera.selectedObject = gameObject;
            else if (isSelected) UICamera.selectedObject = null;
        }
    }

    /// <summary>Where the caret is, as a character index of the value.</summary>
    public int cursorPosition
    {
        get => isSelected ? mSelectionEnd : value.Length;
        set
        {
            if (!isSelected) return;
            mSelectionStart = mSelectionEnd = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    public int selectionStart
    {
        get => isSelected ? mSelectionStart : value.Length;
        set
        {
            if (!isSelected) return;
            mSelectionStart = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    public int selectionEnd
    {
        get => isSelected ? mSelectionEnd : value.Length;
        set
        {
            if (!isSelected) return;
            mSelectionEnd = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    /// <summary>The selected part of the value.</summary>
    public string selectedText
    {
        get
        {
            if (!isSelected || mSelectionStart == mSelectionEnd) return "";
            var (a, b) = Ordered();
            return mValue.Substring(a, b - a);
        }
    }

    /// <summary>Sets the value (validated and cut to the limit); with <paramref name="notify"/> the change list runs.</summary>
    public void Set(string? text, bool notify = true)
    {
        if (mDoInit) Init();
        text = Validate(text ?? "");
        if (mValue == text) return;
        mValue = text;
        if (isSelected)
        {
            mSelectionStart = Math.Min(mSelectionStart, mValue.Length);
            mSelectionEnd = Math.Min(mSelectionEnd, mValue.Length);
        }
        UpdateLabel();
        if (notify) ExecuteOnChange();
    }

    /// <summary>The value with every character the validation refuses left out, cut to the limit.</summary>
    public string Validate(string text)
    {
        if (validation == Validation.None && onValidate == null && characterLimit <= 0) return text;
        var result = new System.Text.StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (characterLimit > 0 && result.Length >= characterLimit) break;
            var accepted = Validate(result.ToString(), result.Length, ch);
            if (accepted != '\0') result.Append(accepted);
        }
        return result.ToString();
    }

    protected virtual void Init()
    {
        mDoInit = false;
        if (label == null) label = GetComponentInChildren<UILabel>();
        if (label == null) return;
        mDefaultText = label.text;
        mDefaultColor = label.color;
        mLabelEncoding = label.supportEncoding;
    }

    protected override void Start()
    {
        if (mDoInit) Init();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (isSelected)
        {
            // no event reaches a disabled object, so the selection is let go here
            Events.FocusedInput = null;
            if (UICamera.selectedObject == gameObject) Events.Selected = null;
            UpdateLabel();
        }
        HideOverlays();
    }

    protected override void OnDestroy()
    {
        if (Events.FocusedInput == this) Events.FocusedInput = null;
    }

    protected virtual void OnSelect(bool isSelected)
    {
        if (isSelected) OnSelectEvent();
        else if (Events.FocusedInput == this) OnDeselectEvent();
    }

    protected void OnSelectEvent()
    {
        if (mDoInit) Init();
        if (label == null || !isActiveAndEnabled) return;
        Events.FocusedInput = this;
        mSelectionEnd = mValue.Length;
        mSelectionStart = selectAllTextOnFocus ? 0 : mSelectionEnd;
        mDrawStart = 0;
        mNextBlink = Time.unscaledTime + BlinkInterval;
        UpdateLabel();
    }

    protected void OnDeselectEvent()
    {
        if (mDoInit) Init();
        Events.FocusedInput = null;
        mSelectionStart = mSelectionEnd = 0;
        mDrawStart = 0;
        UpdateLabel();
    }

    /// <summary>A press on the selected field puts the caret where it lands.</summary>
    protected virtual void OnPress(bool isPressed)
    {
        if (!isPressed || !isSelected || label == null) return;
        mSelectionStart = mSelectionEnd = CaretAt(UICamera.lastWorldPosition);
        UpdateLabel();
    }

    /// <summary>A drag over the selected field selects from where it was pressed to the finger.</summary>
    protected virtual void OnDrag(Vector2 delta)
    {
        if (!isSelected || label == null || UICamera.currentTouch is not { } touch || UICamera.currentCamera is not { } cam) return;
        var world = cam.ScreenToWorldPoint(new Vector3(touch.pos.x, touch.pos.y, Vector3.Dot(label.cachedTransform.position - cam.transform.position, cam.transform.forward)));
        mSelectionEnd = CaretAt(world);
        UpdateLabel();
    }

    int CaretAt(Vector3 world)
    {
        var index = label!.GetCharacterIndexAtPosition(world, false) + mDrawStart;
        return Math.Clamp(index, 0, mValue.Length);
    }

    /// <summary>Runs the submit list with the current value.</summary>
    public void Submit()
    {
        if (!isActiveAndEnabled) return;
        if (current != null) return;
        current = this;
        try
        {
            EventDelegate.Execute(onSubmit);
        }
        finally
        {
            current = null;
        }
    }

    protected void ExecuteOnChange()
    {
        if (current != null || !EventDelegate.IsValid(onChange)) return;
        current = this;
        try
        {
            EventDelegate.Execute(onChange);
        }
        finally
        {
            current = null;
        }
    }

    /// <summary>The label refresh: shows the value (see <see cref="ShowValue"/>).</summary>
    public virtual void UpdateLabel() => ShowValue(mDoInit ? value : mValue);

    /// <summary>
    /// The display step, given the text to show for the value: the default text and colour when it is empty and the
    /// field not selected; a '*' per character for passwords ('x' when the font has no '*'); a single clamped line
    /// scrolls sideways to keep the caret in view; while selected, the caret or the selection is drawn.
    /// </summary>
    protected void ShowValue(string shown)
    {
        if (mDoInit) Init();
        if (label == null) return;
        var selected = isSelected;
        if (string.IsNullOrEmpty(mValue) && !selected)
        {
            label.supportEncoding = mLabelEncoding;
            label.text = mDefaultText;
            label.color = mDefaultColor;
            mDrawStart = 0;
            HideOverlays();
            return;
        }

        // what the player typed shows as typed: brackets are text, not colour codes
        label.supportEncoding = false;
        var processed = inputType == InputType.Password ? new string(label.HasGlyph('*') ? '*' : 'x', mValue.Length) : shown;
        label.color = activeTextColor;
        var caret = Math.Min(mSelectionEnd, processed.Length);
        if (selected && label.overflowMethod == UILabel.Overflow.ClampContent && label.maxLineCount == 1)
        {
            ScrollToCaret(processed, caret);
            processed = processed.Substring(mDrawStart, VisibleFrom(processed, mDrawStart));
        }
        else
        {
            mDrawStart = 0;
        }
        label.text = processed;

        if (!selected)
        {
            HideOverlays();
            return;
        }
        DrawOverlays(Math.Clamp(mSelectionStart - mDrawStart, 0, processed.Length), Math.Clamp(caret - mDrawStart, 0, processed.Length));
    }

    // how many characters of the text from start fit the clamped line
    int VisibleFrom(string text, int start)
    {
        label!.text = text.Substring(start);
        return Math.Min(label.processedText.Length, text.Length - start);
    }

    void ScrollToCaret(string text, int caret)
    {
        if (mDrawStart > caret) mDrawStart = caret;
        if (mDrawStart > text.Length) mDrawStart = text.Length;
        while (mDrawStart < caret && mDrawStart + VisibleFrom(text, mDrawStart) < caret) mDrawStart++;
        // move back while that loses nothing at the end, so deleting pulls hidden text back in
        while (mDrawStart > 0)
        {
            var back = mDrawStart - 1 + VisibleFrom(text, mDrawStart - 1);
            if (back < caret || back < mDrawStart + VisibleFrom(text, mDrawStart)) break;
            mDrawStart--;
        }
    }

    void DrawOverlays(int start, int end)
    {
        caretQuads.Clear();
        highlightQuads.Clear();
        label!.PrintOverlay(start, end, start == end ? caretQuads : null, start != end ? highlightQuads : null);
        if (start == end)
        {
            mCaret ??= InputOverlay.Create(label, "Input Caret", 2, caretColor);
            mCaret.Show(caretQuads);
            mCaret.enabled = true;
            mNextBlink = Time.unscaledTime + BlinkInterval;
            if (mHighlight != null) mHighlight.enabled = false;
        }
        else
        {
            mHighlight ??= InputOverlay.Create(label, "Input Highlight", 1, selectionColor);
            mHighlight.Show(highlightQuads);
            mHighlight.enabled = true;
            if (mCaret != null) mCaret.enabled = false;
        }
    }

    void HideOverlays()
    {
        if (mCaret != null) mCaret.enabled = false;
        if (mHighlight != null) mHighlight.enabled = false;
    }

    /// <summary>Whether the caret is drawn now (it blinks while the field is selected and nothing is selected).</summary>
    public bool isCaretVisible => mCaret != null && mCaret.enabled;

    protected override void Update()
    {
        if (!isSelected) return;
        if (mDoInit) Init();
        ProcessKeys();
        if (mCaret != null && mSelectionStart == mSelectionEnd && Time.unscaledTime >= mNextBlink)
        {
            mNextBlink = Time.unscaledTime + BlinkInterval;
            mCaret.enabled = !mCaret.enabled;
        }
    }

    (int, int) Ordered() => mSelectionStart <= mSelectionEnd ? (mSelectionStart, mSelectionEnd) : (mSelectionEnd, mSelectionStart);
}

using Engine;
using Widgets;

/// <summary>
/// The game's label: it remembers the text key or text reference it shows, so that every label, shown or not,
/// templates' included, can show its text again after a language switch.
/// </summary>
public class UILabelEx : UILabel
{
    // every label made in this engine, weakly: templates kept in caches hold labels that no scene lists
    static readonly RuntimeScoped<List<WeakReference<UILabelEx>>> made = new();

    [SerializeField] int mTextKey;

    /// <summary>The symbolic name of the key, kept for tools; lookups use the key.</summary>
    public string? textKeyName;

    LangString? mLangString;

    public UILabelEx()
    {
        made.GetOrCreate(() => new List<WeakReference<UILabelEx>>()).Add(new WeakReference<UILabelEx>(this));
    }

    /// <summary>The key shown (0 = none); setting another key drops the text reference and shows the key's text.</summary>
    public int textKey
    {
        get => mTextKey;
        set
        {
            if (mTextKey == value) return;
            mTextKey = value;
            mLangString = null;
            Show(LangManager.Get(value));
        }
    }

    /// <summary>The text reference shown; setting another one clears the key and shows it formatted now.</summary>
    public LangString? langString
    {
        get => mLangString;
        set
        {
            if (ReferenceEquals(mLangString, value)) return;
            mLangString = value;
            mTextKey = 0;
            Show(value?.ToString());
        }
    }

    /// <summary>A literal: shown as it is, with neither key nor reference to come back to.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            mTextKey = 0;
            mLangString = null;
            base.text = value;
        }
    }

    public void SetText(string text) => this.text = text;

    public void SetText(int textKey) => this.textKey = textKey;

    public void SetText(LangString langString) => this.langString = langString;

    public void SetTextKeyName(int textKey, string keyName)
    {
        this.textKey = textKey;
        textKeyName = keyName;
    }

    public LangString? GetLangString() => mLangString;

    /// <summary>Shows the key's or the reference's text again, looked up now; a literal stays as it is.</summary>
    public void UpdateText()
    {
        if (mTextKey != 0) Show(LangManager.Get(mTextKey));
        else if (mLangString != null) Show(mLangString.ToString());
    }

    /// <summary>Refreshes every label of this engine, inactive ones and those inside loaded templates included.</summary>
    public static void UpdateAll()
    {
        var labels = made.Value;
        if (labels == null) return;
        labels.RemoveAll(w => !w.TryGetTarget(out var label) || label.IsGone);
        foreach (var weak in labels.ToArray())
        {
            if (!weak.TryGetTarget(out var label)) continue;
            // one text whose pattern does not fit its arguments must not keep every other label in the old language
            try
            {
                label.UpdateText();
            }
            catch (FormatException e)
            {
                Debug.LogError($"The label {label.name} cannot show its text again: {e.Message}");
            }
        }
    }

    bool IsGone => !this;

    protected override void Awake()
    {
        base.Awake();
        UpdateText();
    }

    void Show(string? shown) => base.text = shown ?? "";
}

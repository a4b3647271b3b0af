using Engine;

namespace Widgets;

public partial class UIInput
{
    /// <summary>A held edit key repeats after this many seconds, then every <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = 0.5f;
    public const float RepeatInterval = 0.05f;

    [NonSerialized] KeyCode mRepeatKey;
    [NonSerialized] float mNextRepeat;

    /// <summary>This frame's edit keys, then the typed characters.</summary>
    void ProcessKeys()
    {
        var shift = Modifier(KeyCode.LeftShift) || Modifier(KeyCode.RightShift);
        var ctrl = Modifier(KeyCode.LeftControl) || Modifier(KeyCode.RightControl);

        if (Pressed(KeyCode.Backspace)) DeleteBackward();
        if (Pressed(KeyCode.Delete)) DeleteForward();
        if (Pressed(KeyCode.LeftArrow)) MoveCaret(Math.Max(mSelectionEnd - 1, 0), shift);
        if (Pressed(KeyCode.RightArrow)) MoveCaret(Math.Min(mSelectionEnd + 1, mValue.Length), shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(LineIndex(KeyCode.Home, 0), shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(LineIndex(KeyCode.End, mValue.Length), shift);
        if (Input.GetKeyDown(KeyCode.UpArrow)) MoveCaret(LineIndex(KeyCode.UpArrow, 0), shift);
        if (Input.GetKeyDown(KeyCode.DownArrow)) MoveCaret(LineIndex(KeyCode.DownArrow, mValue.Length), shift);
        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            mSelectionStart = 0;
            mSelectionEnd = mValue.Length;
            UpdateLabel();
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            isSelected = false;
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (WantsNewLine(ctrl)) Insert("\n");
            else Submit();
        }

        // Control held makes shortcuts, not text
        if (ctrl) return;
        var typed = Input.inputString;
        if (string.IsNullOrEmpty(typed)) return;
        var accepted = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            // the keys above handle these; a backend that also reports them as characters must not insert them
            if (ch < ' ' || ch == '\u007f') continue;
            accepted.Append(ch);
        }
        if (accepted.Length > 0) Insert(accepted.ToString());
    }

    // a chord pressed and let go between two frames (as scripted input sends it) shows its modifier going down and
    // up in the frame of the key, never held: it still modifies that key
    static bool Modifier(KeyCode key) => Input.GetKey(key) || Input.GetKeyDown(key) || Input.GetKeyUp(key);

    // went down this frame, or has been held long enough to repeat (the last key pressed is the one that repeats)
    bool Pressed(KeyCode key)
    {
        var now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            mRepeatKey = key;
            mNextRepeat = now + RepeatDelay;
            return true;
        }
        if (mRepeatKey != key || !Input.GetKey(key) || now < mNextRepeat) return false;
        mNextRepeat += RepeatInterval;
        if (mNextRepeat < now) mNextRepeat = now + RepeatInterval;
        return true;
    }

    bool WantsNewLine(bool ctrl) => onReturnKey == OnReturnKey.NewLine ||
        (onReturnKey == OnReturnKey.Default && !ctrl && validation == Validation.None && label != null &&
         label.maxLineCount != 1 && label.overflowMethod != UILabel.Overflow.ClampContent);

    // Home, End and the vertical arrows move by the label's lines; without a multi-line label they go to the ends
    int LineIndex(KeyCode key, int fallback)
    {
        if (label == null || inputType == InputType.Password || label.maxLineCount == 1) return fallback;
        return Math.Clamp(label.GetCharacterIndex(mSelectionEnd - mDrawStart, key) + mDrawStart, 0, mValue.Length);
    }

    void MoveCaret(int to, bool extend)
    {
        if (!extend && mSelectionStart != mSelectionEnd)
        {
            // an arrow without Shift collapses a selection to its side
            var (a, b) = Ordered();
            to = to < mSelectionEnd ? a : b;
        }
        mSelectionEnd = to;
        if (!extend) mSelectionStart = to;
        UpdateLabel();
    }

    void DeleteBackward()
    {
        if (mSelectionStart == mSelectionEnd)
        {
            if (mSelectionEnd == 0) return;
            mSelectionStart = mSelectionEnd - 1;
            // a surrogate pair goes as one character
            if (mSelectionStart > 0 && char.IsLowSurrogate(mValue[mSelectionStart]) && char.IsHighSurrogate(mValue[mSelectionStart - 1]))
                mSelectionStart--;
        }
        Insert("");
    }

    void DeleteForward()
    {
        if (mSelectionStart == mSelectionEnd)
        {
            if (mSelectionEnd >= mValue.Length) return;
            mSelectionEnd = mSelectionStart + 1;
            if (mSelectionEnd < mValue.Length && char.IsHighSurrogate(mValue[mSelectionStart]) && char.IsLowSurrogate(mValue[mSelectionEnd]))
                mSelectionEnd++;
        }
        Insert("");
    }

    /// <summary>Replaces the selection (or inserts at the caret) with the text, validated and within the limit.</summary>
    protected virtual void Insert(string text)
    {
        var (a, b) = Ordered();
        var before = mValue[..a];
        var after = mValue[b..];
        var sb = new System.Text.StringBuilder(before);
        foreach (var ch in text)
        {
            if (characterLimit > 0 && sb.Length + after.Length >= characterLimit) break;
            var accepted = ch == '\n' && validation == Validation.None ? ch : Validate(sb.ToString() + after, sb.Length, ch);
            if (accepted != '\0') sb.Append(accepted);
        }
        var caret = sb.Length;
        var next = sb.Append(after).ToString();
        mSelectionStart = mSelectionEnd = caret;
        if (next == mValue)
        {
            UpdateLabel();
            return;
        }
        mValue = next;
        UpdateLabel();
        ExecuteOnChange();
    }

    /// <summary>One character against the validation and <see cref="onValidate"/>: the character, or '\0' to refuse it.</summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        ch = validation switch
        {
            Validation.Integer => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !text.Contains('-')) ? ch : '\0',
            Validation.Float => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !text.Contains('-')) ||
                                (ch == '.' && !text.Contains('.')) ? ch : '\0',
            Validation.Alphanumeric => char.IsAsciiLetterOrDigit(ch) ? ch : '\0',
            Validation.Username => char.IsAsciiLetterOrDigit(ch) || ch == '_' ? char.ToLowerInvariant(ch) : '\0',
            Validation.Name => char.IsLetter(ch) || (ch == ' ' && pos > 0 && text[pos - 1] != ' ') || ch == '\'' ? ch : '\0',
            Validation.Filename => "/\\:*?\"<>|".Contains(ch) ? '\0' : ch,
            _ => ch,
        };
        if (ch != '\0' && onValidate != null) ch = onValidate(text, pos, ch);
        return ch;
    }
}

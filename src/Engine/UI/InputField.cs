/*
 * Keeps an edited string and mirrors it into a text component, a placeholder and a selection
 * highlight. A click or ActivateInputField starts an edit and remembers the text as it was; while
 * focused, OnUpdate builds the next text from the frame's keys and hands it to SetText, which
 * filters it, stores it, redraws and raises the change event. Enter, Escape, losing the selection
 * or being disabled all end in DeactivateInputField, whose focus check lets one edit raise the end
 * event once. Editing happens at the end of the text, as there is no caret position.
 */
namespace Engine.UI;

public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric, Pin }
public enum LineType { SingleLine, MultiLineNewline }

/// <summary>
/// A text box the player types into: focus by tapping it, typed characters (filtered by the content type and the
/// character limit), backspace, Enter to submit (single line), Escape to cancel. Change and end-of-edit events.
/// Password and pin fields show one mask character per character. The shown text never interprets markup.
/// </summary>
public sealed class InputField : Selectable, IClickHandler
{
    private string text = string.Empty;
    /// <summary>
    /// The text when focus was gained, put back by Escape.
    /// </summary>
    private string atFocus = string.Empty;
    private bool focused;
    private bool allSelected;
    /// <summary>
    /// Seconds of unscaled time, so blinking and key repeat do not follow the game's time scale.
    /// </summary>
    private float caretClock, backspaceHeld, repeatClock;
    private UIEvent<string> onValueChanged = new(), onEndEdit = new(), onSubmit = new();

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public LineType LineType { get; set; } = LineType.SingleLine;
    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public char AsteriskChar { get; set; } = '•';
    public bool ReadOnly { get; set; }
    /// <summary>Focusing selects the whole text, so the first key typed replaces it (as a name field does).</summary>
    public bool SelectAllOnFocus { get; set; }
    /// <summary>Shown while the whole text is selected.</summary>
    public Graphic? SelectionHighlight { get; set; }

    /// <summary>
    /// Setting null installs an empty event, so the Invoke calls need no null check.
    /// </summary>
    public UIEvent<string> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<string>(); }
    public UIEvent<string> OnEndEdit { get => onEndEdit; set => onEndEdit = value ?? new UIEvent<string>(); }
    public UIEvent<string> OnSubmit { get => onSubmit; set => onSubmit = value ?? new UIEvent<string>(); }

    public bool IsFocused => focused;

    public string Value
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null counts as empty. The comparison comes after filtering, so input that filters down to
    /// the current text redraws but raises no event.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        value = Filter(value);
        if (value == text) { Refresh(); return; }
        text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(text);
    }

    private bool Masked => ContentType is ContentType.Password or ContentType.Pin;

    /// <summary>What the text component shows.</summary>
    public string DisplayText => Masked ? new string(AsteriskChar, text.Length) : text;

    /// <summary>
    /// Judges one character against the text accepted before it: a minus only passes as the first
    /// character, and one decimal separator, point or comma, is allowed in all.
    /// </summary>
    private bool Accepts(char c, string current)
    {
        if (char.IsControl(c)) return c == '\n' && LineType == LineType.MultiLineNewline;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || ((c == '.' || c == ',') && !current.Contains('.') && !current.Contains(',')),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>
    /// Rebuilds the text character by character, so each is judged against what was kept, not
    /// against the raw input. As DecimalNumber, "1.2.3" becomes "1.23": the second point is
    /// dropped, the 3 stays. The limit counts kept characters only.
    /// </summary>
    private string Filter(string s)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in s)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (Accepts(c, sb.ToString())) sb.Append(c);
        }
        return sb.ToString();
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            // Half a second on, half a second off: at 0.7 s, (int)1.4 is 1, odd, so the caret is
            // hidden. It is appended to the shown string only, never to the stored text.
            bool caret = focused && !allSelected && ((int)(caretClock * 2) % 2 == 0);
            TextComponent.Value = DisplayText + (caret ? "|" : "");
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0 && !focused;
        if (SelectionHighlight != null) SelectionHighlight.Enabled = focused && allSelected;
    }

    /// <summary>Whether the whole text is selected (the next key replaces it).</summary>
    public bool IsAllSelected => focused && allSelected;

    public void ActivateInputField()
    {
        if (ReadOnly || !IsInteractable()) return;
        // Only on gaining focus: activating an already focused field must not overwrite the text
        // Escape returns to.
        if (!focused) { focused = true; atFocus = text; caretClock = 0; allSelected = SelectAllOnFocus && text.Length > 0; }
        if (!ReferenceEquals(EventSystem.CurrentSelected, SceneObject)) EventSystem.SetSelected(SceneObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event is raised, so a listener that deactivates the field again
        // returns at once.
        focused = false;
        allSelected = false;
        Refresh();
        onEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerData e)
    {
        if (e.Button == 0) ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        // A text component assigned beforehand is kept.
        TextComponent ??= GetComponentInChildren<Text>();
    }


    protected internal override void OnEnabled() { base.OnEnabled(); Refresh(); }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        DeactivateInputField();
    }

    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        if (!focused) return;
        caretClock += Clock.UnscaledDeltaTime;
        if (Input.IsKeyPressed(Key.Escape))
        {
            // Restored before deactivating, so the end event carries the old text; the change
            // event fires too if the text differed.
            SetText(atFocus, true);
            EventSystem.SetSelected(null);
            DeactivateInputField();
            return;
        }
        var typed = Input.TypedText;
        string next = text;
        // Held backspace repeats after a pause, as keyboards do.
        bool erase = Input.IsKeyPressed(Key.Backspace);
        if (Input.IsKeyHeld(Key.Backspace))
        {
            backspaceHeld += Clock.UnscaledDeltaTime;
            // After half a second held, erases again each time 0.05 s has built up, at most once
            // per frame.
            if (backspaceHeld > 0.5f) { repeatClock += Clock.UnscaledDeltaTime; if (repeatClock >= 0.05f) { repeatClock = 0; erase = true; } }
        }
        else { backspaceHeld = 0; repeatClock = 0; }
        // A selected text goes with the first key that edits.
        if (allSelected && (erase || typed.Length > 0))
        {
            allSelected = false;
            next = string.Empty;
            // The backspace is spent on clearing the selection.
            erase = false;
        }
        if (erase && next.Length > 0)
        {
            // A character stored as a surrogate pair, such as an emoji, goes whole; cutting one
            // char would leave half of it.
            int cut = next.Length >= 2 && char.IsLowSurrogate(next[^1]) ? 2 : 1;
            next = next[..^cut];
        }
        foreach (var c in typed)
        {
            if (CharacterLimit > 0 && next.Length >= CharacterLimit) break;
            if (Accepts(c, next)) next += c;
        }
        if (Input.IsKeyPressed(Key.Enter) && LineType == LineType.MultiLineNewline && (CharacterLimit == 0 || next.Length < CharacterLimit)) next += '\n';
        if (next != text) SetText(next, true);
        else Refresh();
        // Comes after the edit, so characters typed in the same frame are part of the submitted
        // text.
        if (Input.IsKeyPressed(Key.Enter) && LineType == LineType.SingleLine)
        {
            onSubmit.Invoke(text);
            EventSystem.SetSelected(null);
            DeactivateInputField();
        }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // New events, so listeners added to the source do not hear the copy.
        onValueChanged = new UIEvent<string>(); onEndEdit = new UIEvent<string>(); onSubmit = new UIEvent<string>();
        focused = false;
    }
}

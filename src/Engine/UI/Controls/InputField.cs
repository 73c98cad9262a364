/*
 * Keeps the edited string with two indices into it, the caret and the selection anchor, and
 * mirrors it into a label. Selection or a click starts an edit through ActivateInputField;
 * OnUpdateSelected then reads the keys, lets the editing helpers change the string, and afterwards
 * raises one change event and refreshes the label. Text assigned from code goes through SetText
 * instead, which filters, cuts and announces it itself. DeactivateInputField ends the edit. The
 * nested graphic reads the field's private state and the label's text layout to draw the caret or
 * selection; it is created on enable and destroyed on disable.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// An editable text. Selected (pressed or tabbed to), it takes the keyboard: typed and input-method text (Chinese
/// included), the clipboard (Ctrl+V, C, X, A), arrows with Shift to select, Home, End, Backspace, Delete, Enter
/// (ends a single line, or submits) and Escape (cancels, restoring the text it had). A caret blinks at the insertion
/// point and a selection is shaded. <see cref="CharacterLimit"/> (0 for none) refuses what does not fit;
/// <see cref="ContentType"/> validates each character and hides a password. <see cref="OnValueChanged"/> follows
/// every change, <see cref="OnEndEdit"/> the end of an edit.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    private Text? m_textComponent;
    private Graphic? m_placeholder;
    /// <summary>
    /// A preset: EnforceContentType derives the input type, the validation and often the line type
    /// from it. Setting one of those by hand turns it to Custom, apart from the line type of the
    /// two standard presets.
    /// </summary>
    private ContentTypes m_contentType = ContentTypes.Standard;
    private InputTypes m_inputType = InputTypes.Standard;
    private LineTypes m_lineType = LineTypes.SingleLine;
    private CharacterValidations m_characterValidation = CharacterValidations.None;
    private int m_characterLimit;
    private float m_caretBlinkRate = 0.85f;
    private int m_caretWidth = 1;
    private Color m_caretColor = new(0.196f, 0.196f, 0.196f, 1f);
    private Color m_selectionColor = new(0.659f, 0.808f, 1f, 0.753f);
    private bool m_readOnly;
    private string m_text = "";
    private char m_asteriskChar = '*';

    /// <summary>The longest text a field without a character limit takes (a pasted book would stall the layout).</summary>
    public const int MaxLength = 16384;

    [NotCloned]
    private readonly UiEvent<string> m_onValueChanged = new();

    [NotCloned]
    private readonly UiEvent<string> m_onEndEdit = new();

    [NotCloned]
    private readonly UiEvent<string> m_onSubmit = new();

    [NotCloned]
    private bool m_focused;

    /// <summary>
    /// The text when the edit began, taken in ActivateInputField and put back by Escape.
    /// </summary>
    [NotCloned]
    private string m_originalText = "";

    /// <summary>
    /// Counts UTF-16 units, from 0 to m_text.Length. Code that shortens m_text has to bring this
    /// and m_anchor back into that range, because SelectedText and DeleteSelection slice with them
    /// unchecked.
    /// </summary>
    [NotCloned]
    private int m_caret;

    /// <summary>
    /// The fixed end of the selection. It may lie on either side of the caret, so users of the
    /// range take the smaller and larger of the two first.
    /// </summary>
    [NotCloned]
    private int m_anchor;

    /// <summary>
    /// Unscaled time of the last caret movement; the blink phase is counted from here.
    /// </summary>
    [NotCloned]
    private float m_blinkStart;

    /// <summary>
    /// The blink state last handed to the caret graphic. LateUpdate compares against it so that the
    /// mesh is rebuilt only when the caret turns on or off.
    /// </summary>
    [NotCloned]
    private bool m_caretShown;

    /// <summary>
    /// Lives on its own scene object beside the label, not on this control's object, so OnDisable
    /// has to destroy it explicitly.
    /// </summary>
    [NotCloned]
    private InputCaret? m_caretGraphic;

    [NotCloned]
    private Func<string, int, char, char>? m_onValidateInput;

    public enum ContentTypes
    {
        Standard,
        Autocorrected,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Password,
        Pin,
        Custom,
    }

    public enum InputTypes
    {
        Standard,
        AutoCorrect,
        Password,
    }

    public enum LineTypes
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    public enum CharacterValidations
    {
        None,
        Integer,
        Decimal,
        Alphanumeric,
        Name,
        EmailAddress,
    }

    public UiEvent<string> OnValueChanged => m_onValueChanged;

    public UiEvent<string> OnEndEdit => m_onEndEdit;

    /// <summary>Raised with the text when Enter ends a single-line (or submitting) edit.</summary>
    public UiEvent<string> OnSubmitText => m_onSubmit;

    /// <summary>Checks or changes each typed character (text, insertion index, character); 0 refuses it.</summary>
    public Func<string, int, char, char>? OnValidateInput
    {
        get => m_onValidateInput;
        set => m_onValidateInput = value;
    }

    public Text? TextComponent
    {
        get => m_textComponent;
        set
        {
            m_textComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? Placeholder
    {
        get => m_placeholder;
        set
        {
            m_placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it applies the character limit and the validation.</summary>
    public string Text
    {
        get => m_text;
        set => SetText(value, true);
    }

    /// <summary>
    /// Zero or a negative number means no limit of its own, and MaxLength applies. Running the
    /// present text through SetText again cuts it at once when the new limit is shorter, which
    /// raises OnValueChanged.
    /// </summary>
    public int CharacterLimit
    {
        get => m_characterLimit;
        set
        {
            m_characterLimit = Math.Max(0, value);
            SetText(m_text, true);
        }
    }

    public ContentTypes ContentType
    {
        get => m_contentType;
        set
        {
            m_contentType = value;
            // The preset's validation must be in place before SetText filters the present text
            // with it.
            EnforceContentType();
            SetText(m_text, true);
            // SetText returns early when the text stays the same, yet its look may differ: "abc"
            // switched to Password is still "abc" but has to show as three asterisks.
            UpdateLabel();
        }
    }

    public InputTypes InputType
    {
        get => m_inputType;
        set
        {
            m_inputType = value;
            // Custom has no case in EnforceContentType, so the next enable does not overwrite the
            // type chosen here.
            m_contentType = ContentTypes.Custom;
            UpdateLabel();
        }
    }

    public LineTypes LineType
    {
        get => m_lineType;
        set
        {
            m_lineType = value;
            // The two standard presets leave the line type alone and can stay. The others force a
            // single line on the next enable, so they give way to Custom to keep this choice.
            if (m_contentType is not (ContentTypes.Standard or ContentTypes.Autocorrected))
            {
                m_contentType = ContentTypes.Custom;
            }
        }
    }

    public CharacterValidations CharacterValidation
    {
        get => m_characterValidation;
        set
        {
            m_characterValidation = value;
            m_contentType = ContentTypes.Custom;
        }
    }

    public bool ReadOnly
    {
        get => m_readOnly;
        set => m_readOnly = value;
    }

    /// <summary>
    /// Blinks per second. At 0.85 a cycle lasts about 1.18 seconds, with the caret visible for the
    /// first 0.59; 0 keeps it visible without blinking.
    /// </summary>
    public float CaretBlinkRate
    {
        get => m_caretBlinkRate;
        set => m_caretBlinkRate = Math.Max(0f, value);
    }

    /// <summary>
    /// In the units of the caret's rectangle: OnPopulateMesh adds it without the pixels-per-unit
    /// conversion that positions get.
    /// </summary>
    public int CaretWidth
    {
        get => m_caretWidth;
        set => m_caretWidth = Math.Clamp(value, 1, 5);
    }

    public Color CaretColor
    {
        get => m_caretColor;
        set => m_caretColor = value;
    }

    public Color SelectionColor
    {
        get => m_selectionColor;
        set => m_selectionColor = value;
    }

    /// <summary>Shown for each character of a password.</summary>
    public char AsteriskChar
    {
        get => m_asteriskChar;
        set
        {
            m_asteriskChar = value;
            UpdateLabel();
        }
    }

    public bool IsFocused => m_focused;

    public bool MultiLine => m_lineType != LineTypes.SingleLine;

    /// <summary>The insertion point, 0 to the text's length.</summary>
    public int CaretPosition
    {
        get => m_caret;
        set
        {
            m_caret = Math.Clamp(value, 0, m_text.Length);
            // Moving the anchor along drops any selection; SelectionFocusPosition moves the caret
            // alone and so extends one.
            m_anchor = m_caret;
            CaretMoved();
        }
    }

    /// <summary>Where the selection started (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchorPosition
    {
        get => m_anchor;
        set
        {
            m_anchor = Math.Clamp(value, 0, m_text.Length);
            CaretMoved();
        }
    }

    public int SelectionFocusPosition
    {
        get => m_caret;
        set
        {
            m_caret = Math.Clamp(value, 0, m_text.Length);
            CaretMoved();
        }
    }

    private bool IsPassword => m_inputType == InputTypes.Password;

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Takes the keyboard: the whole text gets selected.</summary>
    public void ActivateInputField()
    {
        // Returning when already focused matters: selection and click can both arrive for one
        // press, and a second run would overwrite the text that Escape restores. A read-only field
        // may still take focus, for selecting and copying.
        if (m_focused || !IsActiveAndEnabled || m_textComponent is null)
        {
            return;
        }

        m_focused = true;
        m_originalText = m_text;
        m_anchor = 0;
        m_caret = m_text.Length;
        CaretMoved();
        UpdateLabel();
    }

    /// <summary>Gives the keyboard back and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_focused)
        {
            return;
        }

        // Cleared before the event is raised, so a handler that deselects or disables the field
        // comes back here, finds no edit and does not raise OnEndEdit twice.
        m_focused = false;
        m_anchor = m_caret;
        UpdateLabel();
        m_caretGraphic?.SetVerticesDirty();
        m_onEndEdit.Invoke(m_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Losing the selection ends the edit and keeps the text typed so far; only Escape restores
        // the earlier one.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        // Read before the base call, which may select the field and thereby focus it. The press
        // that starts an edit thus leaves the whole text selected, and only a later press places
        // the caret.
        bool wasFocused = m_focused;
        base.OnPointerDown(eventData);
        if (wasFocused)
        {
            // A press in an edited field moves the caret there.
            CaretPosition = IndexAt(eventData.Position, eventData.PressEventCamera);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            ActivateInputField();
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (m_focused && eventData.Button == InputButton.Left)
        {
            // Only the caret follows the pointer. The anchor stays where the press put it, or at 0
            // when that press started the edit and selected everything.
            SelectionFocusPosition = IndexAt(eventData.Position, eventData.PressEventCamera);
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Needed after Escape, which ends the edit without clearing the event system's selection:
        // a submit then starts a new edit. During an edit, Enter is handled in OnUpdateSelected.
        if (!m_focused)
        {
            ActivateInputField();
        }
    }

    /// <summary>The keyboard work of a frame while selected: keys, then the typed text.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_focused)
        {
            return;
        }

        // The editing helpers below change m_text silently. Comparing with this copy at the end
        // gives one event for all the edits of a frame, and none when they cancel out.
        string before = m_text;
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Cancelled: the text it had when the edit began comes back.
            SetText(m_originalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Only MultiLineNewline takes Enter as a line break, and Ctrl+Enter submits even
            // there. MultiLineSubmit and SingleLine submit either way.
            if (m_lineType == LineTypes.MultiLineNewline && !control)
            {
                Insert("\n");
            }
            else
            {
                // The order listeners see is OnEndEdit, then OnSubmitText. With the edit already
                // over, the deselection that follows finds nothing to end and raises no second
                // OnEndEdit.
                DeactivateInputField();
                m_onSubmit.Invoke(m_text);
                EventSystem.Current?.SetSelectedGameObject(null);
                eventData.Use();
                return;
            }
        }

        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            Backspace();
        }

        if (Input.GetKeyDown(KeyCode.Delete))
        {
            ForwardDelete();
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            MoveCaret(PreviousIndex(m_caret), shift);
        }

        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            MoveCaret(NextIndex(m_caret), shift);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(m_text.Length, shift);
        }

        // While Ctrl is held, typed text is ignored, so a shortcut's letter does not land in the
        // field.
        if (control)
        {
            if (Input.GetKeyDown(KeyCode.A))
            {
                m_anchor = 0;
                m_caret = m_text.Length;
                CaretMoved();
            }

            // A password is neither copied nor cut, as SelectedText returns the real characters,
            // not the asterisks.
            if (Input.GetKeyDown(KeyCode.C) && !IsPassword)
            {
                Clipboard.Text = SelectedText();
            }

            if (Input.GetKeyDown(KeyCode.X) && !IsPassword)
            {
                Clipboard.Text = SelectedText();
                // Does nothing in a read-only field, where cutting therefore only copies.
                DeleteSelection();
            }

            if (Input.GetKeyDown(KeyCode.V))
            {
                Insert(Clipboard.Text);
            }
        }
        else if (Input.InputString.Length > 0)
        {
            Insert(Input.InputString);
        }

        if (!string.Equals(before, m_text, StringComparison.Ordinal))
        {
            m_onValueChanged.Invoke(m_text);
        }

        // Runs after the event, so the label also shows whatever a listener did to the text.
        UpdateLabel();
        eventData.Use();
    }

    /// <summary>Inserts text at the caret (replacing the selection), a character at a time through the validation and the limit.</summary>
    public void Insert(string input)
    {
        if (m_readOnly || string.IsNullOrEmpty(input))
        {
            return;
        }

        // Has to come first: it changes both m_text and m_caret, from which the two halves below
        // are taken. Neither this method nor the deletion raises OnValueChanged or refreshes the
        // label; OnUpdateSelected does that afterwards.
        DeleteSelection();
        int limit = m_characterLimit > 0 ? m_characterLimit : MaxLength;
        var right = m_text.AsSpan(m_caret);

        // The text left of the caret grows in one buffer, so each character is checked in constant time.
        var left = new char[Math.Min(limit, m_caret + input.Length)];
        m_text.AsSpan(0, Math.Min(m_caret, left.Length)).CopyTo(left);
        int length = Math.Min(m_caret, left.Length);
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            // Line breaks pass only in MultiLineNewline fields, and tab is the only other control
            // character kept. Skipped characters do not count towards the limit.
            if (c == '\r' || (c == '\n' && m_lineType != LineTypes.MultiLineNewline) || (char.IsControl(c) && c != '\n' && c != '\t'))
            {
                continue;
            }

            // A surrogate pair is one visible character in two units. It goes in whole or not at
            // all, so the limit cannot leave half of it behind.
            bool pair = char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            int size = pair ? 2 : 1;
            // The text right of the caret counts too. With limit 5, "abcd" and the caret at 2,
            // inserting "xyz" takes x (2 + 2 + 1 = 5) and stops at y (3 + 2 + 1 = 6), giving
            // "abxcd" with the caret at 3.
            if (length + right.Length + size > limit || length + size > left.Length)
            {
                break;
            }

            if (pair)
            {
                left[length++] = c;
                left[length++] = input[++i];
                continue;
            }

            char accepted = Validate(left.AsSpan(0, length), right, c);
            if (accepted != '\0')
            {
                left[length++] = accepted;
            }
        }

        m_text = string.Concat(left.AsSpan(0, length), right);
        m_caret = m_anchor = length;
        CaretMoved();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_textComponent.IsAlive())
        {
            // Typed "<" stays a character, not the start of a tag.
            m_textComponent.SupportRichText = false;
        }

        // Comes before UpdateLabel, because the input type it sets decides between plain text and
        // asterisks.
        EnforceContentType();
        CreateCaret();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Ends a running edit, OnEndEdit included, while the caret graphic that it redraws still
        // exists.
        DeactivateInputField();
        if (m_caretGraphic.IsAlive())
        {
            SceneObject.Destroy(m_caretGraphic.Owner);
        }

        m_caretGraphic = null;
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        // A selection hides the caret; OnPopulateMesh shades the range instead, whatever the blink
        // state.
        bool shown = m_focused && m_anchor == m_caret && CaretVisibleNow();
        if (shown != m_caretShown)
        {
            m_caretShown = shown;
            m_caretGraphic?.SetVerticesDirty();
        }

        if (m_caretGraphic.IsAlive() && m_textComponent.IsAlive())
        {
            m_caretGraphic.Follow(m_textComponent.RectTransform);
        }
    }

    private bool CaretVisibleNow()
    {
        if (m_caretBlinkRate <= 0f)
        {
            return true;
        }

        float period = 1f / m_caretBlinkRate;
        // Unscaled time keeps the caret blinking when game time is slowed or stopped. The first
        // half of each period is the visible one.
        return (Time.UnscaledTime - m_blinkStart) % period < period / 2f;
    }

    private void CaretMoved()
    {
        // Restarting the period shows the caret at once after a move, so it does not vanish while
        // keys are being pressed.
        m_blinkStart = Time.UnscaledTime;
        m_caretGraphic?.SetVerticesDirty();
    }

    /// <summary>
    /// Filters first, then cuts to the limit, then compares, so a value that ends up equal to the
    /// present text changes nothing and raises nothing. Null counts as empty. Unlike Insert, it
    /// keeps line breaks in both multi-line modes.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (m_lineType == LineTypes.SingleLine)
        {
            value = value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        }

        if (m_characterValidation != CharacterValidations.None || m_onValidateInput is not null)
        {
            var kept = new char[value.Length];
            int length = 0;
            foreach (char c in value)
            {
                // The text is rebuilt from nothing, as if typed at the end, so each character is
                // judged by those already kept and the right side is empty. One character yields
                // at most one, hence the buffer of the same size.
                char accepted = Validate(kept.AsSpan(0, length), default, c);
                if (accepted != '\0')
                {
                    kept[length++] = accepted;
                }
            }

            value = new string(kept, 0, length);
        }

        int limit = m_characterLimit > 0 ? m_characterLimit : MaxLength;
        if (value.Length > limit)
        {
            int cut = limit;
            // Avoids keeping the first half of a surrogate pair. With limit 3, two letters and a
            // pair make 4 units; the unit at index 2 opens the pair, so the cut moves to 2 and
            // only the letters stay.
            if (char.IsHighSurrogate(value[cut - 1]))
            {
                cut--;
            }

            value = value[..cut];
        }

        if (string.Equals(value, m_text, StringComparison.Ordinal))
        {
            return;
        }

        m_text = value;
        // A shorter text could leave the caret or the anchor past its end.
        m_caret = Math.Min(m_caret, m_text.Length);
        m_anchor = Math.Min(m_anchor, m_text.Length);
        UpdateLabel();
        if (notify)
        {
            m_onValueChanged.Invoke(m_text);
        }
    }

    /// <summary>A character accepted at the insertion point between <paramref name="left"/> and <paramref name="right"/>
    /// (possibly changed, a name's capital), or 0 when refused.</summary>
    private char Validate(ReadOnlySpan<char> left, ReadOnlySpan<char> right, char c)
    {
        // A custom check replaces the built-in rules entirely. It gets the whole text joined anew
        // for each character.
        if (m_onValidateInput is { } custom)
        {
            return custom(string.Concat(left, right), left.Length, c);
        }

        char before = left.Length > 0 ? left[^1] : '\0';
        char after = right.Length > 0 ? right[0] : '\0';
        switch (m_characterValidation)
        {
            case CharacterValidations.Integer:
                // A minus goes only to the very front and only once, and no digit may go before
                // it: "-" into "5" at 0 gives "-5", but "3" at 0 of "-5" is refused.
                return char.IsAsciiDigit(c) && !(left.Length == 0 && right.StartsWith("-")) ? c
                    : c == '-' && left.Length == 0 && !right.Contains('-') ? c : '\0';
            case CharacterValidations.Decimal:
                if (char.IsAsciiDigit(c))
                {
                    return left.Length == 0 && right.StartsWith("-") ? '\0' : c;
                }

                if (c == '-')
                {
                    return left.Length == 0 && !right.Contains('-') ? c : '\0';
                }

                // A comma is stored as a point, and one separator of either kind is allowed: "3,5"
                // becomes "3.5", and a further comma is refused.
                return (c == '.' || c == ',') && left.IndexOfAny('.', ',') < 0 && right.IndexOfAny('.', ',') < 0 ? '.' : '\0';
            case CharacterValidations.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case CharacterValidations.Name:
                if (char.IsLetter(c))
                {
                    // Capital at the start and after a space, small elsewhere, as typed after an
                    // apostrophe: "o'NEIL" becomes "O'Neil".
                    return before is '\0' or ' ' ? char.ToUpperInvariant(c) : before != '\'' ? char.ToLowerInvariant(c) : c;
                }

                if (c == ' ')
                {
                    // Allows no leading space and no two in a row, looking at both neighbours
                    // because the caret may stand in the middle.
                    return before is not ('\0' or ' ') && after != ' ' ? c : '\0';
                }

                return c == '\'' && before is not ('\0' or '\'') && !left.Contains('\'') && !right.Contains('\'') ? c : '\0';
            case CharacterValidations.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~".Contains(c))
                {
                    return c;
                }

                if (c == '@')
                {
                    return left.Contains('@') || right.Contains('@') ? '\0' : c;
                }

                // A point may be neither first nor next to another point. This checks characters
                // as they come, not whether the finished address is complete.
                return c == '.' && before is not ('\0' or '.') && after != '.' ? c : '\0';
            default:
                return c;
        }
    }

    /// <summary>
    /// Changes only the settings; a caller that wants the present text to obey them runs SetText
    /// afterwards. Custom matches no case and keeps what was set by hand.
    /// </summary>
    private void EnforceContentType()
    {
        switch (m_contentType)
        {
            case ContentTypes.Standard:
            case ContentTypes.Autocorrected:
                m_inputType = m_contentType == ContentTypes.Standard ? InputTypes.Standard : InputTypes.AutoCorrect;
                m_characterValidation = CharacterValidations.None;
                break;
            case ContentTypes.IntegerNumber:
                Single(CharacterValidations.Integer, InputTypes.Standard);
                break;
            case ContentTypes.DecimalNumber:
                Single(CharacterValidations.Decimal, InputTypes.Standard);
                break;
            case ContentTypes.Alphanumeric:
                Single(CharacterValidations.Alphanumeric, InputTypes.Standard);
                break;
            case ContentTypes.Name:
                Single(CharacterValidations.Name, InputTypes.Standard);
                break;
            case ContentTypes.EmailAddress:
                Single(CharacterValidations.EmailAddress, InputTypes.Standard);
                break;
            case ContentTypes.Password:
                Single(CharacterValidations.None, InputTypes.Password);
                break;
            case ContentTypes.Pin:
                Single(CharacterValidations.Integer, InputTypes.Password);
                break;
        }

        void Single(CharacterValidations validation, InputTypes input)
        {
            m_lineType = LineTypes.SingleLine;
            m_inputType = input;
            m_characterValidation = validation;
        }
    }

    private void Backspace()
    {
        if (m_readOnly)
        {
            return;
        }

        if (m_anchor != m_caret)
        {
            DeleteSelection();
            return;
        }

        if (m_caret > 0)
        {
            // PreviousIndex steps over a whole surrogate pair, so one or two units are removed.
            int from = PreviousIndex(m_caret);
            m_text = m_text.Remove(from, m_caret - from);
            m_caret = m_anchor = from;
            CaretMoved();
        }
    }

    private void ForwardDelete()
    {
        if (m_readOnly)
        {
            return;
        }

        if (m_anchor != m_caret)
        {
            DeleteSelection();
            return;
        }

        if (m_caret < m_text.Length)
        {
            // The caret stays put: the text after it moves up, and the index remains valid.
            m_text = m_text.Remove(m_caret, NextIndex(m_caret) - m_caret);
            CaretMoved();
        }
    }

    private void DeleteSelection()
    {
        if (m_readOnly || m_anchor == m_caret)
        {
            return;
        }

        int start = Math.Min(m_anchor, m_caret), end = Math.Max(m_anchor, m_caret);
        m_text = m_text.Remove(start, end - start);
        m_caret = m_anchor = start;
        CaretMoved();
    }

    private string SelectedText()
    {
        int start = Math.Min(m_anchor, m_caret), end = Math.Max(m_anchor, m_caret);
        return m_text[start..end];
    }

    /// <summary>
    /// The target's side of the caret tells the direction. With anchor 2 and caret 5, Left asks for
    /// 4 and lands on 2, while Right asks for 6 and lands on 5. With Shift the anchor stays and the
    /// range grows or shrinks.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        if (!extend && m_anchor != m_caret)
        {
            // Without Shift an arrow first collapses the selection to its edge.
            to = to < m_caret ? Math.Min(m_anchor, m_caret) : Math.Max(m_anchor, m_caret);
        }

        m_caret = Math.Clamp(to, 0, m_text.Length);
        if (!extend)
        {
            m_anchor = m_caret;
        }

        CaretMoved();
    }

    /// <summary>
    /// The index one visible step back, 0 at the start. After a letter and a surrogate pair (3
    /// units), 3 goes to 1, not into the middle of the pair.
    /// </summary>
    private int PreviousIndex(int index) =>
        index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(m_text[index - 1]) && char.IsHighSurrogate(m_text[index - 2]) ? index - 2 : index - 1;

    /// <summary>
    /// The counterpart forwards, stopping at the text's length: in the same text, 1 goes to 3.
    /// </summary>
    private int NextIndex(int index) =>
        index >= m_text.Length ? m_text.Length
        : index + 1 < m_text.Length && char.IsHighSurrogate(m_text[index]) && char.IsLowSurrogate(m_text[index + 1]) ? index + 2 : index + 1;

    /// <summary>What the label shows: the text, or asterisks for a password.</summary>
    private string DisplayText => IsPassword ? new string(m_asteriskChar, m_text.Length) : m_text;

    /// <summary>
    /// Pushes the state to the label, the placeholder and the caret. A password shows one asterisk
    /// per unit of m_text, so caret indices fit the label's layout as well.
    /// </summary>
    private void UpdateLabel()
    {
        if (m_textComponent.IsAlive())
        {
            m_textComponent.Content = DisplayText;
        }

        if (m_placeholder.IsAlive())
        {
            m_placeholder.Enabled = m_text.Length == 0;
        }

        m_caretGraphic?.SetVerticesDirty();
    }

    /// <summary>The character index nearest a screen point, from the label's last layout.</summary>
    private int IndexAt(Vector2 screen, IUiCamera? camera)
    {
        if (!m_textComponent.IsAlive()
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(m_textComponent.RectTransform, screen, camera, out var local))
        {
            // Without a label or a usable point the caret's own index is returned, so callers
            // leave it where it is.
            return m_caret;
        }

        var generator = m_textComponent.CachedTextGenerator;
        float ppu = m_textComponent.PixelsPerUnit;
        // The layout is in the generator's pixels, so the local point is scaled to match;
        // OnPopulateMesh converts the other way.
        var point = local * ppu;
        var lines = generator.Lines;
        var chars = generator.Characters;
        if (lines.Count == 0 || chars.Count == 0)
        {
            return 0;
        }

        int line = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
        {
            // Y grows upwards and lines run from the top, so the first line whose lower edge is
            // below the point is the one. A point above the text gets the first line, one below it
            // the last.
            if (point.Y > lines[i].TopY - lines[i].Height)
            {
                line = i;
                break;
            }
        }

        int start = lines[line].StartCharIdx;
        int end = line + 1 < lines.Count ? lines[line + 1].StartCharIdx : chars.Count - 1;
        for (int i = start; i < end && i < chars.Count; i++)
        {
            var c = chars[i];
            // The middle of a character divides its two sides: for one at X 30 and 10 wide, 34
            // gives the index before it, while 36 goes on to the next.
            if (point.X < c.CursorPos.X + (c.CharWidth / 2f))
            {
                return Math.Min(i, m_text.Length);
            }
        }

        // Past the end of a line: before its line break, if it has one.
        int last = Math.Min(end, m_text.Length);
        // In "ab\ncd" the first line ends at 3, which is already the start of the second; stepping
        // back to 2 keeps the caret on the line that was pressed.
        return last > start && last <= m_text.Length && m_text[last - 1] == '\n' ? last - 1 : last;
    }

    private void CreateCaret()
    {
        if (m_caretGraphic.IsAlive() || !m_textComponent.IsAlive() || m_textComponent.Transform.Parent is null)
        {
            return;
        }

        var caret = new SceneObject(Owner.Name + " Input Caret") { Layer = Owner.Layer };
        var rect = caret.AddComponent<RectTransform>();
        // Shares the label's parent so that Follow can copy anchors and position unchanged.
        rect.SetParent(m_textComponent.Transform.Parent, false);
        rect.SetSiblingIndex(m_textComponent.Transform.GetSiblingIndex());
        m_caretGraphic = caret.AddComponent<InputCaret>();
        m_caretGraphic.m_field = this;
        // Keeps the caret graphic from catching presses meant for the field.
        m_caretGraphic.RaycastTarget = false;
        m_caretGraphic.Follow(m_textComponent.RectTransform);
    }

    /// <summary>Draws the caret or the selection from the label's last layout, in the label's place.</summary>
    internal sealed class InputCaret : MaskableGraphic
    {
        [NotCloned]
        internal InputField? m_field;

        internal void Follow(RectTransform label)
        {
            var rect = RectTransform;
            // LateUpdate calls this regularly, so the placement is written only when it differs.
            if (rect.AnchorMin != label.AnchorMin || rect.AnchorMax != label.AnchorMax || rect.SizeDelta != label.SizeDelta
                || rect.Pivot != label.Pivot || rect.AnchoredPosition != label.AnchoredPosition)
            {
                rect.SetPlacement(label.AnchorMin, label.AnchorMax, label.SizeDelta, label.Pivot, label.AnchoredPosition);
            }
        }

        protected override void OnPopulateMesh(VertexHelper vertexHelper)
        {
            vertexHelper.Clear();
            var field = m_field;
            // An unfocused field leaves the cleared mesh empty, which is how the caret and the
            // selection disappear after an edit.
            if (field?.m_textComponent is not { } label || !field.m_focused)
            {
                return;
            }

            var generator = label.CachedTextGenerator;
            var chars = generator.Characters;
            var lines = generator.Lines;
            if (chars.Count == 0 || lines.Count == 0)
            {
                return;
            }

            // Converts the generator's pixels to local units; the lower bound avoids a division by
            // zero.
            float unit = 1f / Math.Max(label.PixelsPerUnit, 1e-6f);
            if (field.m_anchor == field.m_caret)
            {
                if (!field.m_caretShown)
                {
                    return;
                }

                // The layout can lag behind the text, so the index is held to the characters it
                // has; the last entry also serves a caret after the text.
                int at = Math.Min(field.m_caret, chars.Count - 1);
                int line = LineOf(lines, at);
                var pos = chars[at].CursorPos * unit;
                float height = lines[line].Height * unit;
                vertexHelper.AddRect(new Vector2(pos.X, pos.Y - height), new Vector2(pos.X + field.m_caretWidth, pos.Y), Vector2.Zero, Vector2.One, field.m_caretColor);
                return;
            }

            int start = Math.Min(Math.Min(field.m_anchor, field.m_caret), chars.Count - 1);
            int end = Math.Min(Math.Max(field.m_anchor, field.m_caret), chars.Count - 1);
            // Draws one rectangle per line. If lines start at 0 and 4, a selection from 2 to 6
            // gives one over characters 2 and 3 and another over 4 and 5.
            for (int i = start; i < end;)
            {
                int line = LineOf(lines, i);
                int lineEnd = Math.Min(end, line + 1 < lines.Count ? lines[line + 1].StartCharIdx : chars.Count - 1);
                var from = chars[i].CursorPos * unit;
                var last = chars[Math.Max(i, lineEnd - 1)];
                float toX = (last.CursorPos.X + last.CharWidth) * unit;
                float height = lines[line].Height * unit;
                vertexHelper.AddRect(new Vector2(from.X, from.Y - height), new Vector2(toX, from.Y), Vector2.Zero, Vector2.One, field.m_selectionColor);
                // Advances by at least one character, so the loop ends even if a line yields no
                // progress.
                i = Math.Max(lineEnd, i + 1);
            }
        }

        private static int LineOf(IList<UILineInfo> lines, int index)
        {
            int line = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                if (lines[i].StartCharIdx <= index)
                {
                    line = i;
                }
            }

            return line;
        }
    }
}

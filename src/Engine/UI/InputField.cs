/*
 * Edits a line or block of text in a UI field and draws its caret and selection. Selection, submit
 * or a press leads to ActivateInputField; from then on OnUpdateSelected reads the keys and typed
 * text, and EndEdit closes the edit. The edit's state is _text with two indices into it, _caret
 * and _anchor. Edits change these first, then refresh the label and caret, and raise
 * OnValueChanged last. The text component does the layout, and its indices are used directly as
 * indices into _text. InputFieldCaret only holds a mesh, which PopulateCaret fills from that
 * shared state.
 */
using System.Numerics;
using System.Text;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Platform;

namespace Moonfold.Engine.UI;

/// <summary>What an input field accepts, setting its line type, validation and masking together.</summary>
public enum ContentType
{
    /// <summary>
    /// Standard and Autocorrected are handled alike: no validation, no masking, and the line type
    /// is left as it was.
    /// </summary>
    Standard,
    Autocorrected,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    /// <summary>
    /// Masks the text but lets the same characters through as Standard; Pin adds the integer check
    /// to the masking.
    /// </summary>
    Password,
    Pin,

    /// <summary>The line type, validation and masking as set one by one.</summary>
    Custom,
}

/// <summary>Whether an input field takes several lines and what Enter does.</summary>
public enum LineType
{
    /// <summary>One line; Enter ends the edit.</summary>
    SingleLine,

    /// <summary>Lines wrap; Enter ends the edit.</summary>
    MultiLineSubmit,

    /// <summary>Lines wrap; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>The characters an input field lets through.</summary>
public enum CharacterValidation
{
    /// <summary>
    /// No check on the character itself, though Append still drops control characters.
    /// </summary>
    None,

    /// <summary>Digits, with a minus sign in front.</summary>
    Integer,

    /// <summary>Digits, one decimal point, a minus sign in front.</summary>
    Decimal,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, single spaces and one apostrophe; each word starts with a capital.</summary>
    Name,

    /// <summary>What an e-mail address may hold: letters, digits, one "@" and the usual symbols.</summary>
    EmailAddress,
}

/// <summary>
/// Decides whether a typed or pasted character goes in: it gets the text, where the character would go
/// and the character, and returns the character to insert ('\0' to refuse it).
/// </summary>
public delegate char OnValidateInput(string text, int charIndex, char addedChar);

/// <summary>
/// A text the player edits. Pressing it (or reaching it with Tab, or Enter on it) starts an edit: a caret
/// blinks where the pointer pressed (all of it is selected when reached by the keyboard); typed text (the
/// keyboard's text entry) goes in at the caret through the validation and the character limit;
/// Backspace, Delete, the arrows, Home and End edit and move, with Shift (or a drag of the pointer)
/// selecting; Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through the clipboard.
/// Every change is reported through <see cref="OnValueChanged"/>; Enter (on a single line) or the loss of
/// the focus ends the edit and reports it through <see cref="OnEndEdit"/>; Escape ends it too, putting the
/// text back as it was when the edit began.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    /// <summary>
    /// Seconds. A held key acts at once, again after 0.5 s, then every 0.05 s (about 20 times a
    /// second, and at most once per frame).
    /// </summary>
    private const float kRepeatDelay = 0.5f;
    private const float kRepeatInterval = 0.05f;

    private string _text = "";
    /// <summary>
    /// The text when the edit began, which Escape puts back.
    /// </summary>
    private string _originalText = "";
    private Text? _textComponent;
    private ContentType _contentType;
    private LineType _lineType;
    private CharacterValidation _characterValidation;
    private bool _password;
    /// <summary>
    /// Both _caret and _anchor must stay within 0.._text.Length, since Substring, Remove and Insert
    /// use them unchecked. They are equal when nothing is selected, and either may be the larger
    /// one.
    /// </summary>
    private int _caret;
    private int _anchor;
    private bool _focused;
    /// <summary>
    /// Set only while a press is being handled, so that ActivateInputField leaves the selection to
    /// the pointer code and does not select everything.
    /// </summary>
    private bool _activatedByPointer;
    private bool _dragging;
    /// <summary>
    /// When the blink cycle last restarted; _blinkOn holds the phase last drawn, so the mesh is
    /// rebuilt only when the phase flips.
    /// </summary>
    private float _blinkStart;
    private bool _blinkOn = true;
    /// <summary>
    /// Only one key repeats at a time: a newly pressed repeating key takes over from the one still
    /// held.
    /// </summary>
    private KeyCode _repeatKey;
    private float _repeatAt;
    private InputFieldCaret? _caretGraphic;
    private readonly StringBuilder _builder = new();

    /// <summary>
    /// Raised after the text, caret and label are up to date, so a handler may read or set the
    /// text. A paste raises it once for each character accepted.
    /// </summary>
    public StringEvent OnValueChanged { get; set; } = new();

    /// <summary>
    /// Raised however the edit ends, including by Escape and by disabling the component.
    /// </summary>
    public StringEvent OnEndEdit { get; set; } = new();

    /// <summary>Enter ended the edit (after which <see cref="OnEndEdit"/> follows).</summary>
    public StringEvent OnSubmitted { get; set; } = new();

    /// <summary>A script's or the game's own character check, used instead of <see cref="CharacterValidation"/>.</summary>
    public OnValidateInput? OnValidateInput { get; set; }

    /// <summary>The text that shows the field's text.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            // An inactive field makes no caret object here; OnEnable does it later.
            if (IsActiveAndEnabled)
                EnsureCaret();
            ConfigureText();
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The most characters the text may have; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // Custom matches no case, so the present line type, validation and masking stay. Every
            // type but Custom, Standard and Autocorrected also forces a single line.
            switch (value)
            {
                case ContentType.Standard or ContentType.Autocorrected:
                    _characterValidation = CharacterValidation.None;
                    _password = false;
                    break;
                case ContentType.IntegerNumber:
                    SingleLine(CharacterValidation.Integer, false);
                    break;
                case ContentType.DecimalNumber:
                    SingleLine(CharacterValidation.Decimal, false);
                    break;
                case ContentType.Alphanumeric:
                    SingleLine(CharacterValidation.Alphanumeric, false);
                    break;
                case ContentType.Name:
                    SingleLine(CharacterValidation.Name, false);
                    break;
                case ContentType.EmailAddress:
                    SingleLine(CharacterValidation.EmailAddress, false);
                    break;
                case ContentType.Password:
                    SingleLine(CharacterValidation.None, true);
                    break;
                case ContentType.Pin:
                    SingleLine(CharacterValidation.Integer, true);
                    break;
            }
            ConfigureText();
            UpdateLabel();
        }
    }

    private void SingleLine(CharacterValidation validation, bool password)
    {
        _lineType = LineType.SingleLine;
        _characterValidation = validation;
        _password = password;
    }

    public LineType LineType
    {
        get => _lineType;
        set
        {
            // The types that force a single line cannot keep their name with a multi-line type, so
            // they become Custom, with their validation and masking kept. A Password field set to
            // MultiLineSubmit, for example, turns Custom and still shows asterisks.
            _lineType = value;
            if (value != LineType.SingleLine && _contentType is not (ContentType.Standard or ContentType.Autocorrected))
                _contentType = ContentType.Custom;
            ConfigureText();
            UpdateLabel();
        }
    }

    public CharacterValidation CharacterValidation
    {
        get => _characterValidation;
        set
        {
            // Applies to characters entered from now on; the text already there is not checked
            // again.
            _characterValidation = value;
            _contentType = ContentType.Custom;
        }
    }

    /// <summary>Whether the text shows as <see cref="AsteriskChar"/>s (and cannot be copied).</summary>
    public bool IsPassword
    {
        get => _password;
        set
        {
            _password = value;
            _contentType = ContentType.Custom;
            UpdateLabel();
        }
    }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>
    /// Stops typing, pasting, cutting and deleting. Moving the caret, selecting and copying still
    /// work, and code can still assign Text.
    /// </summary>
    public bool ReadOnly { get; set; }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>In canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>The caret's colour; null uses the text's.</summary>
    public Color? CaretColor { get; set; }

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public bool IsFocused => _focused;

    public bool MultiLine => _lineType != LineType.SingleLine;

    /// <summary>Where the caret stands (the end of the selection the arrows move).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            // Also drops the selection, so to select from code set this first and the anchor
            // second: caret 5, then anchor 2, selects start 2, length 3.
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            CaretMoved();
        }
    }

    /// <summary>The end of the selection that stays put.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>The selected part, as start and length (length 0 without a selection).</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string SelectedText
    {
        get
        {
            var (start, length) = Selection;
            return _text.Substring(start, length);
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        // Null counts as empty. Line breaks are removed before the limit is applied, so they do
        // not use up its characters. Neither OnValidateInput nor the character validation runs on
        // assigned text.
        value ??= "";
        if (!MultiLine)
            value = value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        // Compared after the clean-up, so a value that ends up the same raises no event.
        if (value == _text)
            return;
        _text = value;
        // The indices are pulled into the new length before UpdateLabel, which asks the layout
        // where the caret is.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify)
            OnValueChanged.Invoke(_text);
    }

    /// <summary>Starts an edit (the field must be active).</summary>
    public void ActivateInputField()
    {
        // A running edit is left alone, so a second call cannot overwrite _originalText with
        // half-edited text.
        if (_focused || !IsActiveAndEnabled || !IsInteractable())
            return;
        _focused = true;
        _originalText = _text;
        _blinkStart = Now;
        // Without a press (keyboard or code) the whole text is selected, so the first typed
        // character replaces it.
        if (!_activatedByPointer)
        {
            _anchor = 0;
            _caret = _text.Length;
        }
        _activatedByPointer = false;
        CaretMoved();
    }

    /// <summary>Ends the edit, reporting it.</summary>
    public void DeactivateInputField() => EndEdit(false);

    private void EndEdit(bool cancel)
    {
        // Cleared before any event is raised, so a handler that ends the edit again returns here
        // and OnEndEdit is not raised twice. It also makes KeepCaretInView scroll back to the
        // start.
        if (!_focused)
            return;
        _focused = false;
        _dragging = false;
        // If the text differs from the original, OnValueChanged is raised for the restored text
        // before OnEndEdit.
        if (cancel)
            SetText(_originalText, true);
        _anchor = _caret;
        CaretMoved();
        OnEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        CaretMoved();
    }

    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    public void MoveTextEnd(bool shift) => MoveTo(_text.Length, shift);

    private void MoveTo(int position, bool shift)
    {
        // With shift the anchor stays, so the selection grows or shrinks; without it the selection
        // collapses at the new place. Callers may pass positions one past either end, as the clamp
        // takes care of them.
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!shift)
            _anchor = _caret;
        CaretMoved();
    }

    /// <summary>
    /// Unscaled time, so blinking and key repeat do not follow the game's time scale.
    /// </summary>
    private float Now => (float)GameObject.World.Clock.UnscaledTotalTime;

    private void CaretMoved()
    {
        // Restarting the cycle keeps the caret solid while it moves or text is typed. Code that
        // changes _caret or _anchor ends with this call, which also scrolls and redraws.
        _blinkStart = Now;
        _blinkOn = true;
        KeepCaretInView();
        _caretGraphic?.SetVerticesDirty();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // The edit ends, with its events, before the base class handles the deselection.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused && IsActiveAndEnabled && IsInteractable())
            ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
            return;
        // Must be set before the base call: if that call selects the field, OnSelect starts the
        // edit at once.
        _activatedByPointer = !_focused;
        base.OnPointerDown(eventData);
        // Covers a field that is still selected after its edit ended, where a press brings no new
        // OnSelect.
        if (!_focused)
            ActivateInputField();
        _activatedByPointer = false;
        // Still not focused means that the edit was refused, for instance because the field is not
        // interactable.
        if (!_focused)
            return;
        int at = IndexAt(eventData.Position, eventData.PressEventCamera);
        bool shift = Shift;
        // A double click selects the word. With shift held, each click only extends the selection
        // from the existing anchor.
        if (eventData.ClickCount >= 2 && !shift)
        {
            SelectWordAt(at);
            return;
        }
        _caret = at;
        if (!shift)
            _anchor = at;
        CaretMoved();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && _focused)
            _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left)
            return;
        // Only the caret follows the pointer; the anchor stays where the press put it, and the
        // span between them is the selection.
        _caret = IndexAt(eventData.Position, eventData.PressEventCamera);
        CaretMoved();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    private int IndexAt(Vector2 screen, Rendering.Camera? camera)
    {
        // Without a text component there is no layout to ask, so the end of the text is used. If
        // the point cannot be mapped to the rectangle, the caret stays where it is.
        if (_textComponent is null)
            return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, camera, out var local))
            return _caret;
        // The layout's coordinates do not include the sideways scroll, so it is added back before
        // the lookup.
        local.X += _textComponent.ScrollX;
        return Math.Clamp(_textComponent.Layout.IndexAt(local), 0, _text.Length);
    }

    private void SelectWordAt(int at)
    {
        // A word here is a run of characters that are not white space, so punctuation belongs to
        // it. In "ab cd", index 4 gives 3 to 5; an index with white space on both sides gives an
        // empty selection.
        int start = at, end = at;
        while (start > 0 && !char.IsWhiteSpace(_text[start - 1]))
            start--;
        while (end < _text.Length && !char.IsWhiteSpace(_text[end]))
            end++;
        _anchor = start;
        _caret = end;
        CaretMoved();
    }

    private InputSystem Keys => InputSystem.Of(GameObject.World);

    private bool Shift => Keys.GetKey(KeyCode.LeftShift) || Keys.GetKey(KeyCode.RightShift);

    /// <summary>
    /// The Super keys count as Control, so shortcuts work with either.
    /// </summary>
    private bool Control => Keys.GetKey(KeyCode.LeftControl) || Keys.GetKey(KeyCode.RightControl)
        || Keys.GetKey(KeyCode.LeftSuper) || Keys.GetKey(KeyCode.RightSuper);

    /// <summary>Pressed this frame, or held long enough to repeat.</summary>
    private bool Pressed(KeyCode key, bool repeats)
    {
        var keys = Keys;
        if (keys.GetKeyDown(key))
        {
            if (repeats)
            {
                // The press itself reports true and arms the delay; later frames report true only
                // once _repeatAt has passed.
                _repeatKey = key;
                _repeatAt = Now + kRepeatDelay;
            }
            return true;
        }
        // Each repeat counts from the current time and not from the missed deadline, so a slow
        // frame does not cause a burst of repeats.
        if (repeats && _repeatKey == key && keys.GetKey(key) && Now >= _repeatAt)
        {
            _repeatAt = Now + kRepeatInterval;
            return true;
        }
        return false;
    }

    /// <summary>The edit's keys and typed text, once per frame while the field has the focus.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
            return;
        var keys = Keys;
        bool shift = Shift, control = Control;
        if (Pressed(KeyCode.Escape, false))
        {
            EndEdit(cancel: true);
            eventData.Use();
            return;
        }
        if (Pressed(KeyCode.Enter, false) || Pressed(KeyCode.KeypadEnter, false))
        {
            // The new line goes straight to Insert, past the validation but not past the character
            // limit. A read-only field cannot take it, so there Enter submits as it does for the
            // other line types.
            if (_lineType == LineType.MultiLineNewline && !ReadOnly)
            {
                Insert('\n');
            }
            else
            {
                OnSubmitted.Invoke(_text);
                EndEdit(false);
                eventData.Use();
                return;
            }
        }
        // Control widens the deletion to a word.
        if (Pressed(KeyCode.Backspace, true))
            DeleteBackward(control);
        if (Pressed(KeyCode.Delete, true))
            DeleteForward(control);
        // Without shift or control, an arrow with a selection jumps to that side of it and does
        // not step: with 2 to 5 selected, Left goes to 2 and Right to 5.
        if (Pressed(KeyCode.Left, true))
            MoveTo(control ? WordStart(_caret) : _caret == _anchor || shift ? _caret - 1 : Math.Min(_caret, _anchor), shift);
        if (Pressed(KeyCode.Right, true))
            MoveTo(control ? WordEnd(_caret) : _caret == _anchor || shift ? _caret + 1 : Math.Max(_caret, _anchor), shift);
        // On a single line, Up and Down go to the start and the end of the text.
        if (Pressed(KeyCode.Up, true))
            MoveTo(MultiLine ? LineMove(-1) : 0, shift);
        if (Pressed(KeyCode.Down, true))
            MoveTo(MultiLine ? LineMove(1) : _text.Length, shift);
        if (Pressed(KeyCode.Home, false))
            MoveTextStart(shift);
        if (Pressed(KeyCode.End, false))
            MoveTextEnd(shift);
        if (control)
        {
            if (Pressed(KeyCode.A, false))
                SelectAll();
            if (Pressed(KeyCode.C, false))
                Copy();
            if (Pressed(KeyCode.X, false))
            {
                // Copy does nothing for a masked text, so the deletion is skipped too; otherwise
                // the text would be lost without reaching the clipboard.
                Copy();
                if (!ReadOnly && !_password)
                    DeleteSelection(true);
            }
            if (Pressed(KeyCode.V, false))
                Paste();
        }
        else
        {
            // Read only while Control is up, so that a shortcut's letter is not typed as well.
            var typed = keys.InputString;
            for (int i = 0; i < typed.Length; i++)
            {
                char c = typed[i];
                if (char.IsHighSurrogate(c) && i + 1 < typed.Length)
                {
                    // A character outside the basic plane goes in whole, without per-character validation.
                    InsertString(typed.Substring(i, 2));
                    i++;
                    continue;
                }
                Append(c);
            }
        }
        // LateUpdate makes the same comparison. Whichever runs first flips the phase and the other
        // finds nothing to do.
        if (_blinkOn != BlinkVisible)
        {
            _blinkOn = !_blinkOn;
            _caretGraphic?.SetVerticesDirty();
        }
        // Tab still moves the focus on from the field.
        if (!keys.GetKeyDown(KeyCode.Tab))
            eventData.Use();
    }

    private bool BlinkVisible
    {
        get
        {
            if (CaretBlinkRate <= 0f)
                return true;
            // At the default rate of 0.85 a cycle lasts about 1.18 s, and the caret shows for its
            // first half, about 0.59 s.
            float period = 1f / CaretBlinkRate;
            return (Now - _blinkStart) % period < period * 0.5f;
        }
    }

    internal bool CaretVisible => _focused && _blinkOn;

    private int LineMove(int lines)
    {
        if (_textComponent is null)
            return _caret;
        var layout = _textComponent.Layout;
        // Going above the first line gives the start of the text and going below the last gives
        // its end. Otherwise the caret goes to the index nearest its present x on the target line.
        int line = layout.CaretLine(_caret) + lines;
        if (line < 0)
            return 0;
        if (line >= layout.Lines.Count)
            return _text.Length;
        float x = layout.CaretX(_caret);
        var target = layout.Lines[line];
        return Math.Clamp(layout.IndexAt(new Vector2(x, target.Baseline)), 0, _text.Length);
    }

    private int WordStart(int from)
    {
        // Steps back over white space, then to the start of the word. In "ab cd", 5 gives 3, and 3
        // gives 0.
        int i = Math.Max(0, from - 1);
        while (i > 0 && char.IsWhiteSpace(_text[i]))
            i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1]))
            i--;
        return i;
    }

    private int WordEnd(int from)
    {
        // Skips white space first, then the word. In "ab cd", 0 gives 2, and 2 gives 5.
        int i = from;
        while (i < _text.Length && char.IsWhiteSpace(_text[i]))
            i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i]))
            i++;
        return i;
    }

    private bool DeleteSelection(bool notify)
    {
        // Returns whether anything was removed. Callers about to insert pass notify false, so that
        // replacing a selection is reported as one change and not two.
        var (start, length) = Selection;
        if (length == 0)
            return false;
        _text = _text.Remove(start, length);
        _caret = _anchor = start;
        UpdateLabel();
        CaretMoved();
        if (notify)
            OnValueChanged.Invoke(_text);
        return true;
    }

    private void DeleteBackward(bool word)
    {
        // The order matters: a selection, if there is one, is all that the key deletes, and only
        // without one does the code go on to a character or word.
        if (ReadOnly || DeleteSelection(true) || _caret == 0)
            return;
        // A surrogate pair is removed whole, as half of one is not a valid character.
        int from = word ? WordStart(_caret) : _caret - (_caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1);
        _text = _text.Remove(from, _caret - from);
        _caret = _anchor = from;
        Edited();
    }

    private void DeleteForward(bool word)
    {
        if (ReadOnly || DeleteSelection(true) || _caret >= _text.Length)
            return;
        // The caret stays put, since what is removed lies after it; a surrogate pair again goes as
        // one.
        int to = word ? WordEnd(_caret) : _caret + (_caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1);
        _text = _text.Remove(_caret, to - _caret);
        Edited();
    }

    private void Edited()
    {
        // The event comes last because its handler may change the text or end the edit.
        UpdateLabel();
        CaretMoved();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Puts one character in at the caret (replacing the selection) if the checks let it through.</summary>
    public void Append(char c)
    {
        if (ReadOnly || c == '\0')
            return;
        // A carriage return counts as a line break, which is the one control character let in, and
        // only on multi-line fields.
        if (c == '\r')
            c = '\n';
        if (char.IsControl(c) && !(c == '\n' && MultiLine))
            return;
        var (start, _) = Selection;
        // The check sees the text with the selection still in it, and the position where the
        // selection starts. It may return another character, which is then the one inserted; a
        // custom check replaces the built-in one entirely.
        if (OnValidateInput is { } validate)
            c = validate(_text, start, c);
        else if (_characterValidation != CharacterValidation.None)
            c = Validate(_text, start, c);
        if (c == '\0')
            return;
        Insert(c);
    }

    private void Insert(char c)
    {
        // Does not look at ReadOnly or the validation, so callers must. The limit is tested as if
        // the selection were already gone: with a limit of 5 and five characters, two of them
        // selected, the new one fits.
        var (start, length) = Selection;
        if (CharacterLimit > 0 && _text.Length - length >= CharacterLimit)
            return;
        DeleteSelection(false);
        _text = _text.Insert(start, c.ToString());
        _caret = _anchor = start + 1;
        Edited();
    }

    private void InsertString(string s)
    {
        var (start, length) = Selection;
        // All or nothing: if the whole string does not fit within the limit, none of it goes in,
        // so a surrogate pair is never split.
        if (ReadOnly || (CharacterLimit > 0 && _text.Length - length + s.Length > CharacterLimit))
            return;
        DeleteSelection(false);
        _text = _text.Insert(start, s);
        _caret = _anchor = start + s.Length;
        Edited();
    }

    private void Copy()
    {
        if (_password)
            return;
        var (_, length) = Selection;
        if (length > 0)
            Clipboard.SetText(SelectedText);
    }

    private void Paste()
    {
        if (ReadOnly)
            return;
        var pasted = Clipboard.GetText();
        // Each character passes the same checks as typing, and refused ones are left out while the
        // rest go in: "1,5x" pasted into an empty decimal field gives "1.5". The first one
        // accepted replaces the selection.
        foreach (var c in pasted)
        {
            // Append would turn this into a line break, so a Windows line ending would give two.
            if (c == '\r')
                continue;
            if (c == '\n' && !MultiLine)
                continue;
            Append(c);
        }
    }

    private IClipboard Clipboard
    {
        get
        {
            var world = GameObject.World;
            // Looks for a clipboard service first, then the platform's. With neither, a clipboard
            // in memory is added to the world, where later lookups find it.
            return world.GetService<IClipboard>() ?? world.GetService<PlatformBridge>()?.Clipboard
                ?? world.AddService<IClipboard>(new MemoryClipboard());
        }
    }

    /// <summary>The built-in checks of <see cref="UI.CharacterValidation"/>; '\0' refuses the character.</summary>
    public char Validate(string text, int pos, char ch)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The selection comes from the field and not from the arguments; the length test below
        // keeps Remove in range if a different text is passed.
        var (selStart, selLength) = (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));
        // The text as it will be around the character: the selection is replaced.
        string kept = selLength > 0 && selStart + selLength <= text.Length ? text.Remove(selStart, selLength) : text;
        switch (_characterValidation)
        {
            case CharacterValidation.Integer:
                // Nothing may go in front of a minus sign: with "-5", a digit at position 0 is
                // refused.
                if (ch is >= '0' and <= '9')
                    return pos == 0 && kept.StartsWith('-') ? '\0' : ch;
                return ch == '-' && pos == 0 && !kept.StartsWith('-') ? ch : '\0';
            case CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9')
                    return pos == 0 && kept.StartsWith('-') ? '\0' : ch;
                if (ch == '-')
                    return pos == 0 && !kept.StartsWith('-') ? ch : '\0';
                // A comma is turned into a point, so the text holds only one kind of decimal
                // separator.
                if (ch is '.' or ',')
                    return !kept.Contains('.', StringComparison.Ordinal) && !(pos == 0 && kept.StartsWith('-')) ? '.' : '\0';
                return '\0';
            case CharacterValidation.Alphanumeric:
                return ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
            {
                // The start of the text counts as following a space, so the first letter becomes a
                // capital; the end counts as a line break. Typing "ann lee" gives "Ann Lee".
                char before = pos > 0 && pos - 1 < kept.Length ? kept[pos - 1] : ' ';
                char after = pos < kept.Length ? kept[pos] : '\n';
                if (char.IsLetter(ch))
                    return before is ' ' or '\n' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ')
                    return pos > 0 && before != ' ' && before != '\'' && after != ' ' ? ch : '\0';
                if (ch == '\'')
                    return pos > 0 && before != ' ' && after != ' ' && !kept.Contains('\'', StringComparison.Ordinal) ? ch : '\0';
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9')
                    return ch;
                if (ch == '@')
                    return kept.Contains('@', StringComparison.Ordinal) ? '\0' : ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch, StringComparison.Ordinal))
                    return ch;
                // A dot is refused next to another dot on either side.
                if (ch == '.')
                {
                    char before = pos > 0 && pos - 1 < kept.Length ? kept[pos - 1] : ' ';
                    char after = pos < kept.Length ? kept[pos] : '\n';
                    return before != '.' && after != '.' ? ch : '\0';
                }
                return '\0';
            }
            default:
                return ch;
        }
    }

    private void ConfigureText()
    {
        if (_textComponent is null)
            return;
        // Markup would make the layout's indices differ from those of _text, and typed tags would
        // vanish from view.
        _textComponent.SupportRichText = false;
        if (!MultiLine)
        {
            // A single line runs on past the rectangle and is scrolled sideways, so it has to be
            // clipped there.
            _textComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
            _textComponent.ClipGlyphsToRect = true;
        }
        else
        {
            _textComponent.HorizontalOverflow = HorizontalWrapMode.Wrap;
            _textComponent.ClipGlyphsToRect = false;
            // KeepCaretInView leaves multi-line fields alone, so a scroll left over from
            // single-line use has to be cleared here.
            _textComponent.ScrollX = 0f;
        }
    }

    private void UpdateLabel()
    {
        if (_textComponent is not null)
        {
            // The mask has as many characters as the text, so caret positions are the same in
            // both. Null stands for no mask.
            _textComponent.SetDisplay(_password ? new string(AsteriskChar, _text.Length) : null);
            _textComponent.Value = _text;
        }
        if (Placeholder is not null)
            Placeholder.Enabled = _text.Length == 0;
        KeepCaretInView();
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Scrolls a single line sideways so the caret stays inside the text's rectangle.</summary>
    private void KeepCaretInView()
    {
        if (_textComponent is null || MultiLine)
            return;
        var layout = _textComponent.Layout;
        var rt = _textComponent.RectTransform;
        float min = rt.RectMin.X, max = rt.RectMax.X;
        float scroll = _textComponent.ScrollX;
        // A text that fits is not scrolled either.
        if (!_focused || layout.PreferredWidth <= max - min)
        {
            // Outside an edit the text shows from its start.
            scroll = 0f;
        }
        else
        {
            // With a rectangle from 0 to 100 and the caret at 180, a scroll of 0 becomes 80. If
            // deleting then brings the text's end to 150, 150 - 80 leaves a gap, so the scroll
            // drops to 50.
            float x = layout.CaretX(_caret);
            if (x - scroll > max)
                scroll = x - max;
            else if (x - scroll < min)
                scroll = x - min;
            // No empty space after the end once scrolled.
            float end = layout.CaretX(_text.Length);
            if (end - scroll < max)
                scroll = MathF.Max(0f, end - max);
        }
        // Runs every frame from LateUpdate, so the mesh is marked only when the scroll really
        // changes.
        if (scroll != _textComponent.ScrollX)
        {
            _textComponent.ScrollX = scroll;
            _textComponent.SetVerticesDirty();
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        ConfigureText();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EnsureCaret();
        ConfigureText();
        UpdateLabel();
    }

    // The caret and selection are drawn by an object of their own, just under the text.
    private void EnsureCaret()
    {
        // One caret object serves the field for its lifetime; it is made again only if it was
        // destroyed.
        if (_textComponent is null || _caretGraphic is { IsDestroyed: false })
            return;
        var go = new GameObject("Caret", rectTransform: true);
        // Sharing the text's parent lets Follow copy the rectangle's values as they are.
        var parent = _textComponent.Transform.Parent ?? Transform;
        go.Transform.SetParent(parent, false);
        go.Transform.SetSiblingIndex(_textComponent.Transform.GetSiblingIndex());
        _caretGraphic = go.AddComponent<InputFieldCaret>();
        _caretGraphic.Owner = this;
        // Otherwise the caret's rectangle could take pointer hits meant for the field.
        _caretGraphic.RaycastTarget = false;
        _caretGraphic.Follow(_textComponent.RectTransform);
    }

    protected internal override void OnDisable()
    {
        // Ends the edit while the component still has its state, so a field that is switched off
        // reports OnEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void LateUpdate()
    {
        if (_caretGraphic is { } c && _textComponent is not null)
        {
            c.Follow(_textComponent.RectTransform);
            // The layout may have resized the text since the caret last moved.
            KeepCaretInView();
        }
        if (_focused && _blinkOn != BlinkVisible)
        {
            _blinkOn = !_blinkOn;
            _caretGraphic?.SetVerticesDirty();
        }
    }

    // Geometry of the caret and the selection, in the text's units.
    internal void PopulateCaret(UIMesh mesh)
    {
        if (!_focused || _textComponent is null)
            return;
        var layout = _textComponent.Layout;
        float scroll = _textComponent.ScrollX;
        var rt = _textComponent.RectTransform;
        float left = rt.RectMin.X, right = rt.RectMax.X;
        var (start, length) = Selection;
        if (length > 0)
        {
            int end = start + length;
            // One rectangle per line: the first starts at the selection's start, the last stops at
            // its end, and lines between are covered in full.
            int firstLine = layout.CaretLine(start), lastLine = layout.CaretLine(end);
            for (int line = firstLine; line <= lastLine && line < layout.Lines.Count; line++)
            {
                var l = layout.Lines[line];
                float x0 = line == firstLine ? layout.CaretX(start) : l.X;
                float x1 = line == lastLine ? layout.CaretX(end) : l.X + l.Width;
                // Cut to the text's rectangle after scrolling; a line with nothing visible
                // selected adds no rectangle.
                x0 = MathF.Max(left, x0 - scroll);
                x1 = MathF.Min(right, x1 - scroll);
                if (x1 > x0)
                    mesh.AddRect(new Vector2(x0, l.Baseline + layout.Descent), new Vector2(x1, l.Baseline + layout.Ascent), Vector2.Zero, Vector2.One, SelectionColor);
            }
            // A selection is drawn instead of the caret, not along with it.
            return;
        }
        if (!_blinkOn || layout.Lines.Count == 0)
            return;
        var caretLine = layout.Lines[Math.Clamp(layout.CaretLine(_caret), 0, layout.Lines.Count - 1)];
        // Keeps the full caret width inside the rectangle, even at the very end of the text.
        float x = Math.Clamp(layout.CaretX(_caret) - scroll, left, right - CaretWidth);
        var color = CaretColor ?? _textComponent.Color;
        mesh.AddRect(new Vector2(x, caretLine.Baseline + layout.Descent), new Vector2(x + CaretWidth, caretLine.Baseline + layout.Ascent),
            Vector2.Zero, Vector2.One, color);
    }
}

/// <summary>Draws an input field's caret and selection over its text's rectangle.</summary>
public sealed class InputFieldCaret : MaskableGraphic
{
    internal InputField? Owner;

    internal void Follow(RectTransform text)
    {
        // With the same anchors, pivot, size and position under the same parent, the caret's local
        // units are the text's, which PopulateCaret depends on.
        var rt = RectTransform;
        rt.AnchorMin = text.AnchorMin;
        rt.AnchorMax = text.AnchorMax;
        rt.Pivot = text.Pivot;
        rt.SizeDelta = text.SizeDelta;
        rt.AnchoredPosition = text.AnchoredPosition;
    }

    protected override void OnPopulateMesh(UIMesh mesh) => Owner?.PopulateCaret(mesh);
}

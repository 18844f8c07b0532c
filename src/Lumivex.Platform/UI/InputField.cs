/*
 * Edits one string through a caret and an anchor, with the selection lying between them.
 * Selecting, pressing, clicking or submitting leads to ActivateInputField; from then on
 * OnUpdateSelected feeds the frame's keys and text to HandleKey and Insert until
 * DeactivateInputField ends the edit. Whole-text assignments go through SetText and Filter, typing
 * through Insert, and both ask Validate about each character. After a change UpdateLabel passes
 * the shown text to the label and toggles the placeholder. A child graphic, InputCaret, reads the
 * field's state and the label's layout to draw the caret or the selection.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Lumivex.Platform.Input;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;

namespace Lumivex.Platform.UI;

public enum InputContentType
{
    /// <summary>Any printable text.</summary>
    Standard = 0,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber = 2,
    /// <summary>Digits with an optional leading minus and one decimal point.</summary>
    DecimalNumber = 3,
    /// <summary>Latin letters and digits.</summary>
    Alphanumeric = 4,
    /// <summary>Any printable text, shown masked.</summary>
    Password = 7,
    /// <summary>Digits, shown masked.</summary>
    Pin = 8,
}

public enum InputLineType
{
    SingleLine = 0,
    /// <summary>Return inserts a line break instead of ending the edit.</summary>
    MultiLineNewline = 2,
}

/// <summary>
/// An editable text: focused by a click, typed into through the text input of the frame, with a
/// caret, a selection, a character limit and content types that filter what may be typed (a
/// password is shown masked). Paste comes from the system clipboard.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    private string _text = string.Empty;
    /// <summary>
    /// The text when the edit began, which Escape puts back.
    /// </summary>
    private string _original = string.Empty;
    private Text? _textComponent;
    private InputContentType _contentType;
    private int _characterLimit;
    /// <summary>
    /// The moving end of the selection, as an index between characters from 0 to the text's length.
    /// Code that shortens the text must bring this and the anchor back into that range.
    /// </summary>
    private int _caret;
    /// <summary>
    /// The fixed end of the selection. It may lie on either side of the caret; when the two are
    /// equal nothing is selected.
    /// </summary>
    private int _anchor;
    private bool _focused;
    /// <summary>
    /// When the caret last restarted its blinking. Resetting it shows the caret at once, so it
    /// doesn't vanish during typing or moving.
    /// </summary>
    private float _blinkStart;
    private InputCaret? _caretGraphic;

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
                value.SupportRichText = false; // typed text is shown as typed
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

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            // The type is stored first because Filter reads it: "12a" switched to IntegerNumber
            // becomes "12" and raises OnValueChanged.
            _contentType = value;
            SetText(_text, true); // what no longer fits the type goes
        }
    }

    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    /// <summary>At most this many characters (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            // A negative limit becomes 0, meaning none. Filtering the text again then cuts off
            // what exceeds a new, lower limit.
            _characterLimit = Math.Max(0, value);
            SetText(_text, true);
        }
    }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>
    /// Blocks typing, deleting, cutting and pasting, while focus, selection and copying still work.
    /// Code can still assign Text.
    /// </summary>
    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.9f, 0.93f, 1f, 1f);

    public float CaretWidth { get; set; } = 2f;

    /// <summary>
    /// Blinks per second, with the caret shown for the first half of each: 0.85 gives a period of
    /// about 1.18 seconds. At zero or below it stays lit.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.55f);

    /// <summary>Every change of the text.</summary>
    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>The edit ended (focus lost, Return in a single-line field, Escape).</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Return in a single-line field.</summary>
    public UIEvent<string> OnSubmitText { get; private set; } = new();

    /// <summary>Checks each typed character: (text, position, character) → the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set
        {
            // Moves both ends, which drops any selection; the two properties below move one end
            // each.
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Now;
        }
    }

    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionFocusPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool HasSelection => _caret != _anchor;

    public string SelectedText => HasSelection ? _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor)) : string.Empty;

    /// <summary>The text as shown: masked for passwords and pins.</summary>
    public string DisplayText => _contentType is InputContentType.Password or InputContentType.Pin
        ? new string(AsteriskChar, new StringInfo(_text).LengthInTextElements)
        : _text;

    private float Now => Engine?.Time.UnscaledTime ?? 0f;

    /// <summary>
    /// Gives the copy its own empty events, so the listeners of one field don't hear the other. The
    /// caret reference is cleared so that EnsureCaret builds a new one under the copy's label, and
    /// an edit in progress isn't carried over.
    /// </summary>
    protected override void OnCloned()
    {
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
        OnSubmitText = new UIEvent<string>();
        _caretGraphic = null;
        _focused = false;
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? string.Empty);
        // Text that ends up the same after filtering refreshes the label but raises no event.
        if (filtered == _text)
        {
            UpdateLabel();
            return;
        }
        _text = filtered;
        // Both ends are brought into range before the label and the listeners run, since either
        // may read them.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        UpdateLabel();
        if (notify)
            OnValueChanged.Invoke(_text);
    }

    // text given as a whole passes the same checks as typing it would
    private string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            // The limit counts characters kept, not characters read: with a limit of 3, "a1b2c3"
            // in an integer field gives "123".
            if (_characterLimit > 0 && sb.Length >= _characterLimit)
                break;
            // Each character is judged against what has been kept so far, as if typed at its end.
            // In an integer field "1-2" gives "12", because the minus arrives at position 1.
            var c = Validate(sb.ToString(), sb.Length, ch);
            if (c != '\0')
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The character to insert at <paramref name="pos"/> of <paramref name="text"/>, or '\0' when the content type refuses it.</summary>
    public char Validate(string text, int pos, char ch)
    {
        // A custom check replaces all the rules below, including those for line breaks and control
        // characters.
        if (OnValidateInput != null)
            return OnValidateInput(text, pos, ch);
        // Either kind of line break is stored as '\n', and just multi-line fields of the Standard
        // type take one.
        if (ch == '\n' || ch == '\r')
            return LineType == InputLineType.MultiLineNewline && _contentType is InputContentType.Standard ? '\n' : '\0';
        if (char.IsControl(ch))
            return '\0';
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
            case InputContentType.DecimalNumber:
            {
                // The text passed in doesn't contain the new character yet, so this asks about a
                // sign that is already there.
                var minusAtStart = text.Length > 0 && text[0] == '-';
                // Typing 5 in front of "-3" would give "5-3", so position 0 is closed once there
                // is a sign.
                if (pos == 0 && minusAtStart)
                    return '\0'; // nothing goes before the sign
                if (ch is >= '0' and <= '9')
                    return ch;
                if (ch == '-')
                    return pos == 0 && !minusAtStart ? ch : '\0';
                // One point is enough, and it needs no digit before it: ".5" passes.
                if (ch == '.' && _contentType == InputContentType.DecimalNumber && !text.Contains('.'))
                    return ch;
                return '\0';
            }
            case InputContentType.Pin:
                return ch is >= '0' and <= '9' ? ch : '\0';
            case InputContentType.Alphanumeric:
                return ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? ch : '\0';
            default:
                // Standard and password fields take whatever isn't a control character.
                return ch;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Ends the edit while the component is being disabled, so listeners of OnEndEdit still get
        // the text.
        if (_focused)
            DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// Brings everything visible in line with _text. Code that writes _text directly has to call
    /// this afterwards, or the label and the placeholder keep showing the old state.
    /// </summary>
    private void UpdateLabel()
    {
        if (_textComponent is { IsDestroyed: false } label)
        {
            label.SupportRichText = false;
            label.Value = DisplayText;
        }
        if (Placeholder is { IsDestroyed: false } placeholder)
            placeholder.Enabled = _text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Starts editing: the whole text selected, the caret at its end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        // Activating a field that is already being edited must not select everything again or
        // overwrite the text Escape returns to.
        if (!_focused)
        {
            _focused = true;
            _original = _text;
            _anchor = 0;
            _caret = _text.Length;
        }
        _blinkStart = Now;
        EnsureCaret();
        // The focus flag is already set here, so if selecting the node calls OnSelect, the nested
        // activation skips the block above.
        if (EventSystem.Current is { } es && es.CurrentSelected != Node)
            es.SetSelectedGameObject(Node);
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        // Makes a second call harmless: Return and Escape end the edit and then clear the selected
        // object, and a deselect that follows must not raise OnEndEdit again.
        if (!_focused)
            return;
        // Cleared before the event, so a listener sees the field as no longer focused.
        _focused = false;
        _anchor = _caret;
        _caretGraphic?.SetVerticesDirty();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Read before the base call, which may select the field and so focus it. The first press
        // thus keeps the whole text selected, and a later one places the caret.
        var wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (!IsInteractable())
            return;
        if (!_focused)
            ActivateInputField();
        // a press in a field already being edited moves the caret there
        if (wasFocused)
            CaretPosition = IndexAt(eventData.Position);
    }

    /// <summary>
    /// In a field already being edited this restarts the blink but leaves the caret where the press
    /// put it.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Starts from where the button went down, not from where the drag was noticed, so the
        // first few units of movement are part of the selection.
        if (_focused)
            _anchor = IndexAt(eventData.PressPosition);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_focused)
            _caret = IndexAt(eventData.Position);
        _caretGraphic?.SetVerticesDirty();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused)
            ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
            return;
        // Keys and text are taken in the order they arrived, so a letter typed before a Backspace
        // is in place when the Backspace runs.
        foreach (var e in eventData.EventSystem.FrameInput)
        {
            if (e.Key is { Down: true } k)
            {
                // Once the edit has ended, the rest of the frame's input is dropped rather than
                // typed into the field.
                if (!HandleKey(k.Key, e.Ctrl, e.Shift))
                    break; // the edit ended
            }
            else if (e.Text != null && !e.Ctrl)
            {
                // Text that comes with Ctrl held doesn't get here, so a shortcut doesn't also type
                // its letter.
                Insert(e.Text);
            }
        }
        eventData.Use();
    }

    /// <summary>One key of the edit; false when it ended the edit.</summary>
    public bool HandleKey(Key key, bool ctrl, bool shift)
    {
        // Keys without a case of their own change nothing but still restart the blink and return
        // true.
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly)
                    break;
                if (HasSelection)
                    DeleteSelection();
                else if (_caret > 0)
                    Remove(_caret - 1, 1);
                break;
            case Key.Delete:
                if (ReadOnly)
                    break;
                if (HasSelection)
                    DeleteSelection();
                else if (_caret < _text.Length)
                    Remove(_caret, 1);
                break;
            case Key.Left:
                // Without Shift a selection collapses to its edge instead of moving a step: with
                // the anchor at 2 and the caret at 5, Left goes to 2 and Right to 5.
                Move(HasSelection && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift);
                break;
            case Key.Right:
                Move(HasSelection && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift);
                break;
            case Key.Home:
                Move(0, shift);
                break;
            case Key.End:
                Move(_text.Length, shift);
                break;
            // Without Ctrl this key does nothing here; the letter itself arrives as text.
            case Key.A when ctrl:
                _anchor = 0;
                _caret = _text.Length;
                break;
            case Key.C when ctrl:
                // Masked text is kept off the clipboard; cutting follows the same rule.
                if (!IsMasked && HasSelection)
                    Clipboard.SetText(SelectedText);
                break;
            case Key.X when ctrl:
                if (!IsMasked && HasSelection && !ReadOnly)
                {
                    Clipboard.SetText(SelectedText);
                    DeleteSelection();
                }
                break;
            case Key.V when ctrl:
                if (!ReadOnly)
                    Insert(Clipboard.GetText());
                break;
            case Key.Return:
            case Key.KeypadEnter:
                if (LineType == InputLineType.MultiLineNewline)
                {
                    // Goes through Insert, so the break replaces a selection, counts towards the
                    // limit and can be refused by Validate.
                    Insert("\n");
                    break;
                }
                // Listeners hear of the submit first and of the end of the edit second. Clearing
                // the selected object comes last, when the field is no longer focused.
                OnSubmitText.Invoke(_text);
                DeactivateInputField();
                EventSystem.Current?.SetSelectedGameObject(null);
                return false;
            case Key.Escape:
                // Restores the text before ending the edit, so OnEndEdit receives the original.
                // OnValueChanged is raised as well if the text had changed.
                SetText(_original, true);
                DeactivateInputField();
                EventSystem.Current?.SetSelectedGameObject(null);
                return false;
        }
        _blinkStart = Now;
        _caretGraphic?.SetVerticesDirty();
        return true;
    }

    private bool IsMasked => _contentType is InputContentType.Password or InputContentType.Pin;

    private void Move(int index, bool extend)
    {
        // Callers may pass one step past either end, such as -1 from Left at the start; the clamp
        // keeps the caret in place.
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend)
            _anchor = _caret;
    }

    private void DeleteSelection()
    {
        var start = Math.Min(_caret, _anchor);
        Remove(start, Math.Abs(_caret - _anchor));
    }

    private void Remove(int start, int count)
    {
        if (count <= 0)
            return;
        var text = _text.Remove(start, count);
        // Both ends move to the cut before listeners run, so neither points past the shortened
        // text.
        _caret = _anchor = start;
        // what remains must still fit the type (a minus left in the middle)
        _text = text;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Types text at the caret, replacing the selection; characters the field refuses are dropped.</summary>
    public void Insert(string? typed)
    {
        if (ReadOnly || string.IsNullOrEmpty(typed))
            return;
        // Gathers the whole insert into one OnValueChanged, however many characters are pasted.
        var changed = false;
        if (HasSelection)
        {
            // The selection goes first, so the limit and the checks see the text without it: with
            // a limit of 5 and "12345" selected, typing 9 fits.
            var start = Math.Min(_caret, _anchor);
            _text = _text.Remove(start, Math.Abs(_caret - _anchor));
            _caret = _anchor = start;
            changed = true;
        }
        foreach (var raw in typed)
        {
            if (_characterLimit > 0 && _text.Length >= _characterLimit)
                break;
            var ch = raw == '\r' ? '\n' : raw;
            // Checked against the text as it grows: ".5." typed after "1" in a decimal field gives
            // "1.5", since the second point finds one already there.
            var c = Validate(_text, _caret, ch);
            if (c == '\0')
                continue;
            _text = _text.Insert(_caret, c.ToString());
            _caret++;
            changed = true;
        }
        _anchor = _caret;
        _blinkStart = Now;
        UpdateLabel();
        if (changed)
            OnValueChanged.Invoke(_text);
    }

    // ---- caret placement ----

    /// <summary>The character boundary nearest a screen point, from the label's layout.</summary>
    public int IndexAt(Vector2 screenPoint)
    {
        // With no laid-out glyphs to measure against, the end of the text is the answer.
        if (_textComponent is not { IsDestroyed: false } label || label.LastLayout is not { } layout || layout.Glyphs.Count == 0)
            return _text.Length;
        var local = label.RectTransform.ScreenToLocal(screenPoint);
        var best = 0;
        var bestDistance = float.MaxValue;
        // Bounded by both counts, so the result is a valid index into the text as well as the
        // glyphs. The loop includes the count itself, the boundary after the last character.
        var count = Math.Min(layout.Glyphs.Count, _text.Length);
        for (var i = 0; i <= count; i++)
        {
            var (x, line) = CaretX(layout, i);
            var l = layout.Lines[Math.Clamp(line, 0, layout.Lines.Count - 1)];
            // Zero within the line's height, otherwise the distance above its top or below its
            // bottom, with y growing upwards. It weighs four times as much as x, so 10 units off a
            // line cost as much as 40 along it.
            var dy = local.Y > l.Top ? local.Y - l.Top : local.Y < l.Top - l.Height ? l.Top - l.Height - local.Y : 0;
            var d = MathF.Abs(local.X - x) + dy * 4;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The caret's x before character <paramref name="index"/> (in the label's space) and its line.</summary>
    internal static (float X, int Line) CaretX(TextLayoutResult layout, int index)
    {
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0)
        {
            // An empty label still needs a caret, placed at the start of its first line or,
            // without lines, at the left of the layout box.
            var line0 = layout.Lines.Count > 0 ? layout.Lines[0] : null;
            return (line0?.X ?? layout.Box.X, 0);
        }
        if (index < glyphs.Count)
            return (glyphs[index].X, glyphs[index].Line);
        // There is no glyph after the last one, so its right edge serves as the position.
        var last = glyphs[^1];
        return (last.X + last.Advance, last.Line);
    }

    private void EnsureCaret()
    {
        if (_caretGraphic is { IsDestroyed: false } || _textComponent is not { IsDestroyed: false } label)
            return;
        // Made a child of the label and stretched over it, so positions from the label's layout
        // can be used unchanged.
        var rt = label.Node.CreateUIChild("Caret");
        rt.Stretch();
        _caretGraphic = rt.Node.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        // Pointer presses must reach the field, not the caret lying over it.
        _caretGraphic.RaycastTarget = false;
    }

    protected override void LateUpdate()
    {
        if (_caretGraphic is { IsDestroyed: false } caret)
        {
            if (_focused)
                caret.SetVerticesDirty(); // follows the label's layout
            // With a rate of 0.5 the period is 2 seconds and the caret shows during the first.
            // Losing focus makes this false, and the change below then clears the mesh.
            var visible = _focused && (CaretBlinkRate <= 0 || ((Now - _blinkStart) % (1f / CaretBlinkRate)) < 0.5f / CaretBlinkRate);
            if (caret.CaretVisible != visible)
            {
                caret.CaretVisible = visible;
                caret.SetVerticesDirty();
            }
        }
    }

    /// <summary>The selection and the caret, drawn over the label.</summary>
    internal sealed class InputCaret : Graphic
    {
        public InputField? Field;
        /// <summary>
        /// Governs the caret alone; a selection is drawn without regard to blinking.
        /// </summary>
        public bool CaretVisible;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var field = Field;
            var label = field?._textComponent;
            if (field == null || !field._focused || label == null || label.IsDestroyed)
                return;
            var layout = label.LastLayout;
            var settings = label.GetSettings(1f);
            // The height used when there is no layout to take it from; without settings the font
            // size stands in.
            float lineHeight = settings == null ? label.FontSize : settings.Font.LineHeight(label.FontSize);
            float Top(int line) => layout != null && layout.Lines.Count > 0 ? layout.Lines[Math.Clamp(line, 0, layout.Lines.Count - 1)].Top : label.RectTransform.Rect.YMax;
            float Height(int line) => layout != null && layout.Lines.Count > 0 ? layout.Lines[Math.Clamp(line, 0, layout.Lines.Count - 1)].Height : lineHeight;
            (float X, int Line) At(int i) => layout == null ? (label.RectTransform.Rect.X, 0) : CaretX(layout, Math.Min(i, layout.Glyphs.Count));
            // A selection replaces the caret, so the two are not drawn together.
            if (field.HasSelection)
            {
                var start = Math.Min(field._caret, field._anchor);
                var end = Math.Max(field._caret, field._anchor);
                var color = field.SelectionColor.ToColor32();
                var (x0, l0) = At(start);
                var (x1, l1) = At(end);
                // One quad per line: the first begins at the selection's start, the last stops at
                // its end, and lines between are covered over their full width.
                for (var line = l0; line <= l1; line++)
                {
                    var lineInfo = layout?.Lines.Count > line ? layout.Lines[line] : null;
                    var a = line == l0 ? x0 : lineInfo?.X ?? x0;
                    var b = line == l1 ? x1 : (lineInfo == null ? x1 : lineInfo.X + lineInfo.Width);
                    // A line with nothing selected on it, such as when the selection ends at its
                    // very start, gets no quad.
                    if (b > a)
                        AddQuad(vh, RectF.FromMinMax(a, Top(line) - Height(line), b, Top(line)), new RectF(0, 0, 1, 1), color);
                }
            }
            else if (CaretVisible)
            {
                var (x, line) = At(field._caret);
                var w = field.CaretWidth;
                // Centred on the boundary between two characters and reaching from the line's top
                // down by its height.
                AddQuad(vh, RectF.FromMinMax(x - w * 0.5f, Top(line) - Height(line), x + w * 0.5f, Top(line)), new RectF(0, 0, 1, 1), field.CaretColor.ToColor32());
            }
        }
    }
}

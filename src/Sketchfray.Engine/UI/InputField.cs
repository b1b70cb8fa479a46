using System.Text;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;

namespace Sketchfray.Engine.UI;

/// <summary>
/// An editable line (or box) of text. Clicking it (or <see cref="ActivateInputField"/>) focuses it; while focused it
/// takes typed characters, Backspace, Delete, the arrows (Shift extends the selection, Ctrl jumps words), Home
/// and End, Ctrl+A, Ctrl+C/X/V. Enter submits a single-line field: <see cref="onSubmit"/>, then it loses focus and
/// <see cref="onEndEdit"/> runs. Losing focus any other way (a press elsewhere) also ends the edit with
/// <see cref="onEndEdit"/>. Escape cancels: the text goes back to what it was when editing began, and neither
/// <see cref="onSubmit"/> nor <see cref="onEndEdit"/> runs. The field draws its own text, placeholder, caret and
/// selection (the painter reads them here).
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    string _text = "";
    string _original = "";
    bool _focused;
    int _anchor, _focus;
    float _blinkStart;
    int _characterLimit;

    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;

    /// <summary>Shown greyed while the field is empty.</summary>
    public string placeholderText = "";

    /// <summary>An optional label the field keeps showing its text in (the painter then draws the caret over it).</summary>
    public TextLabel? textComponent;

    /// <summary>An optional graphic shown only while the field is empty.</summary>
    public Graphic? placeholder;

    public float fontSize = 28f;
    public Color textColor = new(0.13f, 0.14f, 0.17f);
    public Color placeholderColor = new(0.55f, 0.57f, 0.62f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    public Color caretColor = new(0.2f, 0.4f, 0.95f);
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 2f;
    public bool readOnly;

    /// <summary>The character shown for each one of a password or PIN.</summary>
    public char asteriskChar = '•';

    /// <summary>Inner margin between the field's edge and its text, in canvas units.</summary>
    public float textPadding = 14f;

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();
    public UiEvent<string> onSelect { get; } = new();
    public UiEvent<string> onDeselect { get; } = new();

    public InputField() => navigable = true;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Most characters the field holds (0 for no limit); longer text is cut.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, true);
        }
    }

    public bool isFocused => _focused;
    public bool multiLine => lineType != LineType.SingleLine;

    public int caretPosition
    {
        get => _focus;
        set { _anchor = _focus = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _focus; set => _focus = Math.Clamp(value, 0, _text.Length); }

    public int selectionStart => Math.Min(_anchor, _focus);
    public int selectionEnd => Math.Max(_anchor, _focus);
    public bool hasSelectedText => _anchor != _focus;
    public string selectedText => _text.Substring(selectionStart, selectionEnd - selectionStart);

    /// <summary>The selection as a start index and a length.</summary>
    public (int start, int length) selection => (selectionStart, selectionEnd - selectionStart);

    /// <summary>Whether the caret is in the visible half of its blink (for the painter).</summary>
    public bool caretVisible
    {
        get
        {
            if (!_focused) return false;
            if (caretBlinkRate <= 0) return true;
            var t = world.Time.unscaledTime - _blinkStart;
            return (t * caretBlinkRate) % 1f < 0.5f;
        }
    }

    /// <summary>The text as drawn: masked for passwords.</summary>
    public string displayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;

    /// <summary>
    /// Where the shown line starts, in canvas units from the inner left edge (after <see cref="textPadding"/>): 0 for
    /// left-aligned text, more for a short right-to-left line (it sits at the right), negative when a long line is
    /// scrolled so the caret stays in view. Kept by <see cref="UpdateTextOffset"/>.
    /// </summary>
    public float textOffset { get; private set; }

    ShapedLine? _shaped;
    (string Text, float Size, ITextMeasurer? Measurer) _shapedKey;

    /// <summary>The shown line when it holds right-to-left letters (single-line fields), else null.</summary>
    public ShapedLine? shapedLine
    {
        get
        {
            var shown = displayText;
            if (multiLine || !RtlShaper.ContainsRtl(shown)) return null;
            var m = TextMeasure.Of(world);
            if (_shaped == null || _shapedKey.Text != shown || _shapedKey.Size != fontSize || !ReferenceEquals(_shapedKey.Measurer, m))
            {
                _shaped = new ShapedLine(shown, m, fontSize);
                _shapedKey = (shown, fontSize, m);
            }
            return _shaped;
        }
    }

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
        ResetBlink();
    }

    public void MoveTextEnd(bool shift) { _focus = _text.Length; if (!shift) _anchor = _focus; ResetBlink(); }
    public void MoveTextStart(bool shift) { _focus = 0; if (!shift) _anchor = 0; ResetBlink(); }

    public void ActivateInputField()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        var es = EventSystem.Of(world);
        if (es.alreadySelecting && es.currentSelectedGameObject != gameObject)
        {
            // Asked from inside a selection change (an end-of-edit listener while the player pressed elsewhere):
            // the selection cannot move now, so the field takes it at the start of the next frame.
            _activateNextFrame = true;
            return;
        }
        if (es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
        if (!_focused) BeginEdit();
    }

    bool _activateNextFrame;

    public override void Update()
    {
        if (!_activateNextFrame) return;
        _activateNextFrame = false;
        ActivateInputField();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        EndEdit(cancelled: false, submitted: false);
        var es = EventSystem.Of(world);
        if (es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    void BeginEdit()
    {
        _focused = true;
        _original = _text;
        SelectAllOrEnd();
        ResetBlink();
        SyncChildren();
    }

    void SelectAllOrEnd()
    {
        _anchor = _focus = _text.Length;
    }

    void EndEdit(bool cancelled, bool submitted)
    {
        if (!_focused) return;
        _focused = false;
        if (cancelled)
        {
            SetText(_original, true);
            _anchor = _focus = _text.Length;
            SyncChildren();
            return;
        }
        _anchor = _focus = Math.Min(_focus, _text.Length);
        if (submitted) onSubmit.Invoke(_text);
        onEndEdit.Invoke(_text);
        SyncChildren();
    }

    void ResetBlink() => _blinkStart = _gameObjectAlive ? world.Time.unscaledTime : 0f;
    bool _gameObjectAlive => !IsDestroyed;

    void SetText(string? value, bool notify)
    {
        var v = value ?? "";
        if (!multiLine) v = v.Replace("\r", "").Replace("\n", "");
        if (_characterLimit > 0 && v.Length > _characterLimit)
        {
            var cut = _characterLimit;
            if (char.IsHighSurrogate(v[cut - 1])) cut--; // never leave half a character
            v = v[..cut];
        }
        if (v == _text) { ClampCaret(); return; }
        _text = v;
        ClampCaret();
        SyncChildren();
        if (notify) onValueChanged.Invoke(_text);
    }

    void ClampCaret()
    {
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        _focus = Math.Clamp(_focus, 0, _text.Length);
    }

    void SyncChildren()
    {
        if (textComponent != null) textComponent.text = displayText;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    // ---- selection and pointer ------------------------------------------------------------------------------

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        if (!IsInteractable()) return;
        if (!_focused) BeginEdit();
        onSelect.Invoke(_text);
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        if (_focused) EndEdit(cancelled: false, submitted: false);
        onDeselect.Invoke(_text);
    }

    public override void OnDisable()
    {
        if (_focused) EndEdit(cancelled: false, submitted: false);
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || !_focused) return;
        var index = IndexAt(e);
        if (index < 0) return;
        var shift = InputState.Of(world).shift;
        _focus = index;
        if (!shift) _anchor = index;
        ResetBlink();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !_focused) return;
        if (e.clickCount == 2) SelectWordAt(_focus);
        else if (e.clickCount >= 3) SelectAll();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!_focused) return;
        var index = IndexAt(e);
        if (index >= 0) { _focus = index; ResetBlink(); }
    }

    void SelectWordAt(int i)
    {
        var s = i;
        while (s > 0 && !char.IsWhiteSpace(_text[s - 1])) s--;
        var end = i;
        while (end < _text.Length && !char.IsWhiteSpace(_text[end])) end++;
        _anchor = s;
        _focus = end;
    }

    // The character boundary nearest to the pointer, by measuring the shown text (single line).
    int IndexAt(PointerEventData e)
    {
        if (!e.TryGetLocalPoint(rectTransform, out var local)) return -1;
        var r = rectTransform.rect;
        return IndexAtX(local.X - r.x - textPadding - textOffset);
    }

    /// <summary>The caret index nearest to an x offset from the start of the shown line.</summary>
    public int IndexAtX(float x)
    {
        if (shapedLine is { } line) return line.IndexAtX(x);
        var shown = displayText;
        var m = TextMeasure.Of(world);
        var best = 0;
        var bestDist = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            if (i > 0 && i < shown.Length && char.IsLowSurrogate(shown[i])) continue;
            var w = m.MeasureWidth(shown.AsSpan(0, i), fontSize, false);
            var d = MathF.Abs(w - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>Caret x from the start of the shown line, in canvas units.</summary>
    public float CaretX(int index)
    {
        if (shapedLine is { } line) return line.CaretX(index);
        var shown = displayText;
        index = Math.Clamp(index, 0, shown.Length);
        return TextMeasure.Of(world).MeasureWidth(shown.AsSpan(0, index), fontSize, false);
    }

    /// <summary>Width of the whole shown line, in canvas units.</summary>
    public float LineWidth() => shapedLine is { } line ? line.width : TextMeasure.Of(world).MeasureWidth(displayText, fontSize, false);

    /// <summary>Recomputes <see cref="textOffset"/> for the current text, caret and width (the painter calls it too).</summary>
    public void UpdateTextOffset()
    {
        if (multiLine) { textOffset = 0; return; }
        var inner = rectTransform.rect.width - 2 * textPadding;
        var full = LineWidth();
        var rtl = shapedLine?.rightToLeft ?? false;
        if (inner <= 0 || full <= inner) { textOffset = rtl && inner > 0 ? inner - full : 0; return; }
        if (!_focused) { textOffset = rtl ? inner - full : 0; return; }
        var caret = CaretX(_focus);
        var off = textOffset;
        if (caret + off > inner) off = inner - caret;
        if (caret + off < 0) off = -caret;
        textOffset = Math.Clamp(off, inner - full, 0);
    }

    // ---- keyboard -------------------------------------------------------------------------------------------

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused) { if (IsInteractable()) BeginEdit(); else return; }
        var input = InputState.Of(world);
        e.Use(); // the field owns Enter; the event system does not submit it again

        if (input.GetKeyDown(KeyCode.Escape)) { Cancel(); return; }

        var typed = input.inputString;
        for (var i = 0; i < typed.Length && _focused; i++)
        {
            var c = typed[i];
            if (c == '\b') { if (!readOnly) Backspace(input.ctrl); continue; }
            if (c == '\n' || c == '\r')
            {
                if (lineType == LineType.MultiLineNewline && !readOnly) Insert("\n");
                else { Submit(); return; }
                continue;
            }
            if (input.ctrl && !input.alt) continue; // shortcuts are read as keys below
            if (char.IsControl(c) || c == RichText.TagBreaker) continue;
            if (readOnly) continue;
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                if (contentType is ContentType.Standard or ContentType.Autocorrected) Insert(typed.Substring(i, 2));
                i++;
                continue;
            }
            var v = Validate(c);
            if (v != '\0') Insert(v.ToString());
        }
        if (!_focused) return;

        // Enter as a key (a source that pressed Return without typing a newline).
        if ((input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) && typed.IndexOf('\n') < 0)
        {
            if (lineType == LineType.MultiLineNewline && !readOnly) Insert("\n");
            else { Submit(); return; }
        }
        if (input.GetKeyDownOrRepeat(KeyCode.Backspace) && typed.IndexOf('\b') < 0 && !readOnly) Backspace(input.ctrl);

        var shift = input.shift;
        var ctrl = input.ctrl;
        if (input.GetKeyDownOrRepeat(KeyCode.Delete) && !readOnly) Delete(ctrl);
        if (input.GetKeyDownOrRepeat(KeyCode.LeftArrow)) MoveCaret(ctrl ? WordLeft(_focus) : hasSelectedText && !shift ? selectionStart : Prev(_focus), shift);
        if (input.GetKeyDownOrRepeat(KeyCode.RightArrow)) MoveCaret(ctrl ? WordRight(_focus) : hasSelectedText && !shift ? selectionEnd : Next(_focus), shift);
        if (input.GetKeyDown(KeyCode.Home) || input.GetKeyDownOrRepeat(KeyCode.UpArrow) && !multiLine) MoveCaret(multiLine ? LineStart(_focus) : 0, shift);
        if (input.GetKeyDown(KeyCode.End) || input.GetKeyDownOrRepeat(KeyCode.DownArrow) && !multiLine) MoveCaret(multiLine ? LineEnd(_focus) : _text.Length, shift);
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) SelectAll();
            if (input.GetKeyDown(KeyCode.C) && hasSelectedText && contentType is not (ContentType.Password or ContentType.Pin)) input.clipboard = selectedText;
            if (input.GetKeyDown(KeyCode.X) && hasSelectedText && !readOnly && contentType is not (ContentType.Password or ContentType.Pin))
            {
                input.clipboard = selectedText;
                DeleteSelection();
            }
            if (input.GetKeyDown(KeyCode.V) && !readOnly) Paste(input.clipboard);
        }
        UpdateTextOffset();
    }

    void Cancel()
    {
        EndEdit(cancelled: true, submitted: false);
        ReleaseSelection();
    }

    void Submit()
    {
        EndEdit(cancelled: false, submitted: true);
        ReleaseSelection();
    }

    // A listener may have focused the field again (to take the next guess at once); then it stays selected.
    void ReleaseSelection()
    {
        if (_focused) return;
        var es = EventSystem.Of(world);
        if (es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    void Paste(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        var clean = TextFilter.Clean(clip, allowLineBreaks: lineType == LineType.MultiLineNewline);
        var sb = new StringBuilder();
        foreach (var c in clean)
        {
            var v = Validate(c, sb);
            if (v != '\0') sb.Append(v);
        }
        if (sb.Length > 0) Insert(sb.ToString());
    }

    void Insert(string s)
    {
        var start = selectionStart;
        var without = _text.Remove(start, selectionEnd - start);
        if (_characterLimit > 0)
        {
            var room = _characterLimit - without.Length;
            if (room <= 0) { if (hasSelectedText) Replace(without, start); return; }
            if (s.Length > room) s = s[..(char.IsHighSurrogate(s[room - 1]) ? room - 1 : room)];
            if (s.Length == 0) return;
        }
        Replace(without.Insert(start, s), start + s.Length);
    }

    void Replace(string newText, int caret)
    {
        _anchor = _focus = caret;
        SetText(newText, true);
        _anchor = _focus = Math.Clamp(caret, 0, _text.Length);
        ResetBlink();
    }

    void DeleteSelection() => Replace(_text.Remove(selectionStart, selectionEnd - selectionStart), selectionStart);

    void Backspace(bool word)
    {
        if (hasSelectedText) { DeleteSelection(); return; }
        if (_focus == 0) return;
        var from = word ? WordLeft(_focus) : Prev(_focus);
        Replace(_text.Remove(from, _focus - from), from);
    }

    void Delete(bool word)
    {
        if (hasSelectedText) { DeleteSelection(); return; }
        if (_focus >= _text.Length) return;
        var to = word ? WordRight(_focus) : Next(_focus);
        Replace(_text.Remove(_focus, to - _focus), _focus);
    }

    void MoveCaret(int to, bool extend)
    {
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _focus;
        ResetBlink();
    }

    int Prev(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    int WordLeft(int i)
    {
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    int WordRight(int i)
    {
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    int LineStart(int i) { while (i > 0 && _text[i - 1] != '\n') i--; return i; }
    int LineEnd(int i) { while (i < _text.Length && _text[i] != '\n') i++; return i; }

    /// <summary>The character to insert for a typed one under the content type, or '\0' to refuse it.</summary>
    public char Validate(char c) => Validate(c, null);

    char Validate(char c, StringBuilder? pending)
    {
        // The text as it will be before the character: without the selection, plus anything pasted before it.
        var start = selectionStart;
        var before = _text[..start] + (pending?.ToString() ?? "");
        var after = _text[selectionEnd..];
        var pos = before.Length;
        var prev = pos > 0 ? before[pos - 1] : '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                if (c is >= '0' and <= '9') return pos == 0 && after.StartsWith('-') ? '\0' : c;
                if (c == '-' && contentType == ContentType.IntegerNumber && pos == 0 && !after.Contains('-') && !before.Contains('-')) return c;
                return '\0';
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return pos == 0 && after.StartsWith('-') ? '\0' : c;
                if (c == '-' && pos == 0 && !after.Contains('-')) return c;
                if ((c == '.' || c == ',') && !before.Contains('.') && !after.Contains('.')) return '.';
                return '\0';
            case ContentType.Alphanumeric:
                return c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ? c : '\0';
            case ContentType.Name:
                if (char.IsLetter(c))
                {
                    // Words start with a capital letter and go on in small letters.
                    if (pos == 0 || prev == ' ') return char.ToUpperInvariant(c);
                    return prev == '\'' ? c : char.ToLowerInvariant(c);
                }
                if (c == '\'') return prev != ' ' && prev != '\'' && pos > 0 && !before.Contains('\'') && !after.Contains('\'') ? c : '\0';
                if (c == ' ') return pos > 0 && prev != ' ' && prev != '\'' && (after.Length == 0 || after[0] != ' ') ? c : '\0';
                return '\0';
            case ContentType.EmailAddress:
                if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return c;
                if (c == '@') return before.Contains('@') || after.Contains('@') ? '\0' : c;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(c)) return c;
                if (c == '.') return prev != '.' && pos > 0 ? c : '\0';
                return '\0';
            default:
                if (!multiLine && c == '\n') return '\0';
                return char.IsControl(c) && c != '\n' ? '\0' : c;
        }
    }
}

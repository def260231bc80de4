/*
 * Edits a string from key presses, clicks and assignments, and mirrors it into a Text component.
 * Key input runs from OnUpdateSelected through Insert or Delete to Commit, while assigned text
 * goes through SetText; both routes filter with Allowed, store the text, call Refresh and only
 * then raise OnValueChanged. Refresh rebuilds the shown string, which click placement and caret
 * drawing measure, so TextIndex and ShownIndex convert between it and the real text. Focus follows
 * selection: OnSelect starts an edit, while OnDeselect and OnDisable end it and raise OnEndEdit.
 */
using System.Numerics;
using System.Text;
using Lumora.Engine.Input;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>
/// An editable text. Typed text goes to the focused field; every character passes the content type, the
/// character limit and the validation hook. Change events are raised for programmatic writes too.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    /// <summary>
    /// Password and Pin are both shown masked. Pin takes digits only, while Password filters no
    /// more than Standard does.
    /// </summary>
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password, Pin }
    /// <summary>
    /// Enter submits in SingleLine and MultiLineSubmit; only MultiLineNewline inserts a line break,
    /// and only there does Allowed let '\n' into the text.
    /// </summary>
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>Returns the character to insert at <c>charIndex</c> of <c>text</c>, or '\0' to drop it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private int _limit;
    private ContentType _contentType;
    private LineType _lineType;
    private bool _focused;
    /// <summary>
    /// UTF-16 indices into the text, not into the shown string. The caret is the end that moves and
    /// the anchor the end that stays; equal values mean no selection, and either one may be the
    /// larger.
    /// </summary>
    private int _caret, _anchor;
    private string _shown = "";

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>
    /// Raised once per edit, whether it ends by Enter, Escape, deselection or disabling. On Enter
    /// it comes before OnSubmit.
    /// </summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public OnValidateInput? ValidateInput { get; set; }

    /// <summary>
    /// Rich text goes off so that typed markup stays visible characters; the caret and click
    /// calculations measure the shown string character by character.
    /// </summary>
    public Text? TextComponent { get => _textComponent; set { _textComponent = value; if (_textComponent != null) _textComponent.SupportRichText = false; Refresh(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; Refresh(); } }
    /// <summary>At most this many UTF-16 characters (0: no limit); a surrogate pair is never split.</summary>
    public int CharacterLimit { get => _limit; set { _limit = Math.Max(0, value); Text = _text; } }
    /// <summary>
    /// A new type only masks or unmasks the present text. The type's rules apply to what is typed
    /// or assigned afterwards.
    /// </summary>
    public ContentType Content { get => _contentType; set { _contentType = value; Refresh(); } }
    public LineType Lines { get => _lineType; set => _lineType = value; }
    public char AsteriskChar { get; set; } = '*';
    /// <summary>
    /// Blocks typing and deleting only. Caret keys still work, code can still assign the text, and
    /// Enter submits even in a MultiLineNewline field.
    /// </summary>
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public bool IsFocused => _focused;
    public bool MultiLine => _lineType != LineType.SingleLine;
    private bool Masked => _contentType is ContentType.Password or ContentType.Pin;

    /// <summary>The text. Writing it keeps only what the content type and limit allow, and raises <see cref="OnValueChanged"/>.</summary>
    public string Text { get => _text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Moves both ends, so any selection collapses. The two properties below move one end each and
    /// can create or resize a selection.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = ClampIndex(value); Refresh(); } }
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = ClampIndex(value); Refresh(); } }
    public int SelectionFocusPosition { get => _caret; set { _caret = ClampIndex(value); Refresh(); } }
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>
    /// Brings an index into 0..length and moves it off the middle of a surrogate pair to the pair's
    /// start. With a letter followed by a pair, index 2 becomes 1.
    /// </summary>
    private int ClampIndex(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Programmatic text follows the same rules as typed text, without the validation hook.
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            int len = char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) ? 2 : 1;
            // Stops at the first character that does not fit rather than looking for a shorter
            // one. With limit 3, two letters, a pair and a letter keep just the two letters.
            if (_limit > 0 && sb.Length + len > _limit) break;
            // Each character is judged against what has been kept so far, as if typed at the end.
            // For IntegerNumber, "1-2" becomes "12", because the minus no longer stands first.
            if (Allowed(sb, sb.Length, value[i], len)) sb.Append(value, i, len);
            i += len - 1;
        }
        var v = sb.ToString();
        // Compared after filtering, so an assignment whose extra characters are all dropped raises
        // no event.
        if (v == _text) { Refresh(); return; }
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private bool Allowed(StringBuilder text, int pos, char c, int len)
    {
        // Drops control characters such as tab and '\r', so an assigned "\r\n" is kept as a single
        // '\n' in a MultiLineNewline field and vanishes in the others.
        if (len == 1 && char.IsControl(c) && !(c == '\n' && _lineType == LineType.MultiLineNewline)) return false;
        if (c == '\n' && !MultiLine) return false;
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                // A digit may not go in front of a leading minus: with "-5" and the caret at 0, a
                // typed 3 is refused.
                if (c >= '0' && c <= '9') return !(pos == 0 && text.Length > 0 && text[0] == '-');
                return c == '-' && pos == 0 && !(text.Length > 0 && text[0] == '-');
            case ContentType.DecimalNumber:
                if (c >= '0' && c <= '9') return !(pos == 0 && text.Length > 0 && text[0] == '-');
                if (c == '-') return pos == 0 && !(text.Length > 0 && text[0] == '-');
                return c == '.' && !text.ToString().Contains('.');
            case ContentType.Pin:
                return c >= '0' && c <= '9';
            case ContentType.Alphanumeric:
                return len == 1 && char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    /// <summary>Focuses the field: typed text goes here.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting the object can lead back here through OnSelect. The focus test below then
        // keeps the outer call from starting the edit a second time.
        if (UiSystem.For(Scene).Events.CurrentSelected != SceneObject) UiSystem.For(Scene).Events.SetSelected(SceneObject);
        if (_focused) return;
        _focused = true;
        // Selects everything, so the first typed character replaces the old text.
        _caret = _text.Length; _anchor = 0;
        Refresh();
    }

    public void DeactivateInputField()
    {
        // Escape or Enter may already have ended the edit when the deselection or disabling
        // arrives; this test keeps OnEndEdit from being raised again.
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Set when selection starts an edit and used up by the next click, so the click that focused
    /// the field does not undo the select-all.
    /// </summary>
    private bool _justFocused;

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        // Must be read before ActivateInputField runs, since that call sets the focus flag.
        _justFocused = !_focused;
        // Given back after a dialog: the caret stays where it was, nothing gets selected for overtyping.
        if (e.EventSystem.IsRestoringSelection && !_focused && IsActiveAndEnabled && IsInteractable())
        {
            _focused = true;
            _caret = _anchor = ClampIndex(_caret);
            _justFocused = false;
            Refresh();
            return;
        }
        ActivateInputField();
    }
    public override void OnDeselect(BaseEventData e) { base.OnDeselect(e); DeactivateInputField(); }

    /// <summary>The first click focuses and selects everything; later clicks put the caret where they land.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        ActivateInputField();
        if (_justFocused) { _justFocused = false; return; }
        if (_focused) { _caret = _anchor = IndexAt(e.Position); Refresh(); }
    }

    private int IndexAt(Vector2 screen)
    {
        // Without a usable text component or a local point, the click puts the caret at the end of
        // the text.
        if (_textComponent is not { IsActiveAndEnabled: true } t) return _text.Length;
        var rt = t.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)) return _text.Length;
        var m = Scene.TextMeasurement().Metrics;
        var r = rt.Rect;
        float lh = m.LineHeight(t.Font, t.FontSize) * t.LineSpacing;
        int lines = 1;
        foreach (var ch in _shown) if (ch == '\n') lines++;
        // The alignment value is read as row * 3 + column, and row 0, 1 or 2 gives 0, 0.5 or 1. In
        // a rectangle 100 high, two lines of 20 in row 1 leave 60 free, so the text starts 30
        // below the top edge.
        float vAlign = ((int)t.Alignment / 3) * 0.5f;
        float top = r.YMax - (r.Height - lines * lh) * vAlign;
        // Local y grows upwards, hence the subtraction from the top. A click above or below the
        // text counts for the first or last line.
        int line = Math.Clamp((int)MathF.Floor((top - local.Y) / lh), 0, lines - 1);
        int start = 0;
        for (int l = 0; l < line; l++) start = _shown.IndexOf('\n', start) + 1;
        int end = LineEnd(start);
        float lineWidth = m.MeasureWidth(_shown.AsSpan(start, end - start), t.Font, t.FontSize, t.FontStyle);
        float x0 = r.XMin + (r.Width - lineWidth) * (((int)t.Alignment % 3) * 0.5f);
        // The nearest gap between characters.
        int best = start; float bestD = MathF.Abs(local.X - x0);
        for (int i = start + 1; i <= end; i++)
        {
            if (i < end && char.IsLowSurrogate(_shown[i])) continue;
            float d = MathF.Abs(local.X - (x0 + m.MeasureWidth(_shown.AsSpan(start, i - start), t.Font, t.FontSize, t.FontStyle)));
            // Strictly less, so a tie goes to the earlier gap. With characters 8 wide and a click
            // 11 from the line's start, the distances are 11, 3 and 5, which picks the gap after
            // the first character.
            if (d < bestD) { bestD = d; best = i; }
        }
        return TextIndex(best);
    }

    // Shown index to text index: the same except for masks, which show one character per code point.
    private int TextIndex(int shown)
    {
        if (!Masked) return Math.Min(shown, _text.Length);
        int i = 0;
        // Each mask character stands for one code point. With a letter, a pair and a letter, shown
        // index 2 becomes text index 3.
        for (int n = 0; n < shown && i < _text.Length; n++) i += char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? 2 : 1;
        return i;
    }

    /// <summary>
    /// After Enter or Escape the field can stay selected without focus; a submit then starts a new
    /// edit.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData e) => ActivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused) return;
        var input = Scene.GetService<InputState>() ?? Lumora.Engine.Input.Input.Current;
        // Escape ends the edit and still goes on as a cancel, so the prompt or screen around the field closes too.
        if (input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        // Comes after the Escape check, which has to leave the event unused.
        e.Use();
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);

        if (input.GetKeyDown(Key.Enter))
        {
            if (_lineType == LineType.MultiLineNewline && !ReadOnly) Insert("\n");
            else
            {
                // The edit ends first, so a listener that refuses the text can focus the field again.
                DeactivateInputField();
                OnSubmit.Invoke(_text);
                return;
            }
        }
        if (ctrl && input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; Refresh(); }
        // Every press counts, quick ones that fell into one frame and the repeats of a held key too.
        for (int n = input.GetKeyPresses(Key.Left); n > 0; n--) MoveCaret(_caret > 0 ? Step(_caret, -1) : 0, shift);
        for (int n = input.GetKeyPresses(Key.Right); n > 0; n--) MoveCaret(Step(_caret, 1), shift);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        if (!ReadOnly) for (int n = input.GetKeyPresses(Key.Backspace); n > 0; n--) Delete(-1);
        if (!ReadOnly) for (int n = input.GetKeyPresses(Key.Delete); n > 0; n--) Delete(1);
        // Text that arrives while Ctrl is held is ignored, so Ctrl+A selects without also typing a
        // letter. Caret moves and deletions of the same frame have been applied by now.
        if (!ReadOnly && input.HasText && !ctrl) Insert(input.Text);
    }

    /// <summary>
    /// Gives the index one character before or after i, treating a surrogate pair as one, and stays
    /// put at either end of the text.
    /// </summary>
    private int Step(int i, int dir)
    {
        if (dir < 0)
        {
            if (i <= 0) return 0;
            i--;
            if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
            return i;
        }
        if (i >= _text.Length) return _text.Length;
        i += char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1]) ? 2 : 1;
        return i;
    }

    private void MoveCaret(int to, bool extend)
    {
        if (!extend && _anchor != _caret)
        {
            // Without shift, Left/Right collapse a selection to its edge.
            int lo = Math.Min(_anchor, _caret), hi = Math.Max(_anchor, _caret);
            // With 2 to 5 selected and the caret at 5, Left asks for 4 and lands on 2, while Right
            // asks for 6 and lands on 5.
            to = to < _caret ? lo : to > _caret ? hi : to;
        }
        _caret = ClampIndex(to);
        if (!extend) _anchor = _caret;
        Refresh();
    }

    /// <summary>
    /// Cuts the selection from the working copy and puts both ends at its start. Until Commit
    /// stores that copy, the caret refers to the copy and not to the text.
    /// </summary>
    private bool DeleteSelection(StringBuilder sb)
    {
        if (_anchor == _caret) return false;
        int lo = Math.Min(_anchor, _caret), hi = Math.Max(_anchor, _caret);
        sb.Remove(lo, hi - lo);
        _caret = _anchor = lo;
        return true;
    }

    private void Delete(int dir)
    {
        var sb = new StringBuilder(_text);
        if (!DeleteSelection(sb))
        {
            // Step reads the stored text, which still equals the copy here because no selection
            // was removed. At the edge of the text there is nothing to delete and no commit.
            if (dir < 0 && _caret > 0) { int from = Step(_caret, -1); sb.Remove(from, _caret - from); _caret = from; }
            else if (dir > 0 && _caret < _text.Length) { int to = Step(_caret, 1); sb.Remove(_caret, to - _caret); }
            else return;
            _anchor = _caret;
        }
        Commit(sb.ToString());
    }

    /// <summary>Inserts typed text at the caret, replacing the selection, one character at a time through the rules.</summary>
    private void Insert(string typed)
    {
        var sb = new StringBuilder(_text);
        // Removing the selection already counts as a change, so it is committed even if every
        // typed character is then refused. It also frees room under the limit first.
        bool changed = DeleteSelection(sb);
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\r') continue;
            int len = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (len == 1 && char.IsSurrogate(c)) continue; // a lone half of a pair is not a character
            string piece = typed.Substring(i, len);
            i += len - 1;
            if (_limit > 0 && sb.Length + len > _limit) break;
            if (!Allowed(sb, _caret, c, len)) continue;
            if (ValidateInput != null)
            {
                char r;
                // The hook sees the working copy, not the stored text, and for a pair it gets the
                // first half only. It can therefore refuse a pair but replace only single
                // characters; an exception is logged and counts as a refusal.
                try { r = ValidateInput(sb.ToString(), _caret, c); }
                catch (Exception e) { EngineLog.Exception(e, "input validation"); r = '\0'; }
                if (r == '\0') continue;
                if (len == 1) piece = r.ToString();
            }
            sb.Insert(_caret, piece);
            _caret += piece.Length;
            changed = true;
        }
        _anchor = _caret;
        if (changed) Commit(sb.ToString()); else Refresh();
    }

    /// <summary>
    /// Stores the result of a key edit. Text, caret and display are up to date before the event, so
    /// a listener reads the new state. Overtyping a selection with the same text raises nothing.
    /// </summary>
    private void Commit(string v)
    {
        if (v == _text) { Refresh(); return; }
        _text = v;
        _caret = Math.Min(_caret, _text.Length); _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>What the text component shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => _shown;

    private void Refresh()
    {
        if (Masked)
        {
            int n = 0;
            // Skipping low surrogates counts a pair once, so it shows as one mask character.
            foreach (var ch in _text) if (!char.IsLowSurrogate(ch)) n++;
            _shown = new string(AsteriskChar, n);
        }
        else _shown = _text;
        if (_textComponent is { IsAlive: true }) _textComponent.Value = _shown;
        if (_placeholder is { IsAlive: true }) _placeholder.Enabled = _text.Length == 0;
        UiInvalidation.Draw(this);
    }

    /// <summary>Caret and selection: drawn over the text from its first line.</summary>
    internal void PopulateCaret(UiDrawBuilder b, bool caret)
    {
        // One call draws one part: the selection when the flag is false, the caret bar when it is
        // true.
        if (!_focused || _textComponent is not { IsActiveAndEnabled: true } t) return;
        var m = Scene.TextMeasurement().Metrics;
        var rt = t.RectTransform;
        var r = rt.Rect;
        float size = t.FontSize;
        float lh = m.LineHeight(t.Font, size) * t.LineSpacing;
        int caretShown = ShownIndex(_caret), anchorShown = ShownIndex(_anchor);
        int line = 0, lineStart = 0;
        for (int i = 0; i < caretShown && i < _shown.Length; i++) if (_shown[i] == '\n') { line++; lineStart = i + 1; }
        float lineWidth = m.MeasureWidth(_shown.AsSpan(lineStart, LineEnd(lineStart) - lineStart), t.Font, size, t.FontStyle);
        // The same alignment arithmetic as in IndexAt. The two must change together, or clicks
        // would land beside the drawn caret.
        float hAlign = ((int)t.Alignment % 3) * 0.5f;
        float x0 = r.XMin + (r.Width - lineWidth) * hAlign;
        float x = x0 + m.MeasureWidth(_shown.AsSpan(lineStart, caretShown - lineStart), t.Font, size, t.FontStyle);
        int lines = 1;
        foreach (var ch in _shown) if (ch == '\n') lines++;
        float vAlign = ((int)t.Alignment / 3) * 0.5f;
        float top = r.YMax - (r.Height - lines * lh) * vAlign - line * lh;
        // The rectangle spans one line and the anchor is measured from index 0, which fits only
        // text without line breaks, so multi-line fields draw no selection.
        if (!caret && caretShown != anchorShown && !MultiLine)
        {
            float xa = x0 + m.MeasureWidth(_shown.AsSpan(0, anchorShown), t.Font, size, t.FontStyle);
            var sel = UiRect.MinMax(MathF.Min(x, xa), top - lh, MathF.Max(x, xa), top);
            b.AddRect(rt, sel, UiDrawKind.Quad, new Color(SelectionColor.R, SelectionColor.G, SelectionColor.B, SelectionColor.A * b.Alpha));
        }
        if (caret) b.AddRect(rt, new UiRect(x, top - lh, 1.5f, lh), UiDrawKind.Quad, new Color(CaretColor.R, CaretColor.G, CaretColor.B, CaretColor.A * b.Alpha));
    }

    /// <summary>
    /// Index of the line's closing '\n', or the string's length on the last line; the break itself
    /// is not part of the line.
    /// </summary>
    private int LineEnd(int start)
    {
        int e = _shown.IndexOf('\n', start);
        return e < 0 ? _shown.Length : e;
    }

    /// <summary>
    /// The reverse of TextIndex: with a letter, a pair and a letter in a masked field, text index 3
    /// becomes shown index 2.
    /// </summary>
    private int ShownIndex(int textIndex)
    {
        if (!Masked) return textIndex;
        int n = 0;
        for (int i = 0; i < textIndex && i < _text.Length; i++) if (!char.IsLowSurrogate(_text[i])) n++;
        return n;
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Brings the text component and the placeholder in line with the text before anything is
        // typed or assigned.
        Refresh();
    }
}

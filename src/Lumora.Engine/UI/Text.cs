using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>A text in a rectangle: font, size, style, colour, alignment, wrapping, overflow or ellipsis, rich text.</summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _value = "";
    private Font _font = Font.Default;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private bool _ellipsis;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private IReadOnlyDictionary<string, Color>? _colorNames;

    private readonly List<TextSpan> _spans = new();
    private string? _spansOf;
    private bool _spansRich;
    private readonly Cache _draw = new(), _prefW = new(), _prefH = new();
    private string? _ownedA, _ownedB;

    /// <summary>The text as written, markup included.</summary>
    public string Value { get => _value; set { value ??= ""; if (!ReferenceEquals(_value, value) && _value != value) { _value = value; UiInvalidation.Layout(this); } } }
    /// <summary>
    /// Sets the text from characters without making a string each time: the text writes them into one of two
    /// strings of its own (a new one only when the length changes), so a clock that ticks every second allocates
    /// nothing. The string <see cref="Value"/> then returns belongs to the text and changes with a later call.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(_value.AsSpan())) return;
        if (chars.Length == 0) { Value = ""; return; }
        bool first = !ReferenceEquals(_value, _ownedA);
        ref string? slot = ref first ? ref _ownedA : ref _ownedB;
        if (slot == null || slot.Length != chars.Length) slot = new string('\0', chars.Length);
        chars.CopyTo(System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.CompilerServices.Unsafe.AsRef(in slot.GetPinnableReference()), slot.Length));
        // What was laid out from this string before it was written again is stale.
        _spansOf = null;
        _draw.Forget(); _prefW.Forget(); _prefH.Forget();
        _value = slot;
        UiInvalidation.Layout(this);
    }

    public Font Font { get => _font; set { value ??= Font.Default; if (_font != value) { _font = value; UiInvalidation.Layout(this); } } }
    public int FontSize { get => _fontSize; set { value = Math.Max(0, value); if (_fontSize != value) { _fontSize = value; UiInvalidation.Layout(this); } } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; UiInvalidation.Layout(this); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; UiInvalidation.Layout(this); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; UiInvalidation.Layout(this); } } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { if (_vOverflow != value) { _vOverflow = value; UiInvalidation.Layout(this); } } }
    /// <summary>Text that does not fit ends with "…".</summary>
    public bool Ellipsis { get => _ellipsis; set { if (_ellipsis != value) { _ellipsis = value; UiInvalidation.Layout(this); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; UiInvalidation.Layout(this); } } }
    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; UiInvalidation.Layout(this); } } }
    /// <summary>What the markup's colour names stand for in this text, before the markup's own colours (a look's readable blue).</summary>
    public IReadOnlyDictionary<string, Color>? ColorNames { get => _colorNames; set { if (!ReferenceEquals(_colorNames, value)) { _colorNames = value; _spansOf = null; UiInvalidation.Layout(this); } } }

    /// <summary>
    /// The size the text is laid out and drawn at: its own size, or more where its root canvas keeps a smallest size on
    /// screen (<see cref="Canvas.MinimumFontPixels"/>) and its scale would take the text below it.
    /// </summary>
    public int DrawnFontSize
    {
        get
        {
            var canvas = UiInvalidation.RootCanvasOf(Transform);
            if (canvas == null || canvas.MinimumFontPixels <= 0f || canvas.ScaleFactor <= 0f) return _fontSize;
            int floor = (int)MathF.Ceiling(canvas.MinimumFontPixels / canvas.ScaleFactor - 0.01f);
            return Math.Max(_fontSize, floor);
        }
    }

    /// <summary>The spans that show (markup applied when rich text is on).</summary>
    public List<TextSpan> Spans
    {
        get
        {
            if (!ReferenceEquals(_spansOf, _value) || _spansRich != _richText)
            {
                _spans.Clear();
                if (_richText) RichText.Parse(_value, _spans, _colorNames);
                else if (_value.Length > 0) _spans.Add(new TextSpan(_value, null, false, false, null));
                _spansOf = _value; _spansRich = _richText;
            }
            return _spans;
        }
    }

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayoutResult GetLayout()
    {
        var r = RectTransform.Rect;
        return _draw.Get(this, r.Width, r.Height, _hOverflow == HorizontalWrapMode.Wrap, _vOverflow == VerticalWrapMode.Truncate, _ellipsis);
    }

    public float PreferredWidth => _prefW.Get(this, float.PositiveInfinity, float.PositiveInfinity, false, false, false).Width;

    public float PreferredHeight
    {
        get
        {
            bool wrap = _hOverflow == HorizontalWrapMode.Wrap;
            return _prefH.Get(this, wrap ? RectTransform.Rect.Width : float.PositiveInfinity, float.PositiveInfinity, wrap, false, false).Height;
        }
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    internal override void Populate(UiDrawBuilder b)
    {
        var layout = GetLayout();
        if (layout.Runs.Count == 0) return;
        var rect = RectTransform.Rect;
        var baseColor = DrawColor(b.Alpha);
        if (GetComponent<Gradient>() is { Enabled: true } gradient)
        {
            PopulateGradient(b, layout, rect, baseColor.A, gradient);
            return;
        }
        foreach (var run in layout.Runs)
        {
            var c = run.Color is { } rc ? new Color(rc.R, rc.G, rc.B, rc.A * baseColor.A) : baseColor;
            b.AddText(RectTransform, rect.XMin + run.X, rect.YMax - run.Y, run.Text, _font, run.Size, run.Style, c);
        }
    }

    // One glyph at a time, each in the blend at its middle.
    private void PopulateGradient(UiDrawBuilder b, TextLayoutResult layout, UiRect rect, float alpha, Gradient gradient)
    {
        var metrics = Scene.TextMeasurement().Metrics;
        float w = Math.Max(rect.Width, 1f), h = Math.Max(rect.Height, 1f);
        foreach (var run in layout.Runs)
        {
            float v = (run.Y + run.LineHeight * 0.5f) / h;
            var text = run.Text;
            for (int i = 0; i < text.Length; i++)
            {
                int len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                float x = run.X + metrics.MeasureWidth(text.AsSpan(0, i), _font, run.Size, run.Style);
                float gw = metrics.MeasureWidth(text.AsSpan(i, len), _font, run.Size, run.Style);
                var c = gradient.At((x + gw * 0.5f) / w, v);
                b.AddText(RectTransform, rect.XMin + x, rect.YMax - run.Y, Glyph(text, i, len), _font, run.Size, run.Style, new Color(c.R, c.G, c.B, c.A * alpha));
                i += len - 1;
            }
        }
    }

    private static readonly string[] Ascii = MakeAscii();

    private static string[] MakeAscii()
    {
        var a = new string[128];
        for (int i = 0; i < a.Length; i++) a[i] = ((char)i).ToString();
        return a;
    }

    private static string Glyph(string text, int i, int len) => len == 1 && text[i] < 128 ? Ascii[text[i]] : text.Substring(i, len);

    private sealed class Cache
    {
        public readonly TextLayoutResult Result = new();
        private string? _text; private bool _rich; private Font? _font; private int _size; private FontStyle _style;
        private float _w, _h, _spacing; private bool _wrap, _trunc, _ell; private TextAnchor _align; private int _gen = -1;

        public void Forget() => _text = null;

        public TextLayoutResult Get(Text t, float w, float h, bool wrap, bool trunc, bool ell)
        {
            var measure = t.Scene.TextMeasurement();
            int size = t.DrawnFontSize;
            if (ReferenceEquals(_text, t._value) && _rich == t._richText && _font == t._font && _size == size && _style == t._fontStyle
                && _w.Equals(w) && _h.Equals(h) && _spacing == t._lineSpacing && _wrap == wrap && _trunc == trunc && _ell == ell
                && _align == t._alignment && _gen == measure.Generation)
                return Result;
            _text = t._value; _rich = t._richText; _font = t._font; _size = size; _style = t._fontStyle;
            _w = w; _h = h; _spacing = t._lineSpacing; _wrap = wrap; _trunc = trunc; _ell = ell; _align = t._alignment; _gen = measure.Generation;
            var s = new TextLayoutSettings
            {
                Font = t._font, Size = size, Style = t._fontStyle, MaxWidth = w, MaxHeight = h,
                Wrap = wrap, Truncate = trunc, Ellipsis = ell, LineSpacing = t._lineSpacing, Alignment = t._alignment,
            };
            TextLayout.Layout(t.Spans, s, measure.Metrics, Result);
            return Result;
        }
    }
}

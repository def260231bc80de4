using System.Numerics;
using Lumora.Engine.UI;
using RlFont = Raylib_cs.Font;
using EngineFont = Lumora.Engine.UI.Font;

namespace Lumora.Engine.Raylib;

/// <summary>
/// TTF fonts for the interface: DejaVu Sans (regular, bold, oblique, bold oblique) for Latin and symbols, and
/// Noto Sans Tagalog for the second script of some labels. Glyphs are rasterised for the characters the texts use:
/// a common set at start, more when a text brings new ones (the atlas is made again on the next frame).
/// Without the files, raylib's built-in Latin font stands in and a warning says so.
/// </summary>
internal sealed class RaylibFonts
{
    public const int BaseSize = 40;
    private const string DejaVuDir = "/usr/share/fonts/truetype/dejavu";
    private const string NotoDir = "/usr/share/fonts/truetype/noto";
    private static readonly string[] StyleFiles = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    private const string SecondScriptFile = "NotoSansTagalog-Regular.ttf";

    private static RaylibFonts? _current;

    private readonly RaylibResources _owner;
    private readonly RlFont[] _latin = new RlFont[4];
    private readonly bool[] _owned = new bool[4];
    private RlFont _second;
    private bool _hasSecond;
    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<int> _secondCodepoints = new();
    private bool _dirty = true;
    private bool _warned;

    private RaylibFonts(RaylibResources owner)
    {
        _owner = owner;
        AddRange(0x20, 0x7E); AddRange(0xA0, 0x17F); AddRange(0x2010, 0x203A);
        _codepoints.Add(0x20AC); _codepoints.Add(0x2122);
        AddRange(0x2190, 0x2199); AddRange(0x2713, 0x2717); AddRange(0x25A0, 0x25CF); AddRange(0x2605, 0x2606);
        for (int c = 0x1700; c <= 0x171F; c++) _secondCodepoints.Add(c);
        _secondCodepoints.Add(0x1735); _secondCodepoints.Add(0x1736);
    }

    private void AddRange(int from, int to) { for (int c = from; c <= to; c++) _codepoints.Add(c); }

    /// <summary>The fonts of the window that owns <paramref name="resources"/> (a new window loads them again).</summary>
    public static RaylibFonts For(RaylibResources resources)
    {
        if (_current == null || _current._owner != resources) _current = new RaylibFonts(resources);
        return _current;
    }

    /// <summary>The fonts in use, if a window loaded any.</summary>
    public static RaylibFonts? Current => _current;

    public static bool IsSecondScript(int cp) => cp is >= 0x1700 and <= 0x171F or 0x1735 or 0x1736;

    /// <summary>Notes the characters of a text; unknown ones are rasterised on the next frame.</summary>
    public void Need(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp < 0x20 || IsSecondScript(cp)) continue;
            if (_codepoints.Add(cp)) _dirty = true;
        }
    }

    /// <summary>Loads or reloads the atlases; true when anything was (re)loaded.</summary>
    public bool LoadIfNeeded()
    {
        if (!_dirty) return false;
        _dirty = false;
        var cps = _codepoints.ToArray();
        for (int s = 0; s < 4; s++)
        {
            if (_owned[s]) Raylib_cs.Raylib.UnloadFont(_latin[s]);
            _latin[s] = Load(Path.Combine(DejaVuDir, StyleFiles[s]), cps, out _owned[s]);
        }
        if (!_hasSecond)
        {
            var path = Path.Combine(NotoDir, SecondScriptFile);
            if (File.Exists(path))
            {
                _second = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, _secondCodepoints.Append(0x20).ToArray(), _secondCodepoints.Count + 1);
                _hasSecond = _second.Texture.Id != 0;
                if (_hasSecond) Raylib_cs.Raylib.SetTextureFilter(_second.Texture, Raylib_cs.TextureFilter.Bilinear);
            }
            if (!_hasSecond) Warn($"{path} is missing: the second script shows in the Latin font (install fonts-noto-core).");
        }
        return true;
    }

    private RlFont Load(string path, int[] cps, out bool owned)
    {
        owned = false;
        if (!File.Exists(path))
        {
            Warn($"{path} is missing: texts use raylib's built-in Latin font (install fonts-dejavu-core).");
            return Raylib_cs.Raylib.GetFontDefault();
        }
        var f = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
        if (f.Texture.Id == 0) { Warn($"{path} could not be loaded."); return Raylib_cs.Raylib.GetFontDefault(); }
        Raylib_cs.Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        owned = true;
        return f;
    }

    private void Warn(string msg)
    {
        if (_warned) return;
        _warned = true;
        EngineLog.Warning(msg);
    }

    /// <summary>The raylib font for a character of a text in the given font and style.</summary>
    public RlFont Pick(EngineFont font, FontStyle style, int cp)
    {
        if (IsSecondScript(cp) && _hasSecond) return _second;
        return _latin[(int)style & 3];
    }

    /// <summary>Width of text (one line) as raylib measures it, font by font.</summary>
    public float Measure(ReadOnlySpan<char> text, EngineFont font, float size, FontStyle style)
    {
        Need(text);
        float w = 0;
        int start = 0;
        while (start < text.Length)
        {
            int end = SegmentEnd(text, start, out bool second);
            var f = second && _hasSecond ? _second : _latin[(int)style & 3];
            if (f.Texture.Id != 0 || f.GlyphCount > 0)
                w += Raylib_cs.Raylib.MeasureTextEx(f, text[start..end].ToString(), size, 0).X;
            else w += (end - start) * size * 0.5f;
            start = end;
        }
        return w;
    }

    /// <summary>Draws one run, switching fonts for characters of the second script.</summary>
    public void Draw(string text, EngineFont font, FontStyle style, Vector2 pos, float size, Raylib_cs.Color color)
    {
        var span = text.AsSpan();
        int start = 0;
        while (start < span.Length)
        {
            int end = SegmentEnd(span, start, out bool second);
            var f = second && _hasSecond ? _second : _latin[(int)style & 3];
            // Most runs are one segment: draw the string as it is.
            string piece = start == 0 && end == span.Length ? text : text[start..end];
            Raylib_cs.Raylib.DrawTextEx(f, piece, pos, size, 0, color);
            if (end < span.Length) pos.X += Raylib_cs.Raylib.MeasureTextEx(f, piece, size, 0).X;
            start = end;
        }
    }

    private static int SegmentEnd(ReadOnlySpan<char> text, int start, out bool second)
    {
        second = IsSecondScript(text[start]);
        int i = start;
        while (i < text.Length && IsSecondScript(text[i]) == second) i++;
        return i;
    }
}

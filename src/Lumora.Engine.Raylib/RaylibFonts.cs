using System.Numerics;
using System.Runtime.CompilerServices;
using Lumora.Engine.UI;
using Raylib_cs;
using EngineFont = Lumora.Engine.UI.Font;

namespace Lumora.Engine.Raylib;

/// <summary>
/// TTF fonts for the interface: DejaVu Sans (regular, bold, oblique, bold oblique) for Latin, Greek, Cyrillic,
/// Hebrew, Arabic and symbols, Noto Sans Tagalog for the second script of some labels, and for what DejaVu lacks
/// Noto Sans Arabic and Hebrew, Droid Sans Fallback (Chinese, Japanese) and Nanum Gothic (Korean). Each character
/// goes to the first of them whose character map has it; one that none has draws as one box. Arabic joins and
/// right-to-left runs are put in drawing order first (<see cref="TextShaping"/>). All of them share one atlas
/// texture, which also holds a white block that shapes are drawn from, so text and rectangles draw without
/// switching textures.
/// Glyphs are rasterised when a text first measures them, only those, and only in the style asked for; the atlas
/// grows on the CPU at once (measuring needs no window) and the new rows reach the GPU before the next draw.
/// Without the files, texts measure half a size per character and draw in raylib's built-in font; a warning says so.
/// </summary>
internal sealed unsafe partial class RaylibFonts
{
    public const int BaseSize = 40;
    private const int Pad = 2;
    // Extra empty texels between packed glyphs: an outline drawn in one pass reads each glyph a little
    // beside itself, which must land on nothing.
    private const int Gap = 8;
    /// <summary>How far (twice the outline's offset, in atlas texels) a one-pass outline may read beside a glyph.</summary>
    private const float OutlineReach = Pad + Gap - 1;
    private const int AtlasWidth = 1024;
    // Bytes a texel: RGBA, so that icons share the texture with the glyphs.
    private const int Texel = 4;
    private const int MaxAtlasHeight = 8192;
    private const string DejaVuDir = "/usr/share/fonts/truetype/dejavu";
    private const string NotoDir = "/usr/share/fonts/truetype/noto";
    private static readonly string[] StyleFiles = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    private const string SecondScriptFile = "NotoSansTagalog-Regular.ttf";
    private const int SecondFace = 4;
    /// <summary>The fonts tried after the style's own, in order: file and the Debian package that installs it.</summary>
    private static readonly (string Path, string Package)[] FallbackFiles =
    [
        ("/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf", "fonts-noto-core"),
        ("/usr/share/fonts/truetype/noto/NotoSansHebrew-Regular.ttf", "fonts-noto-core"),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "fonts-droid-fallback"),
        ("/usr/share/fonts/truetype/nanum/NanumGothic.ttf", "fonts-nanum"),
    ];
    private const int FirstFallback = 5;
    /// <summary>A character no font has: one box this wide (of the size) and this tall, from the top of the line.</summary>
    private const float BoxAdvance = 0.6f, BoxWidth = 0.45f, BoxTop = 0.25f, BoxHeight = 0.6f;

    private static RaylibFonts? _current;

    private struct Glyph
    {
        public bool Known;
        public float Advance;          // at the base size
        public int X, Y, W, H;         // pixels in the atlas (without padding)
        public int OffsetX, OffsetY;   // from the pen position to the bitmap's upper left corner
    }

    private sealed class Face
    {
        public required string Path;
        public byte[]? Data;
        public TrueTypeCmap Cmap = TrueTypeCmap.None;
        // Pages of 256 codepoints, made as they are first needed: small arrays, and a lookup without hashing.
        private readonly Glyph[]?[] _pages = new Glyph[]?[0x110000 >> 8];

        public bool TryGet(int cp, out Glyph g)
        {
            var page = (uint)cp < 0x110000 ? _pages[cp >> 8] : null;
            g = page != null ? page[cp & 0xFF] : default;
            return g.Known;
        }

        public bool Has(int cp) => TryGet(cp, out _);

        public void Set(int cp, Glyph g)
        {
            if ((uint)cp >= 0x110000) return;
            g.Known = true;
            (_pages[cp >> 8] ??= new Glyph[256])[cp & 0xFF] = g;
        }
    }

    private readonly RaylibResources? _owner;
    private readonly Face[] _faces = new Face[FirstFallback + FallbackFiles.Length];
    // Per style, pages of 256 code points: the face that draws each (its index plus one), -1 for none, 0 not yet asked.
    private readonly sbyte[]?[][] _faceOf = [new sbyte[]?[0x110000 >> 8], new sbyte[]?[0x110000 >> 8], new sbyte[]?[0x110000 >> 8], new sbyte[]?[0x110000 >> 8]];
    private int[] _shaped = new int[256];
    private byte[] _levels = new byte[256];
    private byte[] _pixels;            // RGBA per pixel: glyphs white with their coverage as alpha, icons as they are
    private int _height = 2048;          // about 1,600 glyphs at the base size before it has to grow
    private int _penX, _penY, _rowHeight;
    private int _dirtyFrom = int.MaxValue, _dirtyTo;
    private bool _textureStale = true;
    private Texture2D _texture;
    private bool _warned;
    private int[] _pending = new int[64];

    /// <summary>Glyphs rasterised so far (for tests and diagnostics).</summary>
    public int GlyphCount { get; private set; }
    /// <summary>Times the atlas texture was made anew (at start and when it had to grow).</summary>
    public int TextureLoads { get; private set; }

    /// <summary>Fonts not tied to a window: measuring works; drawing needs <see cref="Upload"/> under a window.</summary>
    public RaylibFonts(string? dejaVuDir = null, string? notoDir = null)
    {
        for (int s = 0; s < 4; s++) _faces[s] = Open(System.IO.Path.Combine(dejaVuDir ?? DejaVuDir, StyleFiles[s]), "fonts-dejavu-core");
        _faces[SecondFace] = Open(System.IO.Path.Combine(notoDir ?? NotoDir, SecondScriptFile), "fonts-noto-core");
        for (int i = 0; i < FallbackFiles.Length; i++) _faces[FirstFallback + i] = Open(FallbackFiles[i].Path, FallbackFiles[i].Package);
        _pixels = new byte[AtlasWidth * _height * Texel];
        Touch(_pixels, 0);
        // A white block for shapes, in the corner.
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++) _pixels.AsSpan((y * AtlasWidth + x) * Texel, Texel).Fill(255);
        _penX = 4 + Gap;
        _rowHeight = 4;
        // The common Latin letters of every style, so that the first screens have them at once.
        Span<int> ascii = stackalloc int[0x7F - 0x20];
        for (int c = 0x20; c < 0x7F; c++) ascii[c - 0x20] = c;
        for (int s = 0; s < 4; s++) Rasterise(_faces[s], ascii);
    }

    private RaylibFonts(RaylibResources owner) : this() { _owner = owner; }

    private Face Open(string path, string package)
    {
        var f = new Face { Path = path };
        try { if (File.Exists(path)) f.Data = File.ReadAllBytes(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (f.Data == null) Warn($"{path} is missing: texts in it use raylib's built-in font (install {package}).");
        else f.Cmap = TrueTypeCmap.Read(f.Data);
        return f;
    }

    /// <summary>The fonts of the window that owns <paramref name="resources"/> (a new window loads them again).</summary>
    public static RaylibFonts For(RaylibResources resources)
    {
        if (_current == null || _current._owner != resources) _current = new RaylibFonts(resources);
        return _current;
    }

    /// <summary>The fonts in use, if a window loaded any.</summary>
    public static RaylibFonts? Current => _current;

    public static bool IsSecondScript(int cp) => cp is >= 0x1700 and <= 0x171F or 0x1735 or 0x1736;

    /// <summary>The atlas texture (valid after <see cref="Upload"/>).</summary>
    public Texture2D Texture => _texture;

    /// <summary>Where in the atlas shapes are drawn from: the inside of the white block.</summary>
    public static Rectangle WhiteRect => new(1, 1, 2, 2);

    /// <summary>
    /// The face that draws <paramref name="cp"/> in a style: the second script's, the style's own, the regular one,
    /// then the fallbacks; none when no font has it. Without the style's file every character goes to it (and
    /// so to raylib's built-in font).
    /// </summary>
    private Face? FaceFor(FontStyle style, int cp)
    {
        var own = _faces[(int)style & 3];
        if (own.Data == null || (uint)cp >= 0x110000) return own;
        var pages = _faceOf[(int)style & 3];
        var page = pages[cp >> 8] ??= new sbyte[256];
        int known = page[cp & 0xFF];
        if (known == 0)
        {
            known = -1;
            if (IsSecondScript(cp) && _faces[SecondFace].Data != null) known = SecondFace + 1;
            else if (cp < 0x20 || own.Cmap.Has(cp)) known = ((int)style & 3) + 1;
            else if (_faces[0].Cmap.Has(cp)) known = 1;
            else
                for (int f = FirstFallback; f < _faces.Length; f++)
                    if (_faces[f].Data != null && _faces[f].Cmap.Has(cp)) { known = f + 1; break; }
            page[cp & 0xFF] = (sbyte)known;
        }
        return known > 0 ? _faces[known - 1] : null;
    }

    /// <summary>The text's code points in drawing order, joined where Arabic joins (in a buffer kept for the next call).</summary>
    private ReadOnlySpan<int> Shaped(ReadOnlySpan<char> text)
    {
        int room = TextShaping.Room(text);
        if (_shaped.Length < room)
        {
            _shaped = new int[Math.Max(room, _shaped.Length * 2)];
            _levels = new byte[_shaped.Length];
        }
        int n = TextShaping.Shape(text, _shaped, _levels);
        return _shaped.AsSpan(0, n);
    }

    /// <summary>Rasterises the characters of a text that the style's face does not have yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Need(ReadOnlySpan<char> text, FontStyle style) => Need(Shaped(text), style);

    private void Need(ReadOnlySpan<int> cps, FontStyle style)
    {
        // One face at a time: the first that still lacks a character of the text, until none does.
        while (true)
        {
            Face? face = null;
            int n = 0;
            foreach (int cp in cps)
            {
                if (cp < 0x20) continue;
                var f = FaceFor(style, cp);
                if (f == null || f.Data == null || f.Has(cp) || (face != null && f != face)) continue;
                face = f;
                if (Array.IndexOf(_pending, cp, 0, n) >= 0) continue;
                if (n == _pending.Length) Array.Resize(ref _pending, n * 2);
                _pending[n++] = cp;
            }
            if (face == null || n == 0) return;
            Rasterise(face, _pending.AsSpan(0, n));
        }
    }

    // Compiled optimised at once: its pixel loop would otherwise be recompiled, on the spot, in the middle of some later frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rasterise(Face face, ReadOnlySpan<int> cps)
    {
        if (face.Data == null || cps.Length == 0) return;
        GlyphInfo* infos;
        fixed (byte* data = face.Data)
        fixed (int* codes = cps)
            infos = Raylib_cs.Raylib.LoadFontData(data, face.Data.Length, BaseSize, codes, cps.Length, FontType.Default);
        if (infos == null)
        {
            // Unreadable file: these characters measure as nothing rather than being tried again each frame.
            for (int i = 0; i < cps.Length; i++) face.Set(cps[i], default);
            Warn($"{face.Path} could not be read.");
            return;
        }
        for (int i = 0; i < cps.Length; i++)
        {
            var info = infos[i];
            var g = new Glyph { OffsetX = info.OffsetX, OffsetY = info.OffsetY };
            int w = info.Image.Width, h = info.Image.Height;
            // The space comes back as a blank bitmap as wide as its advance: nothing to pack.
            if (cps[i] != ' ' && info.Image.Data != null && w > 0 && h > 0 && Place(w, h, out g.X, out g.Y))
            {
                g.W = w; g.H = h;
                var src = (byte*)info.Image.Data;
                for (int y = 0; y < h; y++)
                {
                    int row = ((g.Y + y) * AtlasWidth + g.X) * Texel;
                    for (int x = 0; x < w; x++)
                    {
                        int t = row + x * Texel;
                        _pixels[t] = _pixels[t + 1] = _pixels[t + 2] = 255;
                        _pixels[t + 3] = src[y * w + x];
                    }
                }
                _dirtyFrom = Math.Min(_dirtyFrom, g.Y);
                _dirtyTo = Math.Max(_dirtyTo, g.Y + h);
            }
            // As raylib measures: the advance, or for glyphs without one the bitmap's width past its offset.
            g.Advance = info.AdvanceX != 0 ? info.AdvanceX : w + info.OffsetX;
            face.Set(cps[i], g);
            GlyphCount++;
        }
        Raylib_cs.Raylib.UnloadFontData(infos, cps.Length);
    }

    // Shelf packing, each glyph with a border of padding; the atlas doubles its height when full.
    private bool Place(int w, int h, out int x, out int y)
    {
        int cw = w + 2 * Pad + Gap, ch = h + 2 * Pad + Gap;
        x = y = 0;
        if (cw > AtlasWidth) return false;
        if (_penX + cw > AtlasWidth) { _penY += _rowHeight; _penX = 0; _rowHeight = 0; }
        while (_penY + ch > _height)
        {
            if (_height * 2 > MaxAtlasHeight) { Warn("The font atlas is full: further characters are not drawn."); return false; }
            int used = _pixels.Length;
            Array.Resize(ref _pixels, used * 2);
            Touch(_pixels, used);
            _height *= 2;
            _textureStale = true;
        }
        x = _penX + Pad; y = _penY + Pad;
        _penX += cw;
        _rowHeight = Math.Max(_rowHeight, ch);
        return true;
    }

    // A large new array may sit on memory the system hands out on first write, a page (or a huge page) at a time:
    // writing it now keeps that cost out of the frame in which a glyph lands there.
    private static void Touch(byte[] pixels, int from) => pixels.AsSpan(from).Fill(0);

    /// <summary>Sends new glyphs to the GPU: the changed rows, or the whole atlas after it grew. Needs a window.</summary>
    public void Upload()
    {
        if (_textureStale)
        {
            if (_texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_texture);
            fixed (byte* p = _pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = AtlasWidth, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
            Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _textureStale = false;
            TextureLoads++;
        }
        else if (_dirtyTo > _dirtyFrom)
        {
            fixed (byte* p = _pixels)
                Raylib_cs.Raylib.UpdateTextureRec(_texture, new Rectangle(0, _dirtyFrom, AtlasWidth, _dirtyTo - _dirtyFrom), p + _dirtyFrom * AtlasWidth * Texel);
        }
        _dirtyFrom = int.MaxValue; _dirtyTo = 0;
        _uploads++;
    }

    private void Warn(string msg)
    {
        if (_warned) return;
        _warned = true;
        EngineLog.Warning(msg);
    }

    /// <summary>Width of text (one line) as it will be drawn; new characters are rasterised first.</summary>
    public float Measure(ReadOnlySpan<char> text, EngineFont font, float size, FontStyle style)
    {
        var cps = Shaped(text);
        Need(cps, style);
        // Summed at the base size and scaled once, as raylib does, so widths agree to the last bit.
        float baseWidth = 0, missing = 0;
        foreach (int cp in cps)
        {
            var face = FaceFor(style, cp);
            if (face == null) missing += size * BoxAdvance;
            else if (face.Data == null) missing += size * 0.5f;
            else if (face.TryGet(cp, out var g)) baseWidth += g.Advance;
        }
        return baseWidth * (size / BaseSize) + missing;
    }

    /// <summary>
    /// Draws the four copies of an outline around a run (at <paramref name="pos"/> plus, in drawing order,
    /// (o.x, o.y), (o.x, -o.y), (-o.x, o.y) and -o, the interface program's offset) as one quad per glyph,
    /// marked as outline quads for <see cref="UiProgram"/>, which composes them as the four would have been
    /// blended one over the other. False, with nothing drawn, where a glyph has no font or the offset reads
    /// too far beside the glyphs; the caller then draws the copies. <paramref name="filled"/>: the quads carry
    /// the run too, in <paramref name="color"/> (the program's outline colour then tints the copies).
    /// </summary>
    public bool DrawOutline(ReadOnlySpan<char> text, FontStyle style, Vector2 pos, float size, Vector2 o, Raylib_cs.Color color, float right, bool filled = false)
    {
        float mark = filled ? UiProgram.FilledMark : UiProgram.OutlineMark;
        float scale = size / BaseSize;
        float ex = MathF.Abs(o.X), ey = MathF.Abs(o.Y);
        if (scale <= 0f || 2f * MathF.Max(ex, ey) / scale > OutlineReach || _texture.Id == 0) return false;
        var cps = Shaped(text);
        foreach (int c in cps)
            if (FaceFor(style, c)?.Data == null) return false;
        float tw = _texture.Width, th = _texture.Height;
        float sx = ex / scale, sy = ey / scale; // the quad's growth in texels
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (int cp in cps)
        {
            if (pos.X - ex >= right) break;
            if (!FaceFor(style, cp)!.TryGet(cp, out var g)) continue;
            if (g.W > 0 && cp != ' ' && cp != '\t')
            {
                float u0 = (g.X - Pad - sx) / tw + mark, v0 = (g.Y - Pad - sy) / th;
                float u1 = (g.X + g.W + Pad + sx) / tw + mark, v1 = (g.Y + g.H + Pad + sy) / th;
                float x0 = pos.X + (g.OffsetX - Pad) * scale - ex, y0 = pos.Y + (g.OffsetY - Pad) * scale - ey;
                float x1 = x0 + (g.W + 2 * Pad) * scale + 2f * ex, y1 = y0 + (g.H + 2 * Pad) * scale + 2f * ey;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
            pos.X += g.Advance * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    /// <summary>Draws one run glyph by glyph from the atlas.</summary>
    /// <param name="right">Glyphs starting at or beyond this x are not drawn (the screen's or the clip's edge).</param>
    public void Draw(ReadOnlySpan<char> text, EngineFont font, FontStyle style, Vector2 pos, float size, Raylib_cs.Color color, float right = float.MaxValue)
    {
        float scale = size / BaseSize;
        foreach (int cp in Shaped(text))
        {
            if (pos.X >= right) break;
            var face = FaceFor(style, cp);
            if (face == null)
            {
                Box(pos, size, color);
                pos.X += size * BoxAdvance;
                continue;
            }
            if (face.Data == null)
            {
                Raylib_cs.Raylib.DrawTextCodepoint(Raylib_cs.Raylib.GetFontDefault(), cp, pos, size, color);
                pos.X += size * 0.5f;
                continue;
            }
            if (!face.TryGet(cp, out var g)) continue;
            if (g.W > 0 && cp != ' ' && cp != '\t')
            {
                var src = new Rectangle(g.X - Pad, g.Y - Pad, g.W + 2 * Pad, g.H + 2 * Pad);
                var dst = new Rectangle(pos.X + (g.OffsetX - Pad) * scale, pos.Y + (g.OffsetY - Pad) * scale, (g.W + 2 * Pad) * scale, (g.H + 2 * Pad) * scale);
                Raylib_cs.Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0, color);
            }
            pos.X += g.Advance * scale;
        }
    }

    /// <summary>The one box of a character no font has: an outline from the atlas's white block.</summary>
    private void Box(Vector2 pos, float size, Raylib_cs.Color color)
    {
        float w = size * BoxWidth, h = size * BoxHeight, t = MathF.Max(1f, size / 16f);
        float x = pos.X + (size * BoxAdvance - w) * 0.5f, y = pos.Y + size * BoxTop;
        var white = WhiteRect;
        Raylib_cs.Raylib.DrawTexturePro(_texture, white, new Rectangle(x, y, w, t), Vector2.Zero, 0, color);
        Raylib_cs.Raylib.DrawTexturePro(_texture, white, new Rectangle(x, y + h - t, w, t), Vector2.Zero, 0, color);
        Raylib_cs.Raylib.DrawTexturePro(_texture, white, new Rectangle(x, y, t, h), Vector2.Zero, 0, color);
        Raylib_cs.Raylib.DrawTexturePro(_texture, white, new Rectangle(x + w - t, y, t, h), Vector2.Zero, 0, color);
    }
}

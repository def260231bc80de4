using Lumora.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Lumora.Engine.Rendering.Texture;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Small interface pictures packed into the glyph atlas, so that a plate's mark, a button's icon and the
/// texts around them draw without switching textures (on a software GL each switch is a draw of its own).
/// Only pictures that draw the same from the atlas are packed: filtered without mip levels, clamped at
/// their edges (copied a texel out all round, as the clamp reads them), no larger than <see cref="MaxIconSide"/>,
/// with room kept for glyphs. A picture whose pixels change after it was packed draws from its own texture
/// from then on.
/// </summary>
internal sealed unsafe partial class RaylibFonts
{
    /// <summary>The largest side of a picture the atlas takes.</summary>
    public const int MaxIconSide = 128;
    // Pictures may fill this many texels of the atlas (a quarter of its first size); glyphs keep the rest.
    private const int IconBudget = AtlasWidth * 512;
    // Empty texels around a packed picture past its copied edge: a one-pass outline reads beside its glyphs.
    private const int IconMargin = Gap;

    private sealed class Icon
    {
        public int Version;
        public bool Packed;
        // The upload after which its texels are on the GPU.
        public int Upload;
        public Rectangle Region;
    }

    private readonly Dictionary<int, Icon> _icons = new();
    private int _iconTexels;
    // Uploads of the atlas so far.
    private int _uploads;

    /// <summary>Pictures packed so far (for tests and diagnostics).</summary>
    public int IconCount { get; private set; }

    /// <summary>Whether a picture can be drawn the same from the atlas, whatever its pixels.</summary>
    public static bool Packable(EngineTexture t) =>
        t is not RenderTexture and not TextureArray && !t.IsDestroyed
        && t.Width <= MaxIconSide && t.Height <= MaxIconSide
        && t.WrapMode == TextureWrapMode.Clamp
        && (t.FilterMode == FilterMode.Bilinear || (t.FilterMode == FilterMode.Trilinear && !t.MipMaps));

    /// <summary>
    /// Where <paramref name="t"/> lies in the atlas, in texels; false when it draws from its own texture. A picture
    /// met for the first time is packed now and drawn from the atlas from the next frame on, once its texels
    /// have reached the GPU.
    /// </summary>
    public bool TryIcon(EngineTexture t, out Rectangle region)
    {
        region = default;
        if (_texture.Id == 0) return false;
        if (_icons.TryGetValue(t.Id, out var icon))
        {
            if (!icon.Packed) return false;
            if (icon.Version != t.Version || t.IsDestroyed) { icon.Packed = false; return false; }
            if (_uploads <= icon.Upload) return false;
            region = icon.Region;
            return true;
        }
        icon = new Icon { Version = t.Version };
        _icons[t.Id] = icon;
        if (Packable(t) && _iconTexels + (t.Width + 2 * IconMargin) * (t.Height + 2 * IconMargin) <= IconBudget) Pack(t, icon);
        return false;
    }

    private void Pack(EngineTexture t, Icon icon)
    {
        int w = t.Width, h = t.Height;
        if (t.IsReadable)
        {
            fixed (byte* p = t.GetRawPixels()) Pack(p, w, h, icon);
            return;
        }
        if (t.EncodedData == null) return;
        var img = Raylib_cs.Raylib.LoadImageFromMemory("." + t.EncodedFormat, t.EncodedData);
        if (img.Data == null) return; // drawn as its own texture does it: white, with the warning there
        if (img.Width == w && img.Height == h)
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Format == PixelFormat.UncompressedR8G8B8A8) Pack((byte*)img.Data, w, h, icon);
        }
        Raylib_cs.Raylib.UnloadImage(img);
    }

    private void Pack(byte* rgba, int w, int h, Icon icon)
    {
        if (!Place(w + 2 * IconMargin, h + 2 * IconMargin, out int cx, out int cy)) return;
        int x0 = cx + IconMargin, y0 = cy + IconMargin;
        // The picture and one texel more all round, each outer texel a copy of the nearest edge texel.
        for (int y = -1; y <= h; y++)
        {
            int sy = Math.Clamp(y, 0, h - 1);
            for (int x = -1; x <= w; x++)
            {
                int sx = Math.Clamp(x, 0, w - 1);
                int d = ((y0 + y) * AtlasWidth + x0 + x) * Texel, s = (sy * w + sx) * 4;
                _pixels[d] = rgba[s]; _pixels[d + 1] = rgba[s + 1]; _pixels[d + 2] = rgba[s + 2]; _pixels[d + 3] = rgba[s + 3];
            }
        }
        _dirtyFrom = Math.Min(_dirtyFrom, y0 - 1);
        _dirtyTo = Math.Max(_dirtyTo, y0 + h + 1);
        _iconTexels += (w + 2 * IconMargin) * (h + 2 * IconMargin);
        icon.Region = new Rectangle(x0, y0, w, h);
        icon.Packed = true;
        icon.Upload = _uploads;
        IconCount++;
    }
}

using Lumora.Engine.Rendering;
using StbImageSharp;
using StbImageWriteSharp;

namespace Service;

/// <summary>
/// Guild logos in managed code: decoding a picked or downloaded PNG or JPEG under size and pixel caps,
/// bilinear scaling to the logo's size and PNG encoding for the upload.
/// </summary>
public static class LogoImage
{
    /// <summary>The side of an uploaded logo, in pixels.</summary>
    public const int Side = 50;
    /// <summary>The most bytes a picked or downloaded picture may have.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;
    /// <summary>The most pixels along either side a picture may have before it is decoded.</summary>
    public const int MaxSide = 4096;

    /// <summary>The picture as a readable RGBA texture, or null when it is too large or does not decode.</summary>
    public static Texture? Decode(byte[]? data)
    {
        if (data == null || data.Length == 0 || data.Length > MaxBytes) return null;
        try
        {
            using (var probe = new MemoryStream(data, false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0
                    || info.Value.Width > MaxSide || info.Value.Height > MaxSide) return null;
            }
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0) return null;
            var t = new Texture(img.Width, img.Height);
            t.SetRawPixels(img.Data);
            t.Apply();
            return t;
        }
        // The bytes come from a file or the network: whatever the decoder throws on them means "no picture".
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>A bilinear copy of a readable texture at <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static Texture Scale(Texture source, int w, int h)
    {
        var src = source.GetRawPixels();
        int sw = source.Width, sh = source.Height;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float fy = Math.Max(0f, (y + 0.5f) * sh / h - 0.5f);
            int y0 = Math.Min((int)fy, sh - 1), y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < w; x++)
            {
                float fx = Math.Max(0f, (x + 0.5f) * sw / w - 0.5f);
                int x0 = Math.Min((int)fx, sw - 1), x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                for (int c = 0; c < 4; c++)
                {
                    float a = src[(y0 * sw + x0) * 4 + c], b = src[(y0 * sw + x1) * 4 + c];
                    float d = src[(y1 * sw + x0) * 4 + c], e = src[(y1 * sw + x1) * 4 + c];
                    float top = a + (b - a) * tx, bottom = d + (e - d) * tx;
                    dst[(y * w + x) * 4 + c] = (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        var t = new Texture(w, h);
        t.SetRawPixels(dst);
        t.Apply();
        return t;
    }

    /// <summary>The PNG bytes of a readable texture.</summary>
    public static byte[] EncodePng(Texture texture)
    {
        using var into = new MemoryStream();
        new ImageWriter().WritePng(texture.GetRawPixels(), texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, into);
        return into.ToArray();
    }
}

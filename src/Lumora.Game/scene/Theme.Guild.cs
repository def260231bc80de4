using Lumora.Engine.Rendering;
using Service;

namespace Lumora.Game.Scenes;

/// <summary>The look of guild logos.</summary>
public static partial class Theme
{
    /// <summary>
    /// The logo shown for a guild whose own cannot be had: a shield in the accent colour on the panel's ground,
    /// at the uploaded logos' size.
    /// </summary>
    public static Texture DefaultGuildLogo()
    {
        int n = LogoImage.Side;
        var t = new Texture(n, n);
        var pixels = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Rows run from the top: straight sides, then a point at the bottom.
                float half = y < n * 0.55f ? n * 0.36f : n * 0.36f * (n - y) / (n * 0.45f);
                bool shield = y >= n * 0.12f && MathF.Abs(x + 0.5f - n / 2f) <= half;
                var c = shield ? Accent : Row;
                int i = (y * n + x) * 4;
                pixels[i] = (byte)(c.R * 255f); pixels[i + 1] = (byte)(c.G * 255f); pixels[i + 2] = (byte)(c.B * 255f); pixels[i + 3] = 255;
            }
        t.SetRawPixels(pixels);
        t.Apply();
        t.Name = "DefaultGuildLogo";
        return t;
    }
}

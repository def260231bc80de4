/*
 * Loads a captured picture into raylib's native memory and offers its size, its pixels and a
 * measure of colour variety to the window tests. The image stays loaded until Dispose, so the
 * owner must dispose it.
 */
using Raylib_cs;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>Reads a PNG through raylib for pixel checks.</summary>
internal sealed class Picture : IDisposable
{
    private Image _img;

    public Picture(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("No picture was written.", path);
        _img = Raylib.LoadImage(path);
        // A failed load shows as an image of zero width, not as an exception.
        if (_img.Width == 0) throw new InvalidDataException($"{path} is not a readable picture.");
    }

    public int Width => _img.Width;
    public int Height => _img.Height;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { var c = Raylib.GetImageColor(_img, x, y); return (c.R, c.G, c.B); }
    }

    /// <summary>Distinct colours on a grid of samples, and the share of the most common one.</summary>
    public (int Distinct, double TopShare) Variety(int step = 8)
    {
        // At step 8 a 1280 by 720 picture gives 160 * 90 = 14400 samples.
        var counts = new Dictionary<(byte, byte, byte), int>();
        int total = 0;
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var c = this[x, y];
                counts[c] = counts.GetValueOrDefault(c) + 1;
                total++;
            }
        return (counts.Count, total == 0 ? 1 : counts.Values.Max() / (double)total);
    }

    public void Dispose()
    {
        if (_img.Width != 0) Raylib.UnloadImage(_img);
        // Clearing the image makes a second Dispose skip the unload.
        _img = default;
    }
}

using System.Buffers.Binary;

namespace Lumora.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// A picture held by the engine. Either raw RGBA32 pixels (rows top to bottom, readable and writable)
/// or an encoded PNG/JPEG that the window back-end decodes when it first uploads it.
/// The back-end keeps a GPU copy per texture and re-uploads it when <see cref="Version"/> changes.
/// </summary>
public class Texture
{
    private byte[]? _pixels;

    /// <summary>Unique per texture: the key of its GPU copy.</summary>
    public int Id { get; } = GpuReleaseQueue.NextId();
    public string Name { get; set; } = "";
    public int Width { get; private protected set; }
    public int Height { get; private protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public bool MipMaps { get; set; }
    /// <summary>Changes whenever the pixels change; the back-end re-uploads on a new value.</summary>
    public int Version { get; private protected set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>PNG or JPEG bytes of an encoded texture (null for raw ones).</summary>
    public byte[]? EncodedData { get; private set; }
    /// <summary>"png" or "jpg" for an encoded texture.</summary>
    public string? EncodedFormat { get; private set; }

    /// <summary>True when the pixels are held in memory (raw RGBA32).</summary>
    public bool IsReadable => _pixels != null;

    private protected Texture() { }

    /// <summary>A raw texture, every pixel transparent black.</summary>
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>A texture from PNG or JPEG bytes; the size is read from the header. Throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static Texture FromEncoded(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!TryReadImageSize(data, out var format, out int w, out int h))
            throw new InvalidDataException($"Texture '{name}' is neither a PNG nor a JPEG picture.");
        return new Texture { Width = w, Height = h, EncodedData = data, EncodedFormat = format, Name = name };
    }

    /// <summary>The RGBA32 pixels (rows top to bottom). Changes show after <see cref="Apply"/>.</summary>
    public byte[] GetRawPixels() => _pixels ?? throw NotReadable();

    public Color GetPixel(int x, int y)
    {
        var p = _pixels ?? throw NotReadable();
        int i = Index(x, y);
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var p = _pixels ?? throw NotReadable();
        int i = Index(x, y);
        p[i] = c.R8; p[i + 1] = c.G8; p[i + 2] = c.B8; p[i + 3] = c.A8;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c)
    {
        var p = _pixels ?? throw NotReadable();
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
    }

    /// <summary>Replaces the pixels with RGBA32 data of the same size.</summary>
    public void SetRawPixels(ReadOnlySpan<byte> rgba)
    {
        var p = _pixels ?? throw NotReadable();
        if (rgba.Length != p.Length) throw new ArgumentException($"Expected {p.Length} bytes of RGBA32, got {rgba.Length}.");
        rgba.CopyTo(p);
    }

    /// <summary>Marks the pixels changed so the back-end uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Frees the GPU copy now; the texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GpuReleaseQueue.Enqueue(Id);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }

    private InvalidOperationException NotReadable() => new($"Texture '{Name}' holds no readable pixels.");

    /// <summary>Reads the size of a PNG (IHDR) or a baseline/progressive JPEG (SOFn).</summary>
    internal static bool TryReadImageSize(ReadOnlySpan<byte> d, out string format, out int width, out int height)
    {
        format = ""; width = height = 0;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (d.Length >= 24 && d[..8].SequenceEqual(png) && d.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            uint w = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16, 4));
            uint h = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20, 4));
            if (w == 0 || h == 0 || w > 16384 || h > 16384) return false;
            format = "png"; width = (int)w; height = (int)h;
            return true;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) return false;
                byte marker = d[i + 1];
                if (marker == 0xFF) { i++; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 2, 2));
                bool sof = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 5, 2));
                    width = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 7, 2));
                    if (width == 0 || height == 0) return false;
                    format = "jpg";
                    return true;
                }
                if (len < 2) return false;
                i += 2 + len;
            }
        }
        return false;
    }
}

/*
 * Turns a per-pixel function into a complete PNG held in memory. Encode asks for the pixels row by
 * row, compresses them and writes signature, header, data and end chunk in that order, while Chunk
 * frames each part with its length and a CRC looked up in a table built once.
 */
using System.IO.Compression;

namespace Lumora.ContentBuilder;

/// <summary>A small PNG writer for generated pictures (RGBA, 8 bits per channel).</summary>
public static class Png
{
    private static readonly uint[] Crc = MakeCrc();

    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new byte[height * (1 + width * 4)];
        int k = 0;
        for (int y = 0; y < height; y++)
        {
            // Each row opens with a filter byte, the extra 1 in the row size above; 0 means the
            // row is unfiltered.
            raw[k++] = 0;
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw[k++] = r; raw[k++] = g; raw[k++] = b; raw[k++] = a;
            }
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        Be(ihdr, 0, (uint)width);
        Be(ihdr, 4, (uint)height);
        // Bit depth 8 and colour type 6 (RGBA); the last three bytes stay 0, which includes no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since closing it writes the final
            // block and checksum.
            using (var zl = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zl.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        Be(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint c = 0xFFFFFFFFu;
        // The CRC covers type and data but not the length, hence the start at 4.
        for (int i = 4; i < 8; i++) c = Crc[(c ^ head[i]) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        var tail = new byte[4];
        Be(tail, 0, c ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static void Be(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static uint[] MakeCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

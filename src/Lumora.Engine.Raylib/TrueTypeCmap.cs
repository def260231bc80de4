using System.Buffers.Binary;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Which characters a TrueType font has, read from its character map (formats 4 and 12, Unicode subtables), so a
/// character goes to the first font that draws it instead of showing another font's missing-glyph box.
/// </summary>
internal sealed class TrueTypeCmap
{
    private readonly int[] _starts, _ends;
    // Format 4 ranges need the glyph lookup itself: a range may map some of its characters to no glyph.
    private readonly byte[]? _data;
    private readonly int[]? _deltas, _offsets, _offsetAt;

    private TrueTypeCmap(int[] starts, int[] ends, byte[]? data = null, int[]? deltas = null, int[]? offsets = null, int[]? offsetAt = null)
    {
        _starts = starts; _ends = ends; _data = data; _deltas = deltas; _offsets = offsets; _offsetAt = offsetAt;
    }

    /// <summary>An empty map: a font that could not be read has nothing.</summary>
    public static readonly TrueTypeCmap None = new([], []);

    public static TrueTypeCmap Read(byte[] font)
    {
        try { return Parse(font) ?? None; }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { return None; }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    private static TrueTypeCmap? Parse(byte[] d)
    {
        int tables = U16(d, 4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(d, rec) == 0x636D6170) { cmap = (int)U32(d, rec + 8); break; } // "cmap"
        }
        if (cmap < 0) return null;
        int best = -1, bestScore = 0;
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int at = cmap + (int)U32(d, rec + 4);
            int format = U16(d, at);
            int score = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
            if (score > bestScore) { bestScore = score; best = at; }
        }
        if (best < 0) return null;
        return U16(d, best) == 12 ? Format12(d, best) : Format4(d, best);
    }

    private static TrueTypeCmap Format12(byte[] d, int at)
    {
        int groups = (int)U32(d, at + 12);
        var starts = new int[groups];
        var ends = new int[groups];
        for (int i = 0; i < groups; i++)
        {
            int g = at + 16 + 12 * i;
            starts[i] = (int)U32(d, g);
            ends[i] = (int)U32(d, g + 4);
            // A group that starts at glyph 0 maps its first character to nothing.
            if (U32(d, g + 8) == 0) starts[i]++;
        }
        return new TrueTypeCmap(starts, ends);
    }

    private static TrueTypeCmap Format4(byte[] d, int at)
    {
        int segments = U16(d, at + 6) / 2;
        int endAt = at + 14, startAt = endAt + 2 * segments + 2, deltaAt = startAt + 2 * segments, offsetAt = deltaAt + 2 * segments;
        var starts = new int[segments];
        var ends = new int[segments];
        var deltas = new int[segments];
        var offsets = new int[segments];
        var where = new int[segments];
        for (int i = 0; i < segments; i++)
        {
            ends[i] = U16(d, endAt + 2 * i);
            starts[i] = U16(d, startAt + 2 * i);
            deltas[i] = (short)U16(d, deltaAt + 2 * i);
            offsets[i] = U16(d, offsetAt + 2 * i);
            where[i] = offsetAt + 2 * i;
        }
        return new TrueTypeCmap(starts, ends, d, deltas, offsets, where);
    }

    /// <summary>True when the font has a glyph for <paramref name="cp"/>.</summary>
    public bool Has(int cp)
    {
        int lo = 0, hi = _ends.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_ends[mid] < cp) lo = mid + 1;
            else if (_starts[mid] > cp) hi = mid - 1;
            else return _data == null || Glyph4(mid, cp) != 0;
        }
        return false;
    }

    private int Glyph4(int segment, int cp)
    {
        int offset = _offsets![segment];
        if (offset == 0) return (cp + _deltas![segment]) & 0xFFFF;
        int at = _offsetAt![segment] + offset + 2 * (cp - _starts[segment]);
        if (at + 2 > _data!.Length) return 0;
        int glyph = U16(_data, at);
        return glyph == 0 ? 0 : (glyph + _deltas![segment]) & 0xFFFF;
    }
}

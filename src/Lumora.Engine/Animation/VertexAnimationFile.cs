/*
 * Turns a VertexAnimationSet into bytes and back. Write puts the header first, then the table of
 * clips, then the frames of the clips in the same order. Read walks the same fields through the
 * private Reader cursor, checking each value as it arrives, and adds up from the table how many
 * frame bytes must follow. Only when that total equals what is left does it allocate the arrays
 * and decode them. The two methods share no layout table, so a change to a field's order or width
 * must be made in both, together with Version.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Lumora.Engine.Animation;

/// <summary>
/// The file of a vertex-animation set (".vanim"), little-endian:
/// "LVAN", u16 version (1), u16 flags (bit 0: normals), i32 vertex count, 6 × f32 bounds (min, max),
/// u16 clip count; per clip: u16 name length and UTF-8 name, f32 frame rate, i32 frame count, u8 wrap
/// mode (0 once, 1 loop, 2 ping-pong, 3 clamp); then per clip its frames: 3 × u16 per vertex, and with
/// normals 3 × i8 per vertex after them. Sizes are checked against what the file holds before anything
/// is allocated, so a damaged file gives a clear error, never a huge allocation.
/// </summary>
public static class VertexAnimationFile
{
    private const ushort Version = 1;
    private const int MaxVertices = 1 << 20;
    private const int MaxClips = 4096;
    private static ReadOnlySpan<byte> Magic => "LVAN"u8;

    public static byte[] Write(VertexAnimationSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            // BinaryWriter writes numbers little-endian on every platform, which matches the
            // BinaryPrimitives calls in Reader.
            w.Write(Magic);
            w.Write(Version);
            w.Write((ushort)(set.HasNormals ? 1 : 0));
            w.Write(set.VertexCount);
            Write(w, set.BoundsMin);
            Write(w, set.BoundsMax);
            w.Write((ushort)set.Clips.Count);
            foreach (var c in set.Clips)
            {
                var name = Encoding.UTF8.GetBytes(c.Name);
                w.Write((ushort)name.Length);
                w.Write(name);
                w.Write(c.FrameRate);
                w.Write(c.FrameCount);
                w.Write((byte)c.WrapMode);
            }
            // Frames go in a second pass so that the whole clip table comes before them; Read
            // relies on this to know the total size before it allocates a frame array.
            foreach (var c in set.Clips)
            {
                foreach (var q in c.Positions) w.Write(q);
                // HasNormals promises that each clip carries normals, and the null-forgiving
                // access rests on that. Both Bake and Read build sets that way.
                if (set.HasNormals) foreach (var n in c.Normals!) w.Write(n);
            }
        }
        return ms.ToArray();
    }

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    /// <summary>Reads a set. Throws <see cref="InvalidDataException"/> for anything that is not a whole, sound file.</summary>
    public static VertexAnimationSet Read(ReadOnlySpan<byte> data, string name = "vertex animation")
    {
        var r = new Reader(data, name);
        // The length is tested first because slicing four bytes from a shorter span would throw a
        // different exception type.
        if (data.Length < 4 || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException($"'{name}' is not a vertex-animation file.");
        r.Skip(4);
        ushort version = r.U16();
        if (version != Version) throw new InvalidDataException($"'{name}' has version {version}; this build reads version {Version}.");
        // Only bit 0 is looked at; the other flag bits are ignored.
        bool normals = (r.U16() & 1) != 0;
        int vertices = r.I32();
        if (vertices <= 0 || vertices > MaxVertices) throw new InvalidDataException($"'{name}' claims {vertices} vertices.");
        var min = r.Vec3();
        var max = r.Vec3();
        if (!IsFinite(min) || !IsFinite(max)) throw new InvalidDataException($"'{name}' has bounds that are not numbers.");
        int clipCount = r.U16();
        if (clipCount == 0 || clipCount > MaxClips) throw new InvalidDataException($"'{name}' claims {clipCount} clips.");
        var headers = new (string Name, float Rate, int Frames, WrapMode Wrap)[clipCount];
        long needed = 0;
        // A vertex takes 6 bytes of position, and 3 more with normals. The vertex limit keeps this
        // in an int: 1,048,576 × 9 = 9,437,184.
        int perFrame = vertices * (normals ? 9 : 6);
        for (int i = 0; i < clipCount; i++)
        {
            string clipName = r.Utf8(r.U16());
            float rate = r.F32();
            int frames = r.I32();
            byte wrap = r.U8();
            // The negated comparison also refuses NaN, for which every ordering comparison is
            // false.
            if (!(rate > 0f) || !float.IsFinite(rate)) throw new InvalidDataException($"'{name}': clip '{clipName}' has frame rate {rate}.");
            if (frames <= 0) throw new InvalidDataException($"'{name}': clip '{clipName}' has {frames} frames.");
            // Tested before the cast, since casting a byte to an enum accepts undefined values.
            if (wrap > (byte)WrapMode.ClampForever) throw new InvalidDataException($"'{name}': clip '{clipName}' has wrap mode {wrap}.");
            headers[i] = (clipName, rate, frames, (WrapMode)wrap);
            // The cast widens before multiplying: 1000 frames at 9,437,184 bytes are already past
            // the int range.
            needed += (long)frames * perFrame;
        }
        // The match must be exact, so surplus bytes at the end are refused as well as missing
        // ones. A clip of 10 frames over 100 vertices with normals needs 10 × 100 × 9 = 9000
        // bytes.
        if (needed != r.Remaining) throw new InvalidDataException($"'{name}' holds {r.Remaining} bytes of frames where its clips need {needed}.");
        var clips = new List<VertexAnimationClip>(clipCount);
        foreach (var h in headers)
        {
            int count = h.Frames * vertices * 3;
            var pos = new ushort[count];
            for (int k = 0; k < count; k++) pos[k] = r.U16();
            sbyte[]? nrm = null;
            if (normals)
            {
                nrm = new sbyte[count];
                // The cast keeps the bits and reads them as signed, so byte 129 becomes -127.
                for (int k = 0; k < count; k++) nrm[k] = (sbyte)r.U8();
            }
            clips.Add(new VertexAnimationClip(h.Name, h.Rate, h.Frames, h.Wrap, pos, nrm));
        }
        return new VertexAnimationSet(vertices, min, max, normals, clips);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A forward-only cursor whose reads each move _at. Keep it in one mutable local, because a
    /// copy would advance on its own.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data, string name)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly long Remaining => _data.Length - _at;

        /// <summary>
        /// All reads pass through here. Comparing n with the bytes left, instead of adding it to
        /// _at, means a large n cannot overflow the test.
        /// </summary>
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _data.Length - _at < n) throw new InvalidDataException($"'{name}' ends early.");
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public Vector3 Vec3() => new(F32(), F32(), F32());
        public string Utf8(int n)
        {
            // The strict decoder throws on malformed bytes instead of substituting characters, and
            // the catch turns that into the exception type Read promises.
            try { return new UTF8Encoding(false, true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"'{name}' has a clip name that is not UTF-8."); }
        }
    }
}

/*
 * Builds the binary glTF model that the import tests read. Build describes nodes, materials, a
 * skinned mesh and two clips to a GltfBuilder and returns the finished bytes. Png makes the
 * texture from scratch, writing its parts through Chunk, which adds the checksum from Crc. The
 * importer tests rely on the exact numbers here, such as vertex order, joint order and key times,
 * so a change to one has to be carried over to them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Tests.Rendering;

/// <summary>
/// A small skinned, animated model in glTF space: a two-segment strip from x=1 to x=2, y=0..2,
/// facing +Z, on joints "Hips" (y=0) and "Spine" (y=1); the upper segment is a second primitive.
/// </summary>
internal static class GltfFixture
{
    public static readonly Quaternion SpineBend = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    public static byte[] Build()
    {
        var b = new GltfBuilder();
        int root = b.AddNode("Armature");
        int hips = b.AddNode("Hips", root);
        int spine = b.AddNode("Spine", hips, translation: new Vector3(0, 1, 0));
        int body = b.AddNode("Body", root);
        int tex = b.AddMaterial("Skin", new Color(1f, 0.5f, 0.25f), Png(4, 2));
        int red = b.AddMaterial("Cloth", Color.Red);
        var pos = new Vector3[] { new(1, 0, 0), new(2, 0, 0), new(1, 1, 0), new(2, 1, 0), new(1, 2, 0), new(2, 2, 0) };
        var nrm = Enumerable.Repeat(Vector3.UnitZ, 6).ToArray();
        var uv = new Vector2[] { new(0, 1), new(1, 1), new(0, 0.5f), new(1, 0.5f), new(0, 0), new(1, 0) };
        // Joint 0 is Hips and 1 is Spine, the order in which AddSkin gets them below. Swapping
        // that order would swap the bones under the weights.
        var joints = Enumerable.Repeat(new Vector4(0, 1, 0, 0), 6).ToArray();
        // The bottom row follows Hips, the top row follows Spine, and the middle row is split
        // evenly, so a bend moves it only half way.
        var weights = new Vector4[] { new(1, 0, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0), new(0.5f, 0.5f, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0) };
        // Both primitives carry all six vertices, though each draws only its own segment, so an
        // importer that joins their lists ends up with 12.
        b.AddMesh(body, "Strip",
            new GltfMeshData { Positions = pos, Normals = nrm, Uvs = uv, Joints = joints, Weights = weights, Indices = [0, 1, 2, 2, 1, 3], Material = tex },
            new GltfMeshData { Positions = pos, Normals = nrm, Uvs = uv, Joints = joints, Weights = weights, Indices = [2, 3, 4, 4, 3, 5], Material = red });
        b.AddSkin(body, "StripSkin", hips, spine);
        b.AddRotationKeys("Bend", spine, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [1f] = SpineBend });
        b.AddTranslationKeys("Bend", hips, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [0.5f] = new(1, 0, 0) });
        // The one stepped channel in the model; its last key, at 2 s, also sets the length of
        // "Pulse".
        b.AddScaleKeys("Pulse", hips, new Dictionary<float, Vector3> { [0f] = Vector3.One, [0.25f] = new(2, 2, 2), [2f] = Vector3.One }, linear: false);
        return b.ToGlb();
    }

    /// <summary>A valid RGBA PNG of the given size.</summary>
    public static byte[] Png(int w, int h)
    {
        // Each PNG row starts with a filter byte, hence the + 1; it stays 0, meaning no filter. A
        // 4 by 2 image takes 17 * 2 = 34 bytes.
        var raw = new byte[(w * 4 + 1) * h];
        // Only the alpha byte is set, at offset 3 of each pixel, so the image is opaque black.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) raw[y * (w * 4 + 1) + 1 + x * 4 + 3] = 255;
        using var z = new MemoryStream();
        // The compressor must be closed before its output is read, as closing writes the final
        // block and checksum. The `true` keeps the memory stream open for that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and colour type 6, which is RGBA. The remaining bytes stay 0, the
        // standard methods without interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        // The length counts the data alone, whereas the checksum covers the type and the data.
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(td));
        s.Write(n);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses, handling the lowest bit first, with the value inverted at
    /// the start and at the end.
    /// </summary>
    private static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}

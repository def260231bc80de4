/*
 * Checks the CPU-side data types that rendering starts from: textures, sprites, materials and
 * meshes. Most tests build one object in memory, read back a few derived values, then feed it
 * input just outside its limits and expect a particular exception type. The picture tests feed
 * encoded bytes to Texture.FromEncoded, which must learn the size from the header alone. The
 * material test also swaps the process-wide log sink, so it has to put the old one back.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class RenderingDataTests
{
    /// <summary>
    /// Builds only the headers a size reader needs, with no image data, so a full decoder could not
    /// use the result. Segment lengths count their own two bytes: 0x10 covers 16 bytes and 0x11
    /// covers 17. The frame header stores height before width, high byte first, so 640 by 300 is
    /// written as 01 2C 02 80.
    /// </summary>
    private static byte[] Jpeg(int w, int h) =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, // APP0
        0xFF, 0xC2, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, // SOF2
        0xFF, 0xD9,
    ];

    public static TheoryData<string, byte[], int, int> Pictures => new()
    {
        { "png", GltfFixture.Png(3, 5), 3, 5 },
        { "jpg", Jpeg(640, 300), 640, 300 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Encoded_pictures_report_format_and_size_without_decoding(string format, byte[] data, int w, int h)
    {
        var t = Texture.FromEncoded(data, "pic");
        Assert.Equal((format, w, h), (t.EncodedFormat, t.Width, t.Height));
        Assert.False(t.IsReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 1, 0, 1, 0 })] // GIF
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })] // PNG cut short
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01, 0, 0, 0, 0, 0, 0 })] // JPEG with a broken segment
    public void Other_data_is_refused_as_a_picture(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => Texture.FromEncoded(data, "bad"));

    [Fact]
    public void Raw_pixels_are_rows_top_down_and_bounded()
    {
        var t = new Texture(3, 2);
        int v0 = t.Version;
        t.SetPixel(2, 1, Color.Red);
        Assert.Equal(Color.Red, t.GetPixel(2, 1));
        var raw = t.GetRawPixels();
        // Four bytes a pixel and three pixels a row give (3 + 2) * 4 = 20, the last pixel of the
        // 24-byte buffer.
        int at = (1 * 3 + 2) * 4; // row 1, column 2
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw[at..(at + 4)]);
        t.Apply();
        Assert.NotEqual(v0, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(0, -1, Color.White));
        Assert.Throws<ArgumentException>(() => t.SetRawPixels(new byte[5]));
    }

    [Fact]
    public void Sprite_rect_must_fit_and_gives_top_down_uvs()
    {
        var t = new Texture(64, 32);
        var s = new Sprite(t, new PixelRect(16, 8, 32, 16), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
        // Left and top are 16/64 and 8/32, both 0.25; right and bottom are 48/64 and 24/32, both
        // 0.75.
        Assert.Equal((new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)), s.Uv);
        Assert.True(s.HasBorder);
        // 40 + 32 = 72 runs past the 64-pixel width; the next case fits but has no width.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new PixelRect(40, 0, 32, 16), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new PixelRect(0, 0, 0, 16), Vector2.Zero));
    }

    [Fact]
    public void Materials_fall_back_to_the_standard_shader_and_copy_independently()
    {
        var warnings = new List<string>();
        // The sink is static, so it is restored in the finally block even when an assertion fails;
        // otherwise later tests would log into this list.
        var sink = EngineLog.Sink;
        EngineLog.Sink = (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        try
        {
            var m = new Material("No/Such Shader");
            Assert.Equal(ShaderRegistry.Standard, m.Shader.Name);
            Assert.Contains(warnings, w => w.Contains("No/Such Shader"));
        }
        finally { EngineLog.Sink = sink; }

        var a = new Material("Unlit/Transparent") { Color = Color.Blue };
        a.EnableKeyword("FOG");
        var b = new Material(a) { Color = Color.Green };
        b.DisableKeyword("FOG");
        Assert.Equal(Color.Blue, a.Color);
        Assert.True(a.IsKeywordEnabled("FOG"));
        Assert.False(b.IsKeywordEnabled("FOG"));
        // Neither material sets a queue here, so 3000 comes with the shader and survives the copy.
        Assert.Equal(3000, b.RenderQueue);
        Assert.Equal(Color.White, new Material(ShaderRegistry.Standard).Color); // unset colours are white
    }

    [Fact]
    public void Triangles_must_reference_existing_vertices()
    {
        var m = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is refused; the next list is refused because
        // its length is not a multiple of three.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        // Filling submesh 2 first grows the count to 3 and leaves the skipped submesh 1 empty
        // rather than missing.
        m.SetTriangles([0, 1, 2], 2);
        Assert.Equal(3, m.SubMeshCount);
        Assert.Empty(m.GetTriangles(1));
    }
}

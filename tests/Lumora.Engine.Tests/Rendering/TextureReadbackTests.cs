/*
 * Checks that reading a render texture back yields a texture of the same size whatever happens,
 * blank when no reader is set, the reader fails or the source is destroyed. The tests tell a real
 * read from a blank one by the pixels and by Version, which moves to 1 only on success.
 */
using Lumora.Engine.Rendering;
using Xunit;

namespace Lumora.Engine.Tests.Rendering;

public class TextureReadbackTests
{
    [Fact]
    public void A_scene_without_a_reader_gives_a_blank_readable_copy_of_the_render_textures_size()
    {
        var scene = new Scene();
        var copy = scene.TextureReadback().Read(new RenderTexture(8, 4));
        Assert.Equal((8, 4), (copy.Width, copy.Height));
        Assert.True(copy.IsReadable);
        Assert.All(copy.GetRawPixels(), b => Assert.Equal(0, b));
        Assert.Same(scene.TextureReadback(), scene.TextureReadback());
    }

    [Fact]
    public void A_reader_fills_the_copy_and_a_failed_or_destroyed_source_leaves_it_blank()
    {
        var readback = new TextureReadback();
        int calls = 0;
        bool succeed = true;
        // Paints the target before reporting the outcome, so the failing case proves that pixels
        // already written are discarded.
        readback.Reader = (source, into) =>
        {
            calls++;
            into.Fill(new Color(1f, 0f, 0f, 1f));
            return succeed;
        };
        var rt = new RenderTexture(2, 2);
        var read = readback.Read(rt);
        Assert.Equal(255, read.GetRawPixels()[0]);
        Assert.Equal(1, read.Version); // marked for upload
        succeed = false;
        var failed = readback.Read(rt);
        Assert.Equal(0, failed.Version);
        Assert.All(failed.GetRawPixels(), b => Assert.Equal(0, b)); // nothing half read
        rt.Destroy();
        Assert.All(readback.Read(rt).GetRawPixels(), b => Assert.Equal(0, b));
        // Three reads but two calls: the destroyed source never reached the reader.
        Assert.Equal(2, calls);
    }
}

/*
 * Walks a real window through the server list, character selection and character creation, and
 * saves a screenshot of each. The one test signs in, presses the screens' own buttons and pumps
 * frames until each screen holds what it should before taking its picture. Preview render textures
 * are read back while the window is still open; the saved files are examined only after the
 * harness has been disposed.
 */
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.Selection;

[Collection(WindowCollection.Name)]
public class SelectionWindowTests
{
    private static string Shot(string name)
    {
        // An unset or empty variable sends the pictures to the temp folder; a relative path is
        // resolved against the working directory.
        var folder = Environment.GetEnvironmentVariable("SELECTION_SHOTS");
        var dir = string.IsNullOrEmpty(folder) ? Path.GetTempPath() : Path.GetFullPath(folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"selection-{name}-{Environment.ProcessId}.png");
        // A leftover with the same name must go first, or a save that wrote nothing could pass on
        // an old picture.
        if (File.Exists(path)) File.Delete(path);
        return path;
    }

    private static void Capture(SelectionHarness h, string path)
    {
        // Changes made just before the call, such as the typed name, get twenty frames to reach
        // the screen.
        h.Frames(20);
        Assert.True(RaylibBackend.SaveScreenshot(path), "screenshot " + path);
    }

    private static void AssertPicture(string path, Action<Picture>? more = null)
    {
        using var p = new Picture(path);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        var (distinct, top) = p.Variety();
        // A blank screen has few colours or one that dominates: at least 13 are needed, and the
        // commonest must stay below 90 percent.
        Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        more?.Invoke(p);
    }

    /// <summary>Opaque pixels of the render texture near the given colour.</summary>
    private static int Covered(RaylibResources res, Lumora.Engine.Rendering.RenderTexture rt, int r, int g, int b)
    {
        // The pixels are copied out of the texture into an unmanaged image, which the finally
        // block has to unload.
        var img = Raylib_cs.Raylib.LoadImageFromTexture(res.GetRenderTarget(rt).Texture);
        try
        {
            int n = 0;
            // Every second pixel is sampled both ways, so 2000 hits stand for roughly 8000
            // matching pixels.
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    // Each channel may be off by up to 59, which leaves room for shading: a wanted
                    // red of 51 accepts 0 to 110.
                    if (c.A > 200 && Math.Abs(c.R - r) < 60 && Math.Abs(c.G - g) < 60 && Math.Abs(c.B - b) < 60) n++;
                }
            return n;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Server_list_selection_with_previews_and_creation_draw()
    {
        string servers = Shot("servers"), selection = Shot("characters"), creation = Shot("creation");
        using (var h = new SelectionHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })))
        {
            h.SignInStored("Aldo", "Bea").character_count = 3;
            h.Screens.serverList.SceneObject.SetActive(true);
            Assert.True(h.Pump(() => h.ServerButtons().Count == 1));
            Capture(h, servers);

            h.ServerButtons()[0].Click();
            Assert.True(h.Pump(() => h.ChannelButtons().Count == 3));
            h.ChannelButtons()[0].Click();
            Assert.True(h.Pump(() => h.Screens.cards.selection.Count == 2));
            Capture(h, selection);

            // The previews are drawn into their render textures: the large one shows the whole figure
            // (clothes), a card the face (skin).
            var res = TestWindow.Resources(h.Host);
            Assert.True(Covered(res, h.Screens.cards.selfCamera!.rt!, 0x33, 0x5c, 0xc2) > 2000, "large preview is empty");
            Assert.True(Covered(res, h.Screens.cards.selection[0].selectionCamera!.rt!, 0xdc, 0xac, 0x89) > 2000, "card picture is empty");

            h.Screens.cards.addButton!.OnClick.Invoke();
            Assert.True(h.Pump(() => h.Screens.creation.characterIngame != null));
            h.Screens.creation._hairButtons[0].button!.OnClick.Invoke();
            h.Screens.creation.usernameField!.Text = "Mira";
            Capture(h, creation);
        }
        AssertPicture(servers);
        AssertPicture(selection);
        AssertPicture(creation);
    }
}

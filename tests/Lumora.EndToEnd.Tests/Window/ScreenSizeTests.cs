using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>
/// The first screens a player meets, in a window resized through the sizes players use: every panel
/// stays inside the window and is drawn (not a flat patch). LOOK_SHOTS names a folder to keep the pictures in.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class ScreenSizeTests
{
    private static readonly (int W, int H)[] Sizes = { (800, 600), (1024, 768), (1280, 400), (1280, 720), (1920, 1080) };

    private static readonly HashSet<string> Windows = new() { "Panel", "Window", "ListPanel", "Cards", "Details", "Choices" };

    private static string Folder()
    {
        var keep = Environment.GetEnvironmentVariable("LOOK_SHOTS");
        var dir = !string.IsNullOrEmpty(keep) ? Path.GetFullPath(keep) : Path.Combine(Path.GetTempPath(), "lumora-look-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The rectangle on the screen (pixels, y down) that a widget covers.</summary>
    private static (float X0, float Y0, float X1, float Y1) OnScreen(SceneObject o, int height)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        return (c[0].X, height - c[1].Y, c[2].X, height - c[0].Y);
    }

    /// <summary>Shoots every size of one screen and checks that its panels are inside and drawn.</summary>
    private static void EverySize(WindowedClient c, string screen, params Func<SceneObject>[] panels) => EverySize(c, screen, null, panels);

    private static void EverySize(WindowedClient c, string screen, Func<Picture, string?>? more, params Func<SceneObject>[] panels)
    {
        var dir = Folder();
        var failures = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            c.Resize(w, h);
            var path = Path.Combine(dir, $"{screen}-{w}x{h}.png");
            Assert.True(Lumora.Engine.Raylib.RaylibBackend.SaveScreenshot(path), "screenshot " + path);
            using var pic = new Picture(path);
            Assert.Equal((w, h), (pic.Width, pic.Height));
            foreach (var find in panels)
            {
                var o = find();
                var (x0, y0, x1, y1) = OnScreen(o, h);
                if (x0 < -1 || y0 < -1 || x1 > w + 1 || y1 > h + 1 || x1 - x0 < 20 || y1 - y0 < 20)
                {
                    failures.Add($"{screen} {w}x{h}: {o.Name} at ({x0:0},{y0:0})-({x1:0},{y1:0})");
                    continue;
                }
                var colours = new HashSet<(byte, byte, byte)>();
                for (int y = (int)y0 + 1; y < (int)y1 - 1; y += 3)
                    for (int x = (int)x0 + 1; x < (int)x1 - 1; x += 3)
                        colours.Add(pic[x, y]);
                if (colours.Count < 4) failures.Add($"{screen} {w}x{h}: {o.Name} shows {colours.Count} colours");
                // A window's body is opaque: just inside its lower left corner it is the panel colour,
                // whatever the screen behind it shows.
                if (Windows.Contains(o.Name))
                {
                    var body = pic[(int)x0 + 4, (int)y1 - 4];
                    var want = Lumora.Game.Scenes.Theme.PanelColor;
                    if (Math.Abs(body.R - want.R8) > 3 || Math.Abs(body.G - want.G8) > 3 || Math.Abs(body.B - want.B8) > 3)
                        failures.Add($"{screen} {w}x{h}: {o.Name}'s body is {body}, not the panel colour");
                }
            }
            if (more?.Invoke(pic) is { } fault) failures.Add($"{screen} {w}x{h}: {fault}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The scenery's floor fills the foot of the picture below the list, not the empty sky.</summary>
    private static string? FloorShows(Picture pic)
    {
        var sky = Lumora.Game.Scenes.Theme.Sky;
        var p = pic[pic.Width / 2, pic.Height * 97 / 100];
        bool isSky = Math.Abs(p.R - sky.R8) < 12 && Math.Abs(p.G - sky.G8) < 12 && Math.Abs(p.B - sky.B8) < 12;
        return isSky ? $"no floor under the list: {p} is the sky" : null;
    }

    private static SceneObject Named(SceneObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(t => t.SceneObject.Name == name).SceneObject;

    [WindowFact]
    public void Sign_in_prompt_selection_and_creation_fit_every_window_size()
    {
        using var c = new WindowedClient();
        c.ToSignIn();
        var login = c.Hub.login!.SceneObject;
        EverySize(c, "sign-in", () => Named(login, "Panel"), () => Named(login, "ChangeRegion"), () => Named(login, "Title"));

        c.OpenEmailPrompt();
        EverySize(c, "e-mail-prompt", () => Named(c.Prompt.SceneObject, "Window"));

        c.SignIn("player@example.com", "Aldo", "Bea");
        c.ToSelection(2);
        var main = c.Hub.characterSelection!.SceneObject;
        EverySize(c, "selection", () => Named(main, "Cards"), () => Named(main, "Details"), () => Named(main, "Slots"), () => Named(main, "ChangeServer"));

        // Both slots are taken: the add button gives way to the line that says so.
        var manager = c.Hub.characterSelection.characterSelectionManager!;
        Assert.True(Named(main, "SlotsFull").ActiveSelf, "no word on the full slots");

        Model.Profile.instance!.character_count = 3;
        manager.ToggleAddButton();
        manager.addButton!.OnClick.Invoke();
        var creation = c.Hub.characterCreation!;
        Assert.True(c.Pump(() => creation.characterIngame != null), "no creation preview");
        creation._hairButtons[^1].button!.OnClick.Invoke();
        creation._faceButtons[^1].button!.OnClick.Invoke();
        creation.usernameField!.Text = "Mira";
        EverySize(c, "creation", () => Named(main, "Choices"), () => Named(main, "SchoolPage"));

        // Back to the server list: its window and the scenery behind it are drawn whole.
        c.Hub.characterSelection.CancelCreate();
        Named(main, "ChangeServer").GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(c.Pump(() => c.Dialog.IsOpen), "no question before leaving the server");
        EverySize(c, "dialog", () => Named(c.Dialog.SceneObject, "Window"));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Hub.serverList!.ActiveSelf && c.Servers().Count > 0), "no server list after Change server");
        var servers = c.Hub.serverList!;
        EverySize(c, "servers", FloorShows, () => Named(servers, "ListPanel"));
    }
}

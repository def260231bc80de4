/*
 * Measures the laid-out interface on a headless host and gathers layout faults as text. Faults
 * shows one screen, steps the host so that layout runs, compares panels and texts with their
 * limits, then hides the screen again. Covered and the HUD test look at drawing order instead: a
 * graphic later in the hierarchy list lies over an earlier one. The tests collect the strings from
 * these checks and assert once at the end, so one run reports all the faults found at that window
 * size. Changes made to a screen between two checks stay in force for the later ones.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Scenes;

/// <summary>Every screen of the root scene, laid out at the window sizes players use: nothing outside the window, no text cut.</summary>
public class ScreenFitTests
{
    /// <summary>
    /// Width and height pairs, from very flat (1280x400, ratio 3.2) to upright (640x1000, ratio
    /// 0.64), so that layouts are squeezed from both sides.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1024, 768 }, { 1280, 400 }, { 1280, 720 }, { 1920, 1080 }, { 640, 1000 } };

    /// <summary>
    /// The results are exactly 0 or 1, with no blend between them: 800x600 (ratio 1.33) gives 0,
    /// while 1280x720 and 1920x1080 (both 1.78) and 1280x400 (3.2) give 1.
    /// </summary>
    [Theory]
    [InlineData(800f, 600f, 0f)]
    [InlineData(1280f, 720f, 1f)]
    [InlineData(1280f, 400f, 1f)]
    [InlineData(1920f, 1080f, 1f)]
    public void The_interface_matches_the_side_that_keeps_the_reference_size_whole(float w, float h, float match) =>
        Assert.Equal(match, ScreenFit.MatchFor(new Vector2(w, h)));

    private static (float X0, float Y0, float X1, float Y1) Screen(RectTransform rt)
    {
        // Corners 0 and 2 are diagonal opposites and serve as minimum and maximum, which holds for
        // a rectangle that is neither rotated nor mirrored.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// The search includes inactive objects and takes the first match in the order returned. A name
    /// that does not exist makes First throw, so a renamed panel fails the test instead of being
    /// skipped.
    /// </summary>
    private static SceneObject Named(SceneObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(t => t.SceneObject.Name == name).SceneObject;

    /// <summary>Panels of <paramref name="screen"/> that lie outside the window, and its texts taller than their boxes.</summary>
    private static IEnumerable<string> Faults(EngineHost host, SceneObject screen, int w, int h, params string[] panels) =>
        Faults(host, screen, w, h, null, panels);

    /// <param name="prepare">Run once the screen shows, before it is laid out (a step of a wizard).</param>
    private static IEnumerable<string> Faults(EngineHost host, SceneObject screen, int w, int h, Action? prepare, params string[] panels)
    {
        // An iterator, so nothing happens until the result is enumerated, and the screen is hidden
        // again only when enumeration reaches the end. Callers pass it straight to AddRange, which
        // runs it through before the next screen is shown.
        screen.SetActive(true);
        prepare?.Invoke();
        host.Step();
        foreach (var name in panels)
        {
            var o = Named(screen, name);
            var (x0, y0, x1, y1) = Screen((RectTransform)o.Transform);
            // Half a unit of rounding is allowed at each edge: in an 800 wide window a right edge
            // at 800.4 passes and one at 800.6 is reported. A panel under 10 wide or high counts
            // as a fault too, since a collapsed one would otherwise pass as lying inside.
            if (x0 < -0.5f || y0 < -0.5f || x1 > w + 0.5f || y1 > h + 0.5f || x1 - x0 < 10f || y1 - y0 < 10f)
                yield return $"{screen.Name}/{name} at ({x0:0},{y0:0})-({x1:0},{y1:0}) in {w}x{h}";
        }
        foreach (var t in screen.GetComponentsInChildren<Text>())
        {
            if (t.Value.Length == 0) continue;
            var r = t.RectTransform.Rect;
            // One unit of slack absorbs rounding in the measured height. The width test catches a
            // box squeezed to nothing, whatever height the text asks for.
            if (t.PreferredHeight > r.Height + 1f || r.Width < 1f)
                yield return $"{screen.Name}: text '{t.Value}' needs {t.PreferredHeight:0} of {r.Height:0} x {r.Width:0}";
        }
        screen.SetActive(false);
        host.Step();
    }

    /// <summary>
    /// The world's buttons that are always there and that a later-drawn part of the HUD takes the pointer
    /// from at their middle (graphics are drawn, and hit, in hierarchy order).
    /// </summary>
    private static IEnumerable<string> Covered(EngineHost host, SceneObject world, params string[] buttons)
    {
        world.SetActive(true);
        host.Step();
        var graphics = world.GetComponentsInChildren<Graphic>();
        var covered = new List<string>();
        foreach (var name in buttons)
        {
            var o = Named(world, name);
            var (x0, y0, x1, y1) = Screen((RectTransform)o.Transform);
            float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
            // Finds the last graphic belonging to the button, so its own label or icon cannot
            // count as covering it. If the button has no graphic the index is -1 and the scan
            // starts from the first graphic.
            int last = graphics.FindLastIndex(g => IsUnder(g.SceneObject, o));
            for (int i = last + 1; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled || !TakesPointer(g.SceneObject) || IsUnder(g.SceneObject, o)) continue;
                var (gx0, gy0, gx1, gy1) = Screen(g.RectTransform);
                // Only the middle point is tested, so a graphic overlapping just an edge is
                // accepted. A button spanning 10 to 50 is probed at 30. The break reports at most
                // one cover for each button.
                if (cx >= gx0 && cx <= gx1 && cy >= gy0 && cy <= gy1) { covered.Add($"{name} lies under {g.SceneObject.Name}"); break; }
            }
        }
        world.SetActive(false);
        host.Step();
        return covered;
    }

    /// <summary>Whether the canvas groups above <paramref name="o"/> let it catch the pointer.</summary>
    private static bool TakesPointer(SceneObject o)
    {
        // Walks from the object up to the root, so the nearest group decides first. A group that
        // does not block raycasts ends the walk with false; one that ignores its parents ends it
        // with true, and groups above it no longer count. Disabled groups are passed over.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // The walk starts at the object itself, so an object counts as being under itself.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }

    /// <summary>
    /// What follows the world (plates, bubbles, the player's name tag, hit numbers) may stand anywhere on the
    /// screen: each gets a piece as large as the screen, and none may be drawn over the middle of the HUD's
    /// labels, while the menu's windows still draw over all of it.
    /// </summary>
    [Fact]
    public void The_HUD_labels_draw_over_everything_that_follows_the_world_and_the_menu_over_them()
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend(new SteppedTimeSource(0.1), new Vector2(1280, 720)));
        Model.Profile.instance = null;
        RootScene.Build(host.Scene, runStartUp: false);
        host.Step();
        var world = InGame.InGameController.Instance!.SceneObject;
        string[] followers = { "Plates", "Bubbles", "NameTag", "DamageNumbers" };
        foreach (var name in followers)
        {
            // Fills each follower layer with one large image, so the result depends on drawing
            // order alone and not on where a plate or bubble happens to stand.
            var piece = Theme.Fill(Theme.Node(Named(world, name).Transform, "Anywhere"));
            piece.AddComponent<Image>();
        }
        world.SetActive(true);
        host.Step();
        var graphics = world.GetComponentsInChildren<Graphic>();
        var faults = new List<string>();
        foreach (var label in new[] { "Fps", "MapName", "Help" })
        {
            var o = Named(world, label);
            // The label must be found first: with an index of -1 the scan below would start at 0
            // and blame pieces that are drawn before it.
            int drawn = graphics.FindIndex(g => g.SceneObject == o);
            Assert.True(drawn >= 0, label + " draws nothing");
            for (int i = drawn + 1; i < graphics.Count; i++)
                if (graphics[i].SceneObject.Name == "Anywhere") faults.Add(label + " lies under " + graphics[i].RectTransform.Parent!.SceneObject.Name);
        }
        // Takes the menu's first graphic, so a piece drawn between two parts of the menu is
        // reported as well. If no menu graphic were listed, the scan would start at 0 and report
        // the pieces, failing the test.
        int menu = graphics.FindIndex(g => IsUnder(g.SceneObject, Named(world, "MainMenuPanel")));
        for (int i = menu + 1; i < graphics.Count; i++)
            if (graphics[i].SceneObject.Name == "Anywhere") faults.Add("the menu lies under " + graphics[i].RectTransform.Parent!.SceneObject.Name);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_lies_inside_the_window_with_its_texts_whole(int w, int h)
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend(new SteppedTimeSource(0.1), new Vector2(w, h)));
        Model.Profile.instance = null;
        try
        {
            var hub = RootScene.Build(host.Scene, runStartUp: false).Hub;
            host.Step();
            var faults = new List<string>();
            hub.loading!.SceneObject.SetActive(true);
            faults.AddRange(Faults(host, hub.loading.SceneObject, w, h, "ResourceManager", "Status", "Version", "Copyright", "Downloading"));
            hub.login!.buttons!.SetActive(true);
            faults.AddRange(Faults(host, hub.login.SceneObject, w, h, "Title", "Panel", "GamesService", "SocialNetwork", "ChangeRegion"));
            faults.AddRange(Faults(host, hub.loading.regionServer!, w, h, "List"));
            faults.AddRange(Faults(host, hub.settings!.SceneObject, w, h, "Panel", "Close", "GameVolume"));
            var channels = hub.channelList!;
            faults.AddRange(Faults(host, hub.serverList!, w, h, "ListPanel"));
            // The server list is measured a second time with the channel list switched on, because
            // the two states show different panels.
            channels.SetActive(true);
            faults.AddRange(Faults(host, hub.serverList!, w, h, "ChannelList", "Back"));
            var main = hub.main!;
            faults.AddRange(Faults(host, main, w, h, "Cards", "Details", "Slots", "ChangeServer", "Preview", "AddButton", "Play", "Delete"));
            // Turns the main screen into its creation state: the creation panel on, the selection
            // controls off. Both settings last through the next two checks, which measure the
            // first and last wizard pages.
            hub.characterCreation!.SceneObject.SetActive(true);
            Named(main, "Controls").SetActive(false);
            faults.AddRange(Faults(host, main, w, h, "Choices", "SchoolPage", "Next", "Back", "Cancel"));
            var wizard = hub.characterCreation.uiStateController!;
            // Passed as the prepare step, so it runs once the screen is active and before layout.
            // It stops at index Count - 1 and relies on Forward raising currStateIndex; otherwise
            // the loop would not end.
            void LastPage() { while (wizard.currStateIndex < wizard.states.Count - 1) wizard.Forward(); }
            faults.AddRange(Faults(host, main, w, h, LastPage, "Choices", "NamePage", "Create", "Cancel", "NameField"));
            var world = InGame.InGameController.Instance!.SceneObject;
            faults.AddRange(Faults(host, world, w, h, "Status", "Portrait", "MenuBar", "Toasts", "Help", "Joystick", "MapName"));
            faults.AddRange(Covered(host, world, "QuestTrackerTab", "MiniMap", "Menu", "HideHud"));
            var equipment = InGame.InGameController.Instance!.equipmentManager!.window!;
            faults.AddRange(Faults(host, equipment, w, h, "Panel", "InventoryTab", "Close", "Views", "EquipmentSlots", "Portrait", "MainBackpack", "Pager", "Gold", "Details"));
            var chat = world.GetComponent<InGame.ChatManager>()!;
            void ChatOpen()
            {
                chat.slider!.speed = 0f;
                chat.Open();
                Named(world, "WhisperPanel").SetActive(true);
                Named(world, "PlayerActions").SetActive(true);
            }
            faults.AddRange(Faults(host, world, w, h, ChatOpen, "ChatPanel", "Tabs", "InputRow", "ChatPreviews", "ChatToggle", "WhisperPanel", "PlayerActions"));
            var narrator = InGame.InGameController.Instance!.narratorManager!;
            // Shows both narrator sides and the tutorial caption together, so that a single layout
            // pass measures them all.
            void BothSides() { narrator.leftNarratorPanel!.Show(); narrator.rightNarratorPanel!.Show(); narrator.tutorialPanel!.SetActive(true); }
            faults.AddRange(Faults(host, narrator.SceneObject, w, h, BothSides, "NarratorLeft", "NarratorRight", "TutorialCaption", "Actor", "MessageTop", "Next", "Skip"));
            hub.inputPanel!.Show("Enter your account e-mail", InputType.Standard, _ => { });
            faults.AddRange(Faults(host, hub.inputPanel.SceneObject, w, h, "Window", "Okay", "Cancel"));
            hub.confirmationPanel!.Show("Need to download asset file(s). Size: 12.5 MB.\n Proceed?", "Yes", null, "No", null, InGame.ConfirmationType.None);
            faults.AddRange(Faults(host, hub.confirmationPanel.SceneObject, w, h, "Window", "Okay", "Cancel"));
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            // Clears the static reference even when the assertion throws; the host and the
            // environment are disposed after this block.
            InputPanel.instance = null;
        }
    }
}

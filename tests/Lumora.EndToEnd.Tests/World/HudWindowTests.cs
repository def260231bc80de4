/*
 * Draws the HUD over the running world in a real window and judges it by its pixels. The world is
 * first set up with nearby fighters, changed bars, unread pins, an opened menu, an accordion, a
 * stopped banner and a toast, and a screenshot is saved. The window is then resized to check that
 * the HUD's corners stay inside it. Only after the harness is disposed is the first picture read
 * back, with fixed boxes searched for theme colours.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.LocalServer.World;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

[Collection(WindowCollection.Name)]
public class HudWindowTests
{
    /// <summary>
    /// Each channel must differ by less than the tolerance: at 24, a role value of 100 accepts 77
    /// to 123.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) c, Lumora.Engine.Rendering.Color role, int tolerance = 24) =>
        Math.Abs(c.R - role.R8) < tolerance && Math.Abs(c.G - role.G8) < tolerance && Math.Abs(c.B - role.B8) < tolerance;

    /// <summary>
    /// Counts matching pixels in a box whose right and lower edges are excluded, so 16 to 470
    /// covers 454 columns.
    /// </summary>
    private static int Count(Picture p, int x0, int y0, int x1, int y1, Lumora.Engine.Rendering.Color role, int tolerance = 24)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (Near(p[x, y], role, tolerance)) n++;
        return n;
    }

    /// <summary>
    /// A pixel is dark when its channels add up to less than 150: (49, 49, 49) gives 147 and
    /// counts, (50, 50, 50) does not.
    /// </summary>
    private static int Dark(Picture p, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { var c = p[x, y]; if (c.R + c.G + c.B < 150) n++; }
        return n;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_hud_stands_over_the_world_with_bars_plates_a_toast_the_banner_the_menu_and_an_accordion()
    {
        var path = TestWindow.PicturePath("hud-world");
        using (var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f), Exp = 10350 })
        {
            h.EnterWorld();
            var world = h.Stack.Game.World!;
            world.RoamersStill = true;
            var map1 = world.Snapshot().Where(f => f.MapId == 1).ToList();
            int bot = map1.First(f => f.Kind == FighterKind.Bot).Id, mob = map1.First(f => f.Kind == FighterKind.Mob).Id;
            // Both fighters are put within a few units of the player's start at (30, 0, 0), so
            // that their plates are made; they would walk away if roaming had not been stopped
            // first.
            Assert.True(world.Warp(bot, new Vector3(32f, 0f, 5f)) && world.Warp(mob, new Vector3(28f, 0f, 7f)));
            var plates = h.Host.Scene.FindObjectOfType<CharacterCanvasManager>()!;
            var mobPlates = h.Host.Scene.FindObjectOfType<MobCanvasManager>()!;
            Assert.True(h.Pump(() => plates.canvasList.Count > 0 && mobPlates.canvasList.Count > 0), "no plates");

            var portrait = h.Host.Scene.FindObjectOfType<DisplayImage>(true)!;
            Assert.NotNull(portrait.image!.Texture);
            Assert.IsNotType<Lumora.Engine.Rendering.RenderTexture>(portrait.image.Texture);
            var bars = h.Host.Scene.FindObjectOfType<CharacterIndicator>()!;
            // The bars must hold the very same record as the player, because the changes below are
            // made on that record.
            Assert.Same(h.Player!.Character, bars.character);
            Assert.Equal("Lvl. 5", bars.level!.Value);
            // The bars follow the character's own changes.
            var me = h.Player.Character!;
            me.current_mp = (short)(me.mana / 2);
            // Multiplied before dividing, as integer division of 3 by 4 would give zero. A quarter
            // of the bar is left empty and the rest still has enough fill to count.
            me.current_health = (ushort)(me.health * 3 / 4);
            var pins = h.Host.Scene.FindObjectOfType<UINotificationManager>()!;
            pins.ToggleNotifcation(UINotificationPanel.Backpack, 3);

            var chat = ChatManager.Instance!;
            chat.Announce("The night market opens at the harbour in ten minutes");
            var menu = h.Host.Scene.FindObjectOfType<HudMenu>()!;
            menu.Open();

            // A window's accordion, as the ranking window will show one.
            var root = menu.SceneObject.Transform.Parent!;
            var panel = Theme.Place(Theme.Panel(root, "Ranking"), Theme.Left, new Vector2(300f, 220f), new Vector2(16f, -20f));
            Theme.Column(panel, Theme.Gap, 10).ChildForceExpandHeight = false;
            var accordion = Theme.Node(panel.Transform, "Accordion");
            Theme.Column(accordion, 4f).ChildForceExpandHeight = false;
            accordion.AddComponent<LumoraUIAccordion>().transition = LumoraUIAccordion.Transition.Tween;
            var duels = Theme.AccordionEntry(accordion.Transform, "Duels", out var open);
            duels.SetAnswers("Ranked duels", new Dictionary<string, Action> { ["One on one"] = () => { }, ["Teams"] = () => { } }, () => { });
            Theme.AccordionEntry(accordion.Transform, "Season", out _).SetAnswers("Season rewards", new Dictionary<string, Action> { ["Gold"] = () => { } }, () => { });
            // Switching the toggle on opens this entry; the 40 frames that follow give the menu
            // and the accordion's tween time to move.
            open.toggle!.IsOn = true;

            h.Frames(40);
            Assert.True(menu.IsOpen);
            // The banner moves: stop it part way so that it is in the picture.
            var banner = h.Host.Scene.FindObjectOfType<Banner>()!;
            // The speed goes to zero before the banner is placed, or the frames drawn before the
            // screenshot would move it on.
            banner.speed = 0f;
            banner.rectTransform!.AnchoredPosition = new Vector2(-Theme.ReferenceWidth / 2f, Banner.StartY);
            // A toast fades within seconds of real time: pushed just before the picture.
            chat.PushChat(ChatType.System, "Your backpack is nearly full", SubChatType.Error);
            // Enough frames to draw the toast, and few enough that it has not faded.
            h.Frames(4);
            Assert.True(RaylibBackend.SaveScreenshot(path), "screenshot " + path);

            // Resized, the HUD's corners stay inside the window and keep their pictures drawn.
            var status = bars.SceneObject;
            var corner = menu.SceneObject.Transform.Parent!.Find("MenuBar")!.SceneObject;
            foreach (var (w, hgt) in new[] { (800, 600), (1920, 1080), (1280, 400) })
            {
                Raylib_cs.Raylib.SetWindowSize(w, hgt);
                // The resize is not taken as immediate: frames run until the backend reports the
                // new size, and the layout then gets six more.
                Assert.True(h.Pump(() => h.Host.Backend.ScreenSize == new Vector2(w, hgt), 10), $"window stayed {h.Host.Backend.ScreenSize}");
                h.Frames(6);
                var sized = TestWindow.PicturePath($"hud-world-{w}x{hgt}");
                Assert.True(RaylibBackend.SaveScreenshot(sized), "screenshot " + sized);
                TestWindow.Done(sized);
                foreach (var o in new[] { status, corner, menu.SceneObject, panel })
                {
                    // Corner 0 is compared with the window's low edges and corner 2 with its high
                    // ones, with one pixel of slack for rounding. The width must also exceed 20,
                    // so that a collapsed panel cannot pass by fitting anywhere.
                    Span<Vector3> c = stackalloc Vector3[4];
                    ((RectTransform)o.Transform).GetWorldCorners(c);
                    Assert.True(c[0].X >= -1 && c[0].Y >= -1 && c[2].X <= w + 1 && c[2].Y <= hgt + 1 && c[2].X - c[0].X > 20,
                        $"{o.Name} at ({c[0].X:0},{c[0].Y:0})-({c[2].X:0},{c[2].Y:0}) in {w}x{hgt}");
                }
            }
        }

        using var p = new Picture(path);
        // This picture was taken before the resizing, and the pixel boxes below hold only for 1280
        // by 720.
        Assert.Equal((1280, 720), (p.Width, p.Height));
        // Status bars at the top left: health, mana and experience fills.
        Assert.True(Count(p, 16, 44, 470, 176, Theme.HealthFill) > 800, "health bar");
        Assert.True(Count(p, 16, 44, 470, 176, Theme.ManaFill) > 300, "mana bar");
        Assert.True(Count(p, 16, 44, 470, 176, Theme.ExperienceFill) > 100, "experience bar");
        // The menu slid in at the right edge: its frame.
        Assert.True(Count(p, 880, 100, 1280, 620, Theme.PanelEdge) > 400, "menu panel");
        // The toast's dark strip in the middle of the screen.
        // Two lines tall, so that a refusal that lists its reasons is read whole.
        int toast = Dark(p, 400, 415, 880, 455);
        // The box is 480 by 40, or 19200 pixels, so a little over two fifths of it must be dark.
        // The message shows the colour of one pixel in the strip to help with a failure.
        Assert.True(toast > 8000, $"toast: {toast} dark pixels, {p[420, 435]}");
        // The portrait: the played card's still picture, upright (the blue shirt at its foot, not its top).
        int Shirt(int y0, int y1)
        {
            int n = 0;
            // Blue must lead red by more than 60 and green by more than 30: (60, 80, 130) counts,
            // (80, 80, 130) does not. The columns span 112 pixels.
            for (int y = y0; y < y1; y++) for (int x = 26; x < 138; x++) { var c = p[x, y]; if (c.B > c.R + 60 && c.B > c.G + 30) n++; }
            return n;
        }
        // The portrait stands in the middle of the status panel's height.
        int portraitTop = (int)(-HudOverlay.StatusOffset.Y + (HudOverlay.StatusSize.Y - HudOverlay.PortraitSide) / 2f);
        // Compares the first and last 28 rows of a 112-row span, 3136 pixels each. With 240 shirt
        // pixels at the foot, at most 59 may be at the top, so a picture drawn upside down fails.
        int head = Shirt(portraitTop, portraitTop + 28), foot = Shirt(portraitTop + 84, portraitTop + 112);
        Assert.True(foot > 200 && head * 4 < foot, $"portrait: shirt {head} at the top, {foot} at the foot");
        // The unread pins on the menu button and on the backpack entry.
        Assert.True(Count(p, 1140, 0, 1280, 60, Theme.Pin) > 100, "menu pin");
        Assert.True(Count(p, 1090, 180, 1280, 250, Theme.Pin) > 100, "backpack pin");
        // The accordion's open header at the left.
        Assert.True(Count(p, 16, 260, 316, 480, Theme.Secondary) > 2000, "accordion");
        // Guards against a blank or nearly uniform picture: more than 30 colours, and none
        // covering 80 percent or more.
        var (distinct, top) = p.Variety();
        Assert.True(distinct > 30 && top < 0.8, $"{distinct} colours, top share {top:0.00}");
        TestWindow.Done(path);
    }
}

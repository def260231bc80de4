/*
 * Walks the client's screens in a headless host and reports texts that are too small, cut off or
 * too faint against what is drawn behind them. The theory builds the whole root scene, shows one
 * screen after another and passes each to Faults. Faults steps a frame, takes the draw list of
 * that frame and checks each visible text against it; Ground works out the colour beneath a text
 * from the same list. Overlaps looks for map names that collide. The problems collect in one list
 * that is asserted at the end.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Scenes;

/// <summary>
/// Every text a player meets, at every window size: drawn at least about 12 px high, in a box that holds its lines,
/// and in a colour that reads on what lies beneath it (or with an edge of its own over the world).
/// </summary>
public class ReadabilityTests
{
    /// <summary>The window sizes the client is played at.</summary>
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1024, 768 }, { 1280, 400 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>The smallest text on the screen, with half a pixel for rounding.</summary>
    private const float SmallestPixels = Theme.MinimumTextPixels - 0.5f;
    /// <summary>Contrast of body text and of large text (24 px and more) against its ground.</summary>
    private const float BodyContrast = 4.5f, LargeContrast = 3f;

    /// <summary>
    /// Undoes the sRGB curve for one channel in the range 0 to 1; luminance has to be summed from
    /// linear light.
    /// </summary>
    private static float Channel(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    /// <summary>
    /// The three weights add up to 1, so white gives 1 and black 0. Alpha plays no part.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);

    /// <summary>
    /// The WCAG contrast ratio. The lighter colour goes on top, so the order of the arguments does
    /// not matter: equal colours give 1, black on white gives 1.05 / 0.05 = 21.
    /// </summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Blends by the top colour's alpha and returns an opaque result. White at alpha 0.25 over
    /// black gives 0.25 in each channel.
    /// </summary>
    private static Color Over(Color under, Color top) =>
        new(under.R + (top.R - under.R) * top.A, under.G + (top.G - under.G) * top.A, under.B + (top.B - under.B) * top.A, 1f);

    /// <summary>
    /// Takes two opposite corners to the screen and sorts them by minimum and maximum, so callers
    /// can rely on X0 &lt;= X1 and Y0 &lt;= Y1 whichever way the axes run.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var a = RectTransformUtility.WorldToScreenPoint(rt.Scene, c[0]);
        var b = RectTransformUtility.WorldToScreenPoint(rt.Scene, c[2]);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Names the object and up to three of its parents, outermost first, enough to find a text in a
    /// report.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null && parts.Count < 4; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>What is wrong with the texts shown under <paramref name="root"/> as the frame drew them.</summary>
    public static IEnumerable<string> Faults(EngineHost host, SceneObject root, string screen)
    {
        // This method is an iterator: nothing, not even this step, runs until the caller
        // enumerates it. Callers therefore enumerate at once with AddRange, while the screen is
        // still in the state they mean to test.
        host.Step();
        var ui = UiSystem.For(host.Scene);
        // A copy of the commands, so the checks below work on one fixed frame.
        var draw = ui.DrawList.Commands.ToArray();
        var (sw, sh) = (ui.ScreenSize.X, ui.ScreenSize.Y);
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (t.Value.Length == 0 || t.Color.A < 0.1f || string.IsNullOrWhiteSpace(RichText.StripTags(t.Value))) continue;
            // The root canvas is used because its scale factor turns font sizes into pixels
            // further down.
            var canvas = t.Canvas?.RootCanvas;
            if (canvas == null) continue;
            var (x0, y0, x1, y1) = ScreenRect(t.RectTransform);
            // Off the screen or hidden in a closed slide-in: nobody reads it.
            if (x1 <= 0 || y1 <= 0 || x0 >= sw || y0 >= sh || InvisibleGroup(t.SceneObject) || MaskedAway(t.RectTransform, (x0 + x1) / 2f, (y0 + y1) / 2f)) continue;
            string name = screen + ": '" + Short(t.Value) + "' (" + PathOf(t.SceneObject) + ")";
            var layout = t.GetLayout();
            // With READ_DEBUG set, prints the measurements of texts whose report name contains its
            // value, and the commands lying under a point near their left edge.
            if (Environment.GetEnvironmentVariable("READ_DEBUG") is { } dbg && name.Contains(dbg))
            {
                Console.WriteLine(name + " rect " + t.RectTransform.Rect + " screen " + (x0, y0, x1, y1) + " drawn " + t.DrawnFontSize + " runs " + layout.Runs.Count + " colour " + t.Color + " pref " + t.PreferredWidth + "x" + t.PreferredHeight + " font " + t.FontSize);
                foreach (var c in draw)
                    if (c.Kind != UiDrawKind.Text && (x0 + 2) >= c.X && (x0 + 2) <= c.X + c.Width && (y0 + y1) / 2 >= c.Y && (y0 + y1) / 2 <= c.Y + c.Height)
                        Console.WriteLine("   under: " + c.Kind + " " + c.Color + " tex " + (c.Texture != null) + " at " + (c.X, c.Y, c.Width, c.Height));
            }
            // A collapsed section holds its rows at no height: nothing of them shows.
            if (t.RectTransform.Rect.Height < 2f) continue;
            if (layout.Runs.Count == 0) { yield return name + " draws nothing: its box is shorter than a line"; continue; }
            // Applies just to texts that truncate; others may draw past their box without losing
            // lines.
            if (t.VerticalOverflow == VerticalWrapMode.Truncate && t.PreferredHeight > t.RectTransform.Rect.Height + 1f)
                yield return name + $" needs {t.PreferredHeight:0} of {t.RectTransform.Rect.Height:0} in height";
            foreach (var run in layout.Runs)
            {
                // Size on the screen, not in canvas units: a run of size 20 at a scale of 0.5 is
                // 10 px high.
                float px = run.Size * canvas.ScaleFactor;
                if (px < SmallestPixels) { yield return name + $" is {px:0.0} px high"; break; }
                var ground = Ground(draw, run.Text, x0, y0, x1, y1, out bool edged, out bool known, out var colour);
                // Without a known ground there is no contrast to compute, so the run is passed
                // over rather than reported.
                if (!known) continue;
                // An edge of its own reads on anything.
                if (edged) continue;
                if (ground == null) { yield return name + " stands on the world without an edge"; continue; }
                // Large text is allowed the lower contrast, and size is judged in screen pixels,
                // so the same label can need 4.5 in a small window and 3 in a big one.
                float need = px >= 24f ? LargeContrast : BodyContrast;
                float contrast = Contrast(colour, ground.Value);
                if (contrast < need) { yield return name + $" has contrast {contrast:0.0}: {colour} on {ground.Value}"; break; }
            }
        }
    }

    /// <summary>Clipped away by a mask above it (a closed accordion section, a list scrolled past).</summary>
    private static bool MaskedAway(RectTransform rt, float cx, float cy)
    {
        // Starts at the parent and tests the centre of the text against each active mask on the
        // way up. A text cut at its edge but with its centre inside still counts as shown.
        for (var t = rt.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } && t is RectTransform m)
            {
                var (x0, y0, x1, y1) = ScreenRect(m);
                if (cx < x0 || cx > x1 || cy < y0 || cy > y1) return true;
            }
        return false;
    }

    /// <summary>Names on a map that run into each other: of two that overlap, neither can be read.</summary>
    private static IEnumerable<string> Overlaps(SceneObject root, string screen)
    {
        var shown = new List<(string Name, float X0, float Y0, float X1, float Y1)>();
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            // Looks just at objects with these two names; other texts may overlap without a
            // report.
            if (t.Value.Length == 0 || t.SceneObject.Name is not ("Portal" or "Caption")) continue;
            var (x0, y0, x1, y1) = ScreenRect(t.RectTransform);
            if (MaskedAway(t.RectTransform, (x0 + x1) / 2f, (y0 + y1) / 2f)) continue;
            // The run as drawn, not its box.
            float w = MathF.Min(t.PreferredWidth * (x1 - x0) / MathF.Max(t.RectTransform.Rect.Width, 1f), x1 - x0);
            // The width above is scaled from layout units to pixels: a preferred width of 60 in a
            // box of 120 that covers 240 px gives 120 px. It is capped at the box and laid evenly
            // about its centre.
            float cx = (x0 + x1) / 2f;
            var r = (RichText.StripTags(t.Value), cx - w / 2f, y0, cx + w / 2f, y1);
            // Compares with the names met before, so a pair is reported once and a name is not
            // held against itself. The comparisons are strict: names that merely touch do not
            // overlap.
            foreach (var o in shown)
                if (r.Item2 < o.X1 && r.Item4 > o.X0 && r.Item3 < o.Y1 && r.Item5 > o.Y0)
                    yield return screen + ": '" + r.Item1 + "' runs into '" + o.Name + "'";
            shown.Add(r);
        }
    }

    /// <summary>
    /// Begins at the object itself. One group with an alpha below 0.1 is enough to hide the text,
    /// and each group's alpha is judged by itself.
    /// </summary>
    private static bool InvisibleGroup(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Alpha: < 0.1f }) return true;
        return false;
    }

    /// <summary>
    /// Strips the tags before cutting to 40 characters, so the cut cannot fall inside a tag.
    /// </summary>
    private static string Short(string s)
    {
        s = RichText.StripTags(s).Replace('\n', ' ');
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    /// <summary>
    /// The colour beneath the run as drawn: the quads before it under its middle, laid over each other. None when
    /// they cover less than most of it (the world shows through); unknown when a picture lies beneath.
    /// </summary>
    private static Color? Ground(UiDrawCommand[] draw, string text, float x0, float y0, float x1, float y1, out bool edged, out bool known, out Color colour)
    {
        edged = false;
        known = true;
        colour = default;
        // The run's commands: an outline or a shadow draws copies of it first; the run itself is the last.
        int first = -1, at = -1;
        for (int i = 0; i < draw.Length; i++)
        {
            ref readonly var c = ref draw[i];
            // A command may hold just the beginning of the run, so a prefix is enough to match.
            // The position test below, with 4 px of slack, keeps out the same words drawn
            // elsewhere.
            if (c.Kind != UiDrawKind.Text || c.Text == null || !text.StartsWith(c.Text, StringComparison.Ordinal)) continue;
            if (c.X < x0 - 4f || c.X > x1 + 4f || c.Y < y0 - 4f || c.Y > y1 + 4f) continue;
            // The first match fixes the text; later ones count as copies of it when they hold
            // exactly the same text.
            if (first < 0) first = i;
            else if (c.Text != draw[first].Text) continue;
            at = i;
        }
        if (at < 0) { known = false; return null; }
        // More than one matching command means the text was drawn with copies behind it, which is
        // taken as an edge.
        edged = at > first;
        ref readonly var me = ref draw[at];
        colour = me.Color;
        // The ground is sampled at one point, 2 px in from the start of the run and 0.6 of the
        // font size from its top: 12 px for a 20 px font.
        var p = new Vector2(me.X + 2f, me.Y + me.FontSize * 0.6f);
        var ground = new Color(0f, 0f, 0f, 0f);
        float cover = 0f;
        // Stops before the first copy, so just what was drawn earlier, and so lies beneath, is
        // counted. The order of the list is the order of the layers.
        for (int i = 0; i < first; i++)
        {
            ref readonly var c = ref draw[i];
            if (c.Kind is not (UiDrawKind.Quad or UiDrawKind.Textured or UiDrawKind.NineSlice) || c.Rotation != 0f) continue;
            if (p.X < c.X || p.X > c.X + c.Width || p.Y < c.Y || p.Y > c.Y + c.Height || c.Color.A <= 0.01f) continue;
            // The colour of a picture cannot be told from its tint, so a mostly opaque one makes
            // the ground unknown. A fainter one is blended in as if it were a flat tint.
            if (c.Kind != UiDrawKind.Quad && c.Texture != null && c.Color.A > 0.5f) { known = false; return null; }
            ground = Over(ground, c.Color);
            // Each layer covers its share of what was still open: two layers at alpha 0.5 give
            // 0.5, then 0.75. That passes the 0.6 below, while one such layer alone does not.
            // Whatever stays open enters the blended colour as black.
            cover = cover + (1f - cover) * c.Color.A;
        }
        return cover < 0.6f ? null : ground;
    }

    /// <summary>
    /// A character with up to three of the skills listed for hero 1. It reads Database.Instance, so
    /// the database must be set before this is called; the skill book check later opens the first
    /// of these skills.
    /// </summary>
    private static Model.Character Knight()
    {
        var c = new Model.Character { id = 7, name = "Aldo", hero_id = 1, school_id = 1, level = 5, current_health = 100, position = new Model.CharacterPosition(new Vector3(2f, 0f, 3f)) };
        foreach (var s in SkillListManager.Listed(Database.Instance, 1).Take(3))
            c.skills.Add(new Model.CharacterSkill { skill_id = (short)s.id, character_id = 7, level = 0, index = -1 });
        return c;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_text_is_at_least_twelve_pixels_in_a_box_that_holds_it_and_reads_on_its_ground(int w, int h)
    {
        using var env = new TestEnv();
        using var host = new EngineHost(new HeadlessBackend(new SteppedTimeSource(0.1), new Vector2(w, h)));
        // Static state that another test may have left behind; it would otherwise carry over into
        // the scene built here.
        Model.Profile.instance = null;
        try
        {
            // Has to come before the scene is built and the character made, as both are meant to
            // find this database in place.
            Database.Set(Database.Read(DatabaseDocument.Build()));
            var hub = RootScene.Build(host.Scene, runStartUp: false).Hub;
            host.Step();
            var faults = new List<string>();
            // Shows a screen, brings it into the wanted state and gathers its faults at once. It
            // does not hide the screen again: callers do that, so one screen does not end up as
            // the ground of the next.
            void Check(SceneObject screen, string name, Action? prepare = null)
            {
                screen.SetActive(true);
                prepare?.Invoke();
                faults.AddRange(Faults(host, screen, name));
            }
            Check(hub.loading!.SceneObject, "loading");
            hub.loading.SceneObject.SetActive(false);
            hub.login!.buttons!.SetActive(true);
            Check(hub.login.SceneObject, "sign-in");
            hub.login.SceneObject.SetActive(false);
            var settings = hub.settings!;
            for (int tab = 0; tab < settings.tabs!.buttons.Length; tab++)
            {
                // The tab is chosen after a step, so the panel has been through a frame before the
                // selection changes.
                int i = tab;
                Check(settings.SceneObject, "settings tab " + tab, () => { host.Step(); settings.tabs.OnSelect(i); });
            }
            settings.SceneObject.SetActive(false);
            Check(hub.serverList!, "servers");
            hub.serverList!.SetActive(false);
            var main = hub.main!;
            Check(main, "selection");
            hub.characterCreation!.SceneObject.SetActive(true);
            var wizard = hub.characterCreation.uiStateController!;
            for (int page = 0; page < wizard.states.Count; page++)
            {
                Check(main, "creation page " + page);
                // Moves on after the check, so the first page is judged as the wizard opens it.
                wizard.Forward();
            }
            hub.characterCreation.SceneObject.SetActive(false);
            main.SetActive(false);

            var world = InGameController.Instance!;
            world.SceneObject.SetActive(true);
            world.SetCharacter(Knight());
            // The town as its map applies once loaded: its names on the minimap and the world map, its monsters.
            world.mapManager!.ChangeMap(Database.Instance!.maps.Item(1)!);
            Check(world.SceneObject, "world");
            var book = world.skillListManager!;
            Check(book.SceneObject, "skill book", () =>
            {
                // A frame passes before the entry is clicked. The click goes through
                // null-conditional calls, so without an entry or handler the book is simply
                // checked as it stands.
                host.Step();
                book.Entry(book.character!.skills[0].skill_id)?.inventoryDrag?.onClick?.Invoke();
            });
            if (Environment.GetEnvironmentVariable("READ_DEBUG") != null)
                Console.WriteLine("book panel " + ((RectTransform)book.Transform.Find("Panel")!).Rect + " parent " + ((RectTransform)book.Transform).Rect);
            // The book is already showing, so this tab goes straight to Faults without another
            // activation.
            book.skillHeader!.ChangeTab(3);
            faults.AddRange(Faults(host, book.SceneObject, "skill book, general"));
            book.SceneObject.SetActive(false);
            Check(world.questManager!.SceneObject, "quest log");
            world.questManager.SceneObject.SetActive(false);
            Check(world.statsManager!.SceneObject, "stats");
            world.statsManager.SceneObject.SetActive(false);
            world.mapManager!.ShowWorldMap(true);
            host.Step();
            // A monster picked in the list: its row stands out and its caption still reads.
            world.mapManager.mapPanel!.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Monster").OnClick.Invoke();
            faults.AddRange(Faults(host, world.mapManager.mapPanel!, "world map"));
            // Overlaps does not step the host; it measures the layout left by the Faults call just
            // before it.
            faults.AddRange(Overlaps(world.mapManager.mapPanel!, "world map"));
            faults.AddRange(Overlaps(world.mapManager.miniMap!.SceneObject, "minimap"));
            world.mapManager.ShowWorldMap(false);
            hub.confirmationPanel!.Show("Do you want to go to Ember Cave ?", "Okay", null, "Cancel", null, ConfirmationType.None);
            faults.AddRange(Faults(host, hub.confirmationPanel.SceneObject, "dialog"));
            // Distinct shortens the listing, as runs of one text can repeat a message; the count
            // still includes the repeats.
            Assert.True(faults.Count == 0, faults.Count + " at " + w + "x" + h + ":\n" + string.Join("\n", faults.Distinct()));
        }
        finally
        {
            // Cleared even after a failure, since this static would otherwise keep pointing into a
            // host that is disposed of on leaving the method.
            InputPanel.instance = null;
        }
    }
}

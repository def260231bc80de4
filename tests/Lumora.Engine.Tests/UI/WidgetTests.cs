/*
 * Drives UI widgets through a headless host and checks their state, their events and the draw
 * commands they produce. Most tests follow one path: build objects under the fixture's canvas,
 * queue pointer input on the script, run frames, then compare listener logs or the draw list.
 * Queued input has no effect until frames run, and the draw list shows a change only after a step.
 * Canvas positions are measured from the centre with y up, while draw commands and pointer
 * positions use screen pixels with y down. WorldCanvasTests replaces the screen mapping with its
 * own projection, and EffectAndPlacementTests covers effect copies and conversion between the two
 * spaces.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Button_listeners_add_remove_and_the_disabled_colour_tints_its_image()
    {
        using var f = new UiFixture();
        var b = f.MakeButton("b", f.Root, Vector2.Zero, new Vector2(100, 100));
        int n = 0;
        void L() => n++;
        b.OnClick.AddListener(L); b.OnClick.AddListener(L);
        // Two adds and one remove leave one call, so the click below must raise n by exactly 1,
        // not 0 or 2.
        b.OnClick.RemoveListener(L);
        // A button at position zero sits at the middle of the 800x600 canvas, which is (400, 300)
        // in both y directions.
        f.Script.Click(f.Screen(400, 300)); f.Run();
        Assert.Equal(1, n);
        b.OnClick.RemoveAllListeners();
        f.Script.Click(f.Screen(400, 300)); f.Run();
        Assert.Equal(1, n);

        var img = b.GetComponent<Image>()!;
        var colors = ColorBlock.Default; colors.DisabledColor = new Color(0.5f, 0, 0, 0.5f);
        b.Colors = colors;
        b.Interactable = false;
        f.Host.Step();
        // Single also proves that the button draws just one quad. Its image is white, so the
        // tinted result equals the disabled colour exactly.
        var cmd = f.Ui.DrawList.Commands.ToArray().Single(c => c.Kind == UiDrawKind.Quad);
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), cmd.Color);
        Assert.Equal(Color.White, img.Color); // the game's colour stays as written
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        using var f = new UiFixture();
        var group = UiFixture.Make("g", f.Root, Vector2.Zero, new Vector2(10, 10)).AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The centres are 200 apart, which puts the toggles at screen x 200, 400 and 600.
            var o = UiFixture.Make("t" + i, f.Root, new Vector2(-200 + i * 200, 0), new Vector2(100, 100));
            o.AddComponent<Image>();
            var mark = UiFixture.Make("mark", o.Transform, Vector2.Zero, new Vector2(20, 20)).AddComponent<Image>();
            var t = o.AddComponent<Toggle>();
            t.Graphic = mark; t.Group = group;
            // A for loop shares one variable i between its closures; without this copy every
            // listener would log 3, the value after the loop.
            int k = i;
            t.OnValueChanged.AddListener(on => log.Add($"{k}:{on}"));
            toggles.Add(t);
        }
        toggles[0].IsOn = true;
        f.Script.Click(f.Screen(600, 300));       // toggle 2
        f.Script.Click(f.Screen(600, 300));       // clicking the one that is on: stays on
        f.Run();
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The order matters: the toggle losing its place reports off before the new one reports
        // on. The second click on toggle 2 adds no entry.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, log);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[2].Graphic!.Enabled);

        group.AllowSwitchOff = true;
        // The same click that was ignored before now turns toggle 2 off, leaving the group with
        // none on.
        f.Script.Click(f.Screen(600, 300));
        f.Run();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_follows_the_pointer_with_whole_numbers_and_moves_its_fill()
    {
        using var f = new UiFixture();
        var o = UiFixture.Make("slider", f.Root, Vector2.Zero, new Vector2(200, 20));
        o.AddComponent<Image>();
        var fill = (RectTransform)UiFixture.Make("fill", o.Transform, Vector2.Zero, Vector2.Zero).Transform;
        var s = o.AddComponent<Slider>();
        // The range and rounding are set before the drag, because both decide which values the
        // listener sees.
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true; s.FillRect = fill;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        // The slider spans screen x 300..500.
        f.Script.Press(f.Screen(362, 300)).MoveTo(f.Screen(441, 300)).MoveTo(f.Screen(900, 300)).Release(f.Screen(900, 300));
        f.Run();
        // Over a width of 200 and a range of 10, x 362 gives 62 / 200 * 10 = 3.1, so 3, and x 441
        // gives 7.05, so 7. x 900 is past the right end and is held to 10. The release at the same
        // point reports nothing more.
        Assert.Equal(new[] { 3f, 7f, 10f }, values);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // Setting the value from code is rounded as well: 2.6 becomes 3, and the fill's right
        // anchor moves to 3 / 10 without a frame.
        s.Value = 2.6f;
        Assert.Equal(3f, s.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_a_pick_sets_the_value_and_caption()
    {
        using var f = new UiFixture();
        var o = UiFixture.Make("dd", f.Root, Vector2.Zero, new Vector2(200, 30));
        o.AddComponent<Image>();
        var caption = UiFixture.Make("caption", o.Transform, Vector2.Zero, new Vector2(200, 30)).AddComponent<Text>();
        // The caption covers the whole dropdown, so it is taken out of raycasts to let the click
        // reach the dropdown's own image.
        caption.RaycastTarget = false;
        var dd = o.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(new[] { "a", "b", "c" });
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        // Adding options fills the caption at once from the first option, before any frame and
        // without a change event.
        Assert.Equal("a", caption.Value);

        // The dropdown spans screen y 285..315; items of 30 follow below it.
        f.Script.Click(f.Screen(400, 300));
        f.Run();
        Assert.True(dd.IsExpanded);
        // y is 315 + 60 + 15 = 390, the middle of the third item, which spans 375..405. That is
        // index 2, "c".
        f.Script.Click(new Vector2(400, 315 + 30 * 2 + 15)); // third item
        f.Run();
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("c", caption.Value);

        // A click outside the list closes it without a pick.
        f.Script.Click(f.Screen(400, 300)).Click(new Vector2(10, 10));
        f.Run();
        Assert.False(dd.IsExpanded);
        // The list still holds the one earlier pick, so neither reopening nor closing counted as a
        // change.
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void The_draw_list_holds_slices_fills_clips_and_group_alpha_in_screen_pixels()
    {
        using var f = new UiFixture(800, 600);
        var tex = new Texture(30, 30);
        // Four different border widths make a swapped side show up in the comparison below.
        var sprite = Sprite.Create(tex, new Vector4(5, 6, 7, 8));
        var panel = UiFixture.Make("panel", f.Root, Vector2.Zero, new Vector2(200, 100));
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = panel.AddComponent<Image>();
        img.Sprite = sprite; img.Type = Image.ImageType.Sliced;
        panel.AddComponent<RectMask2D>();
        var bar = UiFixture.Make("bar", panel.Transform, Vector2.Zero, new Vector2(100, 20)).AddComponent<Image>();
        bar.Type = Image.ImageType.Filled; bar.Method = Image.FillMethod.Horizontal; bar.FillAmount = 0.25f;
        var label = UiFixture.Make("label", panel.Transform, Vector2.Zero, new Vector2(200, 40)).AddComponent<Text>();
        label.Value = "<color=red>hi</color>";
        f.Host.Step();

        var cmds = f.Ui.DrawList.Commands.ToArray();
        // The order is the paint order: the panel's own slice comes before the scissor is pushed,
        // so the mask clips the children and not the panel's image. The pop must follow the last
        // child.
        Assert.Equal(new[] { UiDrawKind.NineSlice, UiDrawKind.PushScissor, UiDrawKind.Quad, UiDrawKind.Text, UiDrawKind.PopScissor }, cmds.Select(c => c.Kind));
        var slice = cmds[0];
        // The 200x100 panel is centred on (400, 300), so its upper left corner is at 400 - 100 =
        // 300 and 300 - 50 = 250.
        Assert.Equal((300f, 250f, 200f, 100f), (slice.X, slice.Y, slice.Width, slice.Height));
        Assert.Equal(new Vector4(5, 6, 7, 8), slice.Border);
        Assert.Equal(0.5f, slice.Color.A);
        Assert.Equal((300f, 250f, 200f, 100f), (cmds[1].X, cmds[1].Y, cmds[1].Width, cmds[1].Height));
        // The 100x20 bar starts at x 350, and a fill of 0.25 leaves 25 of its 100 pixels, kept at
        // the left.
        Assert.Equal((350f, 290f, 25f, 20f), (cmds[2].X, cmds[2].Y, cmds[2].Width, cmds[2].Height));
        // Red comes from the markup and the alpha of 0.5 from the CanvasGroup two levels of
        // settings away; the tag itself is gone from the text.
        Assert.Equal(new Color(1, 0, 0, 0.5f), cmds[3].Color);
        Assert.Equal("hi", cmds[3].Text);
    }
}

public class WorldCanvasTests
{
    [Fact]
    public void A_world_space_label_follows_its_projection_and_hides_behind_the_camera()
    {
        using var f = new UiFixture(800, 600);
        var o = new SceneObject(f.Scene, "Tag", null, ui: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // The projection below captures this variable, not its value, so assigning it later
        // changes what the canvas sees without touching the scene.
        float depth = 5;
        // A camera stand-in: 2 pixels per unit, the world origin at screen (100, 500).
        canvas.WorldToScreen = p => new Vector3(100 + p.X * 2, 500 - p.Y * 2, depth);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(40, 10);
        rt.LocalPosition = new Vector3(10, 20, 0);
        var t = UiFixture.Make("name", o.Transform, Vector2.Zero, new Vector2(40, 10)).AddComponent<Text>();
        t.Value = "Hero"; t.FontSize = 5;
        f.Host.Step();

        var text = f.Ui.DrawList.Commands.ToArray().Single(c => c.Kind == UiDrawKind.Text);
        // Upper left of the label: world (-10, 25) -> screen (80, 450); size 5 units -> 10 pixels.
        Assert.Equal((80f, 450f, 10f), (text.X, text.Y, text.FontSize));

        rt.LocalPosition = new Vector3(20, 20, 0);
        f.Host.Step();
        // Moving 10 units right puts the label's left edge at world x 20 - 20 = 0, which projects
        // to 100 + 0 * 2 = 100.
        Assert.Equal(100f, f.Ui.DrawList.Commands.ToArray().Single(c => c.Kind == UiDrawKind.Text).X);

        depth = -1;                       // behind the camera: not drawn, though nothing in the tree changed
        f.Host.Step();
        Assert.DoesNotContain(f.Ui.DrawList.Commands.ToArray(), c => c.Kind == UiDrawKind.Text);
    }
}

public class EffectAndPlacementTests
{
    [Fact]
    public void Outlines_and_shadows_draw_tinted_copies_beneath_and_follow_their_alpha()
    {
        using var f = new UiFixture(800, 600);
        var o = UiFixture.Make("label", f.Root, Vector2.Zero, new Vector2(100, 20));
        var t = o.AddComponent<Text>(); t.Value = "x"; t.Color = new Color(1, 1, 1, 0.5f);
        var outline = o.AddComponent<Outline>();
        outline.EffectColor = new Color(1, 0, 0, 1); outline.EffectDistance = new Vector2(2, 3);
        f.Host.Step();
        var runs = f.Ui.DrawList.Commands.ToArray();
        // Four outline copies and the text itself. The text comes last so that it paints over the
        // copies.
        Assert.Equal(5, runs.Length);
        var main = runs[4];
        Assert.Equal(new Color(1, 1, 1, 0.5f), main.Color);
        // One copy goes to each corner at the effect distance of (2, 3). Offsets are taken from
        // the main run, so the check does not depend on where the label lies.
        Assert.Equal(new[] { (2f, -3f), (2f, 3f), (-2f, -3f), (-2f, 3f) }, runs[..4].Select(r => (r.X - main.X, r.Y - main.Y)));
        // The effect's alpha of 1 is multiplied by the text's 0.5, so a half transparent label
        // gets a half transparent outline.
        Assert.All(runs[..4], r => Assert.Equal(new Color(1, 0, 0, 0.5f), r.Color));

        // The alpha of the effect colour marks state (a missing name): transparent draws nothing visible.
        outline.EffectColor = new Color(1, 0, 0, 0);
        f.Host.Step();
        // The four copies stay in the list even when transparent, which keeps the ..4 range valid;
        // only their alpha drops to 0.
        Assert.All(f.Ui.DrawList.Commands.ToArray()[..4], r => Assert.Equal(0f, r.Color.A));
    }

    [Fact]
    public void An_overlay_canvas_under_a_moved_object_still_covers_the_screen()
    {
        using var f = new UiFixture(800, 600);
        var holder = new SceneObject(f.Scene, "Holder");
        // If the overlay canvas took on this offset or the scale of 2, the button's rectangle
        // checked at the end would be shifted or 200 pixels wide.
        holder.Transform.LocalPosition = new System.Numerics.Vector3(50, -20, 7);
        holder.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var c = new SceneObject("Canvas2", holder.Transform, ui: true);
        c.AddComponent<Canvas>().SortingOrder = 1;
        var b = f.MakeButton("b", c.Transform, Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The point is 40 pixels right of and below the centre, inside the button's 350..450 by
        // 250..350.
        f.Script.Click(new Vector2(440, 340));
        f.Run();
        Assert.Equal(1, clicks);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint((RectTransform)b.Transform, new Vector2(440, 340)));
        var quad = f.Ui.DrawList.Commands.ToArray().Single(x => x.Kind == UiDrawKind.Quad);
        Assert.Equal((350f, 250f, 100f, 100f), (quad.X, quad.Y, quad.Width, quad.Height));
    }

    [Fact]
    public void A_widget_placed_at_a_screen_point_lands_under_the_pointer()
    {
        using var f = new UiFixture(800, 600);
        var icon = UiFixture.Make("icon", f.Root, Vector2.Zero, new Vector2(40, 40));
        icon.AddComponent<Image>();
        var rt = (RectTransform)icon.Transform;
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(100, 50), out var world));
        // The world point is assigned as the position, and the anchored position is worked out
        // from it.
        rt.Position = world;
        f.Host.Step();
        Assert.Equal("icon", f.Ui.Events.RaycastTopmost(new Vector2(100, 50))?.Name);
        // Screen (100, 50) is 100 - 400 = -300 from the centre in x and, with y turned up, 300 -
        // 50 = 250 in y.
        Assert.Equal(new Vector2(-300, 250), rt.AnchoredPosition);
    }
}

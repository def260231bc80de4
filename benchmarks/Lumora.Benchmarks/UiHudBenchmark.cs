using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Benchmarks;

/// <summary>
/// A battle HUD of about 2,000 widgets on one overlay canvas (party frames, skill bar, buff grid, chat, quest
/// tracker, minimap dots, an experience bar, a loading spinner) beside a second canvas with a cast bar. Target: one
/// bar moving per frame costs at most 0.2 ms.
/// </summary>
[MemoryDiagnoser]
public class UiHudBenchmark
{
    private Scene _scene = null!;
    private UiSystem _ui = null!;
    private RectTransform _bar = null!, _castBar = null!, _spinner = null!;
    private int _frame;

    /// <summary>Widgets (objects with a graphic) in the HUD.</summary>
    public static int Widgets(Scene scene)
    {
        int n = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) n += Count(roots[i].Transform);
        return n;
    }

    private static int Count(Transform t)
    {
        int n = t.SceneObject.GetComponent<Graphic>() != null ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _ui = UiSystem.For(_scene);
        _ui.ScreenSize = new Vector2(1280, 720);
        var hud = Root("Hud", 0);

        // Party: 8 frames in a column, each a portrait, a name, a level and three bars with captions, 6 buff icons.
        var party = Panel(hud, "Party", new Vector2(10, -10), new Vector2(260, 600), new Vector2(0, 1));
        var col = party.AddComponent<VerticalLayoutGroup>(); col.Spacing = 4; col.ChildControlHeight = true; col.ChildControlWidth = true; col.ChildForceExpandHeight = false;
        for (int i = 0; i < 8; i++)
        {
            var frame = Make("Frame", party.Transform, Vector2.Zero, new Vector2(260, 70));
            frame.AddComponent<Image>(); frame.AddComponent<LayoutElement>().PreferredHeight = 70;
            Make("Portrait", frame.Transform, new Vector2(-100, 0), new Vector2(56, 56)).AddComponent<Image>();
            Label(frame, "Member " + i, new Vector2(10, 22), 140);
            Label(frame, "Lv 42", new Vector2(100, 22), 40);
            for (int b = 0; b < 3; b++)
            {
                var back = Make("Bar", frame.Transform, new Vector2(20, 4 - b * 14), new Vector2(180, 10));
                back.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f);
                var fill = Make("Fill", back.Transform, Vector2.Zero, new Vector2(180, 10)).AddComponent<Image>();
                fill.Type = Image.ImageType.Filled; fill.Method = Image.FillMethod.Horizontal; fill.FillAmount = 0.7f;
                Label(back, "700/1000", Vector2.Zero, 80);
            }
            for (int k = 0; k < 6; k++) Make("Buff", frame.Transform, new Vector2(-60 + k * 18, -28), new Vector2(16, 16)).AddComponent<Image>();
        }

        // Skill bar: 3 rows of 12 slots with an icon, a cooldown sweep, a key and a count.
        var skills = Panel(hud, "Skills", new Vector2(0, 10), new Vector2(720, 170), new Vector2(0.5f, 0));
        var grid = skills.AddComponent<GridLayoutGroup>(); grid.CellSize = new Vector2(54, 54); grid.Spacing = new Vector2(4, 4);
        for (int i = 0; i < 36; i++)
        {
            var slot = Make("Slot", skills.Transform, Vector2.Zero, new Vector2(54, 54));
            slot.AddComponent<Image>(); slot.AddComponent<Button>();
            Make("Icon", slot.Transform, Vector2.Zero, new Vector2(48, 48)).AddComponent<Image>();
            var cd = Make("Cooldown", slot.Transform, Vector2.Zero, new Vector2(48, 48)).AddComponent<Image>();
            cd.Type = Image.ImageType.Filled; cd.FillAmount = 0.4f;
            Label(slot, "F" + (i % 12 + 1), new Vector2(-14, 14), 24);
            Label(slot, "99", new Vector2(14, -14), 24);
        }

        // Buffs of the target: a grid of 120 icons with timers.
        var buffs = Panel(hud, "Buffs", new Vector2(-10, -10), new Vector2(400, 300), new Vector2(1, 1));
        var bg = buffs.AddComponent<GridLayoutGroup>(); bg.CellSize = new Vector2(36, 36); bg.Spacing = new Vector2(2, 2);
        for (int i = 0; i < 120; i++)
        {
            var b = Make("Buff", buffs.Transform, Vector2.Zero, new Vector2(36, 36));
            b.AddComponent<Image>();
            Label(b, "12s", new Vector2(0, -10), 36);
        }

        // Chat: 60 lines of rich text in a masked scroll list.
        var chat = Panel(hud, "Chat", new Vector2(10, 190), new Vector2(420, 300), new Vector2(0, 0));
        chat.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        chat.AddComponent<RectMask2D>();
        var lines = Make("Lines", chat.Transform, Vector2.Zero, new Vector2(420, 300));
        var lv = lines.AddComponent<VerticalLayoutGroup>(); lv.ChildControlHeight = true; lv.ChildControlWidth = true; lv.ChildForceExpandHeight = false;
        lines.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 60; i++)
        {
            var t = Make("Line", lines.Transform, Vector2.Zero, new Vector2(420, 18)).AddComponent<Text>();
            t.Value = "<color=#88CCFF>[Guild]</color> Someone " + i + ": see you at the gate"; t.FontSize = 13;
        }

        // Quest tracker: 30 entries of a title and two objectives.
        var quests = Panel(hud, "Quests", new Vector2(-10, 0), new Vector2(300, 400), new Vector2(1, 0.5f));
        var qv = quests.AddComponent<VerticalLayoutGroup>(); qv.ChildControlHeight = true; qv.ChildControlWidth = true; qv.ChildForceExpandHeight = false;
        for (int i = 0; i < 90; i++)
        {
            var t = Make("Entry", quests.Transform, Vector2.Zero, new Vector2(300, 14)).AddComponent<Text>();
            t.Value = i % 3 == 0 ? "Quest " + i : "  Defeat wolves (3/10)"; t.FontSize = 11;
        }

        // Minimap: a frame and 1,280 dots.
        var map = Panel(hud, "Minimap", new Vector2(-10, 10), new Vector2(300, 300), new Vector2(1, 0));
        map.AddComponent<Image>(); map.AddComponent<Mask>();
        for (int i = 0; i < 1280; i++)
            Make("Dot", map.Transform, new Vector2(i * 37 % 280 - 140, i * 53 % 280 - 140), new Vector2(4, 4)).AddComponent<Image>();

        // The experience bar along the bottom edge, its fill growing each frame.
        var xp = Panel(hud, "Experience", new Vector2(0, 2), new Vector2(700, 8), new Vector2(0.5f, 0));
        xp.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        var xpFill = Make("Fill", xp.Transform, Vector2.Zero, new Vector2(0, 8));
        var xr = (RectTransform)xpFill.Transform;
        xr.AnchorMin = new Vector2(0, 0); xr.AnchorMax = new Vector2(0, 1); xr.Pivot = new Vector2(0, 0.5f);
        xpFill.AddComponent<Image>().Color = new Color(0.4f, 0.3f, 1f);
        _bar = xr;

        // The loading spinner turns every frame.
        var spin = Make("Spinner", hud.Transform, new Vector2(600, -320), new Vector2(32, 32));
        spin.AddComponent<Image>();
        _spinner = (RectTransform)spin.Transform;

        // A cast bar on a canvas of its own, its fill growing each frame.
        var castCanvas = Root("Cast", 1);
        var cast = Make("CastBar", castCanvas.Transform, new Vector2(0, -120), new Vector2(300, 20));
        cast.AddComponent<Image>();
        var castFill = Make("Fill", cast.Transform, Vector2.Zero, new Vector2(0, 20));
        var fr = (RectTransform)castFill.Transform;
        fr.AnchorMin = new Vector2(0, 0); fr.AnchorMax = new Vector2(0, 1); fr.Pivot = new Vector2(0, 0.5f);
        castFill.AddComponent<Image>();
        Label(cast, "Casting", Vector2.Zero, 100);
        _castBar = fr;

        _ui.RunLayout(force: true);
        _ui.RunLayout(force: false);
        Console.WriteLine($"HUD widgets: {Widgets(_scene)}, draw commands: {_ui.DrawList.Count}");
    }

    private SceneObject Root(string name, int order)
    {
        var o = new SceneObject(_scene, name, null, ui: true);
        o.AddComponent<Canvas>().SortingOrder = order;
        o.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        return o;
    }

    private static SceneObject Panel(SceneObject parent, string name, Vector2 pos, Vector2 size, Vector2 anchor)
    {
        var o = Make(name, parent.Transform, pos, size);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchor; rt.AnchorMax = anchor; rt.Pivot = anchor;
        return o;
    }

    private static SceneObject Make(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o;
    }

    private static void Label(SceneObject parent, string text, Vector2 pos, float width)
    {
        var t = Make("Label", parent.Transform, pos, new Vector2(width, 16)).AddComponent<Text>();
        t.Value = text; t.FontSize = 12;
    }

    /// <summary>The experience bar on the big HUD canvas grows by a pixel; nothing else changes.</summary>
    [Benchmark]
    public int OneBarMoving()
    {
        _frame++;
        _bar.SizeDelta = new Vector2(_frame % 700, 0);
        _ui.RunLayout(force: false);
        return _ui.DrawList.Count;
    }

    /// <summary>The cast bar, on a canvas of its own above the HUD, grows by a pixel.</summary>
    [Benchmark]
    public int CastBarOnItsOwnCanvas()
    {
        _frame++;
        _castBar.SizeDelta = new Vector2(_frame % 300, 0);
        _ui.RunLayout(force: false);
        return _ui.DrawList.Count;
    }

    /// <summary>The spinner on the big HUD canvas turns: that canvas is drawn again, nothing is laid out.</summary>
    [Benchmark]
    public int SpinnerTurning()
    {
        _frame++;
        _spinner.LocalRotationZ = _frame % 360;
        _ui.RunLayout(force: false);
        return _ui.DrawList.Count;
    }
}

/*
 * Times the UI system's layout pass on a scrolling list of 50 rows, once with a changed text and
 * once with nothing changed. Setup builds the canvas, the masked view and the rows, keeps the
 * value text of the first row, and runs layout before anything is measured. Both benchmarks then
 * call the same unforced layout on that shared scene, so the cost between them differs by the one
 * text assignment and what it sets off.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Benchmarks;

/// <summary>
/// Layout and draw-list building for a screen of 500 widgets: 50 rows in a scroll list, each a horizontal group of
/// an icon, a name, a rich-text value, a button with a caption and a fill bar. Targets: at most 1 ms when something
/// changed; at most 0.1 ms and nothing allocated when nothing changed.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmark
{
    private Scene _scene = null!;
    private UiSystem _ui = null!;
    private Text _changing = null!;
    private bool _flip;
    /// <summary>
    /// The two strings differ in one digit and have equal length, so switching between them is a
    /// real change of value while the text stays much the same size.
    /// </summary>
    private const string A = "<color=#FFCC00>1,234</color> gold", B = "<color=#FFCC00>1,235</color> gold";

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        Scene.Current = _scene;
        _ui = UiSystem.For(_scene);
        _ui.ScreenSize = new Vector2(1280, 720);
        var root = new SceneObject(_scene, "Canvas", null, ui: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;

        var view = new SceneObject("View", root.Transform, ui: true);
        var vrt = (RectTransform)view.Transform;
        // Anchored to all the canvas edges, with a negative size delta that leaves the view 40
        // units smaller than the canvas in width and height.
        vrt.AnchorMin = Vector2.Zero; vrt.AnchorMax = Vector2.One; vrt.SizeDelta = new Vector2(-40, -40);
        view.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", view.Transform, ui: true);
        var crt = (RectTransform)content.Transform;
        // Pinned to the top edge at full width with the pivot on top, so the height set by the
        // fitter extends downwards. With 50 rows of 40 and 49 gaps of 4 that height comes to 2196.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = Vector2.One; crt.Pivot = new Vector2(0.5f, 1);
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 4; list.ChildControlHeight = true; list.ChildControlWidth = true; list.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = crt;

        for (int i = 0; i < 50; i++)
        {
            var row = new SceneObject("Row", crt, ui: true);
            row.AddComponent<Image>();
            row.AddComponent<LayoutElement>().PreferredHeight = 40;
            var h = row.AddComponent<HorizontalLayoutGroup>();
            // The six elements prefer 32 + 200 + 160 + 120 + 150 + 32 = 694; five gaps of 8 and
            // the side padding bring the row to 742.
            h.Spacing = 8; h.Padding = new Padding(4, 4, 4, 4); h.ChildControlWidth = true; h.ChildControlHeight = true;
            Element(row, 32).AddComponent<Image>();                                     // icon
            var name = Element(row, 200).AddComponent<Text>(); name.Value = "Item name " + i; // name
            var value = Element(row, 160).AddComponent<Text>(); value.Value = A;            // rich value
            if (i == 0) _changing = value;
            var button = Element(row, 120);                                               // button + caption
            button.AddComponent<Image>(); button.AddComponent<Button>();
            var cap = new SceneObject("Caption", button.Transform, ui: true);
            // The button has no layout group, so the caption follows its size through stretched
            // anchors instead of a LayoutElement.
            var capRt = (RectTransform)cap.Transform; capRt.AnchorMin = Vector2.Zero; capRt.AnchorMax = Vector2.One; capRt.SizeDelta = Vector2.Zero;
            cap.AddComponent<Text>().Value = "Use";
            var bar = Element(row, 150).AddComponent<Image>();                           // fill bar
            // The float divisor keeps the fraction: row 0 is empty, row 25 half full and row 49 at
            // 0.98.
            bar.Type = Image.ImageType.Filled; bar.Method = Image.FillMethod.Horizontal; bar.FillAmount = i / 50f;
            var rad = Element(row, 32).AddComponent<Image>();                            // cooldown
            rad.Type = Image.ImageType.Filled; rad.FillAmount = 0.3f;
        }
        // The forced pass lays out the new tree; the unforced one then takes the path the
        // benchmarks use, so their first invocation does not carry the cost of building.
        _ui.RunLayout(force: true);
        _ui.RunLayout(force: false);
    }

    private static SceneObject Element(SceneObject row, float width)
    {
        var o = new SceneObject("E", row.Transform, ui: true);
        var le = o.AddComponent<LayoutElement>();
        // Elements wider than 100 get a flexible weight of 1, while the two 32-wide icons get -1
        // and so stay out of that sharing.
        le.PreferredWidth = width; le.FlexibleWidth = width > 100 ? 1 : -1;
        return o;
    }

    /// <summary>One text changed: layout and the draw list are redone.</summary>
    [Benchmark]
    public int FrameWithAChange()
    {
        // The flag starts false and the row starts with A, so the first call already assigns B and
        // each later call assigns the string not shown.
        _flip = !_flip;
        _changing.Value = _flip ? B : A;
        _ui.RunLayout(force: false);
        return _ui.DrawList.Count;
    }

    /// <summary>Nothing changed: the frame only checks.</summary>
    [Benchmark]
    public int FrameWithoutChanges()
    {
        _ui.RunLayout(force: false);
        return _ui.DrawList.Count;
    }
}

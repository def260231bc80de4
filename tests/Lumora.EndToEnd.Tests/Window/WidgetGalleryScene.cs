/*
 * Builds, in code alone, a canvas that shows the UI widgets at fixed places, so that a window test
 * can compare single pixels of a screenshot with known colours. Build makes the canvas first and
 * hangs each widget from it through Box, which sets place and size, and Label, which fills a box
 * with text. PanelSprite and Checker paint the two pictures that the widgets use. Build returns
 * the input field and the dropdown in a Handles object, because the test steps one frame and only
 * then focuses the one and opens the other. Moving or recolouring a widget can break the pixel
 * checks.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Font = Lumora.Engine.UI.Font;
using Image = Lumora.Engine.UI.Image;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>A screen with one of every widget, for the window test. Positions are canvas units of a 1280x720 canvas.</summary>
internal static class WidgetGalleryScene
{
    /// <summary>
    /// The test reads Background from here but holds the pure red, green and blue as literal
    /// numbers, so changing one of those three means changing the test too.
    /// </summary>
    public static readonly Color Background = new(0.13f, 0.15f, 0.2f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>
    /// The widgets that the caller must still act on after Build. Both fields are null until Build
    /// fills them.
    /// </summary>
    public sealed class Handles
    {
        public InputField Field = null!;
        public Dropdown Dropdown = null!;
    }

    /// <summary>
    /// Anchors and pivot all sit in the parent's upper left corner, so SizeDelta is the plain size
    /// and y is negated to count downwards. Box("RedMarker", canvas, 1180, 20, 80, 80) covers x
    /// 1180 to 1260 and y 20 to 100. The cast relies on ui: true giving the object a RectTransform.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        // (x, y) is the upper left corner measured from the parent's upper left corner, y down.
        var o = new SceneObject(name, parent, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// The anchors span the whole parent and SizeDelta is zero, so the text area follows the
    /// parent's size. RaycastTarget is off so that the text does not take pointer hits meant for
    /// the widget under it.
    /// </summary>
    private static Text Label(Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = new SceneObject("Label", parent, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        var t = o.AddComponent<Text>();
        t.Value = text; t.FontSize = size; t.Color = color; t.Alignment = align; t.RaycastTarget = false;
        return t;
    }

    /// <summary>A 9-slice panel picture made in code: a light frame 6 pixels wide around a darker middle.</summary>
    public static Sprite PanelSprite()
    {
        var tex = new Texture(24, 24) { Name = "panel", FilterMode = FilterMode.Point };
        for (int y = 0; y < 24; y++)
        for (int x = 0; x < 24; x++)
        {
            // Columns and rows 0 to 5 and 18 to 23 are frame, which leaves a middle of 12 by 12
            // pixels.
            bool frame = x < 6 || y < 6 || x >= 18 || y >= 18;
            tex.SetPixel(x, y, frame ? new Color(0.75f, 0.8f, 0.9f) : new Color(0.27f, 0.3f, 0.38f));
        }
        tex.Apply();
        // The border of 6 on each side must equal the frame width painted above, or slicing would
        // stretch part of the frame.
        return Sprite.Create(tex, new Vector4(6, 6, 6, 6), name: "panel");
    }

    private static Texture Checker()
    {
        var tex = new Texture(8, 8) { Name = "checker", FilterMode = FilterMode.Point };
        // An even x + y gives white and an odd one orange, so (0, 0) is white and (1, 0) orange.
        // Shown in the 120 unit box of the raw image, each pixel becomes a square of 15 units.
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
            tex.SetPixel(x, y, ((x + y) & 1) == 0 ? new Color(1f, 1f, 1f) : new Color(1f, 0.5f, 0f));
        tex.Apply();
        return tex;
    }

    public static Handles Build(Scene scene)
    {
        var h = new Handles();
        var root = new SceneObject(scene, "Canvas", null, ui: true);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // The reference size equals the 1280x720 screenshot, so one canvas unit is one pixel
        // there, and the test can use the Box numbers as pixel positions.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var canvas = root.Transform;
        var panel = PanelSprite();

        // Made before the other children of the canvas, so that they draw over it.
        var bg = new SceneObject("Background", canvas, ui: true);
        var bgr = (RectTransform)bg.Transform;
        bgr.AnchorMin = Vector2.Zero; bgr.AnchorMax = Vector2.One; bgr.SizeDelta = Vector2.Zero;
        bg.AddComponent<Image>().Color = Background;

        // Title and texts.
        var title = Box("Title", canvas, 20, 10, 800, 40);
        var tt = Label(title, "Widget gallery", 30, Color.White, TextAnchor.MiddleLeft); tt.FontStyle = FontStyle.Bold;
        var rich = Box("Rich", canvas, 20, 50, 800, 40);
        // Escape is applied to the last part only, so its tags are meant to show as characters
        // while the earlier ones style the text.
        Label(rich, "<color=red>red</color> <b>bold</b> <i>italic</i> <size=28>big</size> <color=#00DD00>green</color> " + RichText.Escape("<b>not bold</b>"), 20, Color.White, TextAnchor.MiddleLeft);
        var second = Box("Second script", canvas, 20, 90, 400, 40);
        var st = Label(second, "\u170A\u170C\u1714\u170A\u170C\u1712\u1708\u1714 Baybayin", 24, new Color(1f, 0.9f, 0.5f), TextAnchor.MiddleLeft);
        st.Font = Font.SecondScript;
        var wrap = Box("Wrapped", canvas, 20, 130, 260, 40);
        var wt = Label(wrap, "A long caption that wraps onto more lines than fit in its box, so that its last line ends with an ellipsis", 16, Color.White, TextAnchor.UpperLeft);
        wt.Ellipsis = true;

        // Solid markers at known places (checked by the test).
        var red = Box("RedMarker", canvas, 1180, 20, 80, 80);
        // The test samples the centre, (1220, 60), and the background ten units right of the edge,
        // (1270, 60), so both places must stay uncovered.
        red.SceneObject.AddComponent<Image>().Color = Red;

        // Buttons: sliced panels, one disabled.
        var b1 = Box("Button", canvas, 20, 210, 180, 50);
        // Sliced keeps the corners of the 24x24 picture in shape while it covers 180x50.
        var i1 = b1.SceneObject.AddComponent<Image>(); i1.Sprite = panel; i1.Type = Image.ImageType.Sliced;
        b1.SceneObject.AddComponent<Button>();
        Label(b1, "Button", 20, Color.White);
        var b2 = Box("Disabled", canvas, 220, 210, 180, 50);
        var i2 = b2.SceneObject.AddComponent<Image>(); i2.Sprite = panel; i2.Type = Image.ImageType.Sliced;
        b2.SceneObject.AddComponent<Button>().Interactable = false;
        Label(b2, "Disabled", 20, Color.White);

        // Toggles in a group.
        var group = Box("Toggles", canvas, 20, 280, 380, 40).SceneObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < 3; i++)
        {
            var tr = Box("Toggle" + i, group.Transform, i * 120, 0, 110, 40);
            var back = Box("Box", tr, 0, 5, 30, 30);
            var bi = back.SceneObject.AddComponent<Image>(); bi.Color = Color.White;
            // An inset of 6 centres the mark: 6 + 18 + 6 is the 30 of the white box.
            var mark = Box("Check", back, 6, 6, 18, 18).SceneObject.AddComponent<Image>();
            mark.Color = new Color(0.2f, 0.6f, 1f);
            var tg = tr.SceneObject.AddComponent<Toggle>();
            // The toggle joins its group before IsOn is set, so the group is known when the state
            // changes. Only i == 1, labelled "Opt 2", starts on.
            tg.TargetGraphic = bi; tg.Graphic = mark; tg.Group = group;
            tg.IsOn = i == 1;
            var lab = Box("Text", tr, 36, 0, 74, 40);
            Label(lab, "Opt " + (i + 1), 18, Color.White, TextAnchor.MiddleLeft);
        }

        // Slider and scrollbar.
        var sl = Box("Slider", canvas, 20, 340, 380, 20);
        sl.SceneObject.AddComponent<Image>().Color = new Color(0.4f, 0.4f, 0.45f);
        var fillArea = Box("Fill Area", sl, 0, 0, 380, 20);
        // Fill gets no size of its own; what shows of it comes from the Slider that receives it as
        // FillRect below.
        var fill = Box("Fill", fillArea, 0, 0, 0, 0);
        fill.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.8f, 0.4f);
        fill.SizeDelta = Vector2.Zero;
        var handleArea = Box("Handle Area", sl, 0, 0, 380, 20);
        var handle = Box("Handle", handleArea, 0, 0, 16, 0);
        handle.SceneObject.AddComponent<Image>().Color = Color.White;
        var slider = sl.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill; slider.HandleRect = handle;
        // Replaces the upper left pivot that Box gave, so that the handle is centred on its anchor
        // point instead of hanging from a corner.
        handle.SizeDelta = new Vector2(16, 8); handle.Pivot = new Vector2(0.5f, 0.5f); handle.AnchoredPosition = Vector2.Zero;
        slider.Value = 0.6f;

        var sb = Box("Scrollbar", canvas, 20, 380, 380, 16);
        sb.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.35f);
        var sbh = Box("Handle", sb, 0, 0, 0, 0);
        sbh.SceneObject.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.85f);
        sbh.SizeDelta = Vector2.Zero; sbh.AnchoredPosition = Vector2.Zero; sbh.Pivot = new Vector2(0.5f, 0.5f);
        var scrollbar = sb.SceneObject.AddComponent<Scrollbar>();
        // Size is a share of the track: 0.3 of 380 units gives a handle 114 long.
        scrollbar.HandleRect = sbh; scrollbar.Size = 0.3f; scrollbar.Value = 0.25f;

        // Input fields: one focused (caret and text), one password.
        var f1 = Box("Input", canvas, 20, 420, 380, 40);
        f1.SceneObject.AddComponent<Image>().Color = Color.White;
        // The label starts empty because the field supplies its text. It is inset by 8 on both
        // sides: 8 + 364 + 8 = 380.
        var ft = Label(Box("Text", f1, 8, 0, 364, 40), "", 18, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
        // Focus is not given here: the test calls ActivateInputField on this handle after the
        // first frame.
        h.Field = f1.SceneObject.AddComponent<InputField>();
        h.Field.TextComponent = ft;
        h.Field.Text = "Typed text";
        var f2 = Box("Password", canvas, 20, 470, 380, 40);
        f2.SceneObject.AddComponent<Image>().Color = Color.White;
        var pt = Label(Box("Text", f2, 8, 0, 364, 40), "", 18, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
        var pw = f2.SceneObject.AddComponent<InputField>();
        // Content is set before Text, so the field is already in password mode when it gets its
        // value.
        pw.TextComponent = pt; pw.Content = InputField.ContentType.Password; pw.Text = "secret";

        // Dropdown (opened by the test).
        var dd = Box("Dropdown", canvas, 20, 530, 380, 40);
        var ddi = dd.SceneObject.AddComponent<Image>(); ddi.Sprite = panel; ddi.Type = Image.ImageType.Sliced;
        h.Dropdown = dd.SceneObject.AddComponent<Dropdown>();
        h.Dropdown.CaptionText = Label(Box("Caption", dd, 12, 0, 356, 40), "", 18, Color.White, TextAnchor.MiddleLeft);
        h.Dropdown.AddOptions(new[] { "First", "Second", "Third" });
        // Value is a zero-based index into the options, so they are added first; 1 selects
        // "Second".
        h.Dropdown.Value = 1;

        // Scroll view: a vertical list with a fitter, clipped, with a scrollbar.
        var view = Box("ScrollView", canvas, 460, 210, 300, 200);
        view.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.28f);
        // Clips the rows at the view's bottom edge, 210 + 200 = 410; the test expects plain
        // background at y 420.
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Content", view, ui: true);
        var crt = (RectTransform)content.Transform;
        // Anchored to the view's top edge with the pivot at the top, so the content takes the
        // view's width and grows downwards as the fitter sets its height.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1); crt.SizeDelta = Vector2.Zero;
        var vl = content.AddComponent<VerticalLayoutGroup>();
        // The 22 is the usual 6 plus the 16 units of the scrollbar lying over the view's right
        // edge. Twelve rows of 30, eleven gaps of 6 and 12 of padding make 438, more than the
        // view's 200, so there is something to scroll.
        vl.Spacing = 6; vl.Padding = new Padding(6, 22, 6, 6);
        vl.ChildControlHeight = true; vl.ChildControlWidth = true; vl.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = crt;
        for (int i = 0; i < 12; i++)
        {
            var row = new SceneObject("Row" + i, crt, ui: true);
            var le = row.AddComponent<LayoutElement>(); le.PreferredHeight = 30;
            row.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.35f, 0.4f, 0.55f) : new Color(0.3f, 0.34f, 0.46f);
            Label(row.Transform, "Row " + (i + 1), 16, Color.White);
        }
        // A child of the view and not of the content, so it stays in place while the rows move.
        var vbar = Box("VScrollbar", view, 284, 0, 16, 200);
        vbar.SceneObject.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.18f);
        var vh = Box("Handle", vbar, 0, 0, 0, 0);
        vh.SceneObject.AddComponent<Image>().Color = new Color(0.7f, 0.7f, 0.75f);
        vh.SizeDelta = Vector2.Zero; vh.AnchoredPosition = Vector2.Zero; vh.Pivot = new Vector2(0.5f, 0.5f);
        var vsb = vbar.SceneObject.AddComponent<Scrollbar>();
        vsb.HandleRect = vh; vsb.Direction = ScrollbarDirection.BottomToTop;
        scroll.VerticalScrollbar = vsb;

        // Images: radial fill, horizontal fill, preserved aspect, raw texture.
        var radial = Box("Radial", canvas, 800, 210, 120, 120).SceneObject.AddComponent<Image>();
        radial.Color = Blue; radial.Type = Image.ImageType.Filled; radial.Method = Image.FillMethod.Radial360;
        // Origin 2 is the top. Three quarters clockwise from there leave the upper left quarter
        // empty, where the test expects background at (830, 240).
        radial.FillOrigin = 2; radial.FillAmount = 0.75f;
        var hfill = Box("HFill", canvas, 950, 210, 200, 40).SceneObject.AddComponent<Image>();
        // Half of 200 units fills x 950 to 1050, so the test finds green at 980 and background at
        // 1120.
        hfill.Color = Green; hfill.Type = Image.ImageType.Filled; hfill.Method = Image.FillMethod.Horizontal; hfill.FillAmount = 0.5f;
        var aspect = Box("Aspect", canvas, 950, 270, 200, 60).SceneObject.AddComponent<Image>();
        // The panel picture is square, so keeping its shape limits it to 60x60 in this 200x60 box.
        aspect.Sprite = panel; aspect.PreserveAspect = true;
        var raw = Box("Raw", canvas, 800, 350, 120, 120).SceneObject.AddComponent<RawImage>();
        raw.Texture = Checker();

        // A grid of seven in three columns, inside a half-transparent group.
        var gridBox = Box("Grid", canvas, 950, 350, 200, 160);
        gridBox.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.6f;
        var grid = gridBox.SceneObject.AddComponent<GridLayoutGroup>();
        // Three cells of 60 and two gaps of 10 fill the width of 200 exactly. Seven cells make
        // rows of 3, 3 and 1, which need 3 * 45 + 2 * 10 = 155 of the 160 height.
        grid.CellSize = new Vector2(60, 45); grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount; grid.ConstraintCount = 3;
        for (int i = 0; i < 7; i++)
        {
            var cell = new SceneObject("Cell" + i, gridBox, ui: true);
            // Green rises from 0.3 to 0.9 over the seven cells, so each has its own shade and none
            // passes 1.
            cell.AddComponent<Image>().Color = new Color(0.9f, 0.3f + i * 0.1f, 0.2f);
            Label(cell.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 18, Color.Black);
        }
        return h;
    }
}

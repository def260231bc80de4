using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The widget factories: each builds a widget's object tree with its look from the palette; the
/// engine's widget does the behaviour. The caller places the result (Theme.Layout.cs).
/// </summary>
public static partial class Theme
{
    public static Color Face(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => Primary,
        ButtonKind.Danger => Danger,
        ButtonKind.Choice => Row,
        _ => Secondary,
    };

    public static int FontSize(LabelKind kind) => kind switch
    {
        LabelKind.Title => TitleSize,
        LabelKind.Heading or LabelKind.Accent => HeadingSize,
        LabelKind.Small or LabelKind.Muted or LabelKind.Error => SmallSize,
        LabelKind.Field => 22,
        _ => BodySize,
    };

    public static Color TextOf(LabelKind kind) => kind switch
    {
        LabelKind.Accent => Accent,
        LabelKind.Muted => MutedText,
        LabelKind.Error => ErrorText,
        LabelKind.Field => FieldText,
        _ => TextColor,
    };

    /// <summary>A flat box in one colour of the palette.</summary>
    public static Image Box(Transform parent, string name, Color role)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.Color = role;
        return image;
    }

    /// <summary>A drop-down on a face of the secondary colour, its caption and rows in the small text.</summary>
    public static Dropdown Choice(Transform parent, string name, IEnumerable<string> options)
    {
        var face = Box(parent, name, Secondary);
        var choice = face.SceneObject.AddComponent<Dropdown>();
        choice.TargetGraphic = face;
        var caption = Label(face.Transform, "Caption", "", LabelKind.Small);
        Fill(caption.SceneObject, 4f);
        choice.CaptionText = caption;
        choice.ItemFontSize = SmallSize;
        choice.ItemHeight = LineHeight;
        choice.AddOptions(options);
        return choice;
    }

    /// <summary>A <see cref="Choice"/> that takes the room its line leaves.</summary>
    public static Dropdown GrowingChoice(SceneObject line, string name, IEnumerable<string> options)
    {
        var choice = Choice(line.Transform, name, options);
        Grow(choice.SceneObject, 1f, 0f);
        return choice;
    }

    public static SceneObject Panel(Transform parent, string name) => Box(parent, name, PanelColor).SceneObject;

    /// <summary>A framed window: a thin accent edge around a dark body; its content goes under <see cref="Body"/>.</summary>
    public static SceneObject FramedPanel(Transform parent, string name)
    {
        var edge = Box(parent, name, PanelEdge).SceneObject;
        Fill(Box(edge.Transform, "Body", PanelColor).SceneObject, EdgeWidth);
        return edge;
    }

    /// <summary>The inner body of a framed panel, where its content goes.</summary>
    public static Transform Body(SceneObject panel) => panel.Transform.Find("Body") ?? panel.Transform;

    /// <summary>A closed full-screen layer that dims and blocks everything drawn before it.</summary>
    public static SceneObject Modal(Transform parent, string name)
    {
        var root = Fill(Node(parent, name));
        root.SetActive(false);
        root.AddComponent<Image>().Color = Backdrop;
        root.AddComponent<ModalBlocker>();
        return root;
    }

    /// <summary>
    /// A closed dialog: the modal layer with a framed window of the given size in its middle, whose body
    /// lays its content out in a column. Returns the layer; the content goes under <paramref name="body"/>.
    /// </summary>
    public static SceneObject Dialog(Transform parent, string name, Vector2 size, out Transform body, float spacing = Spacing, int padding = 24)
    {
        var root = Modal(parent, name);
        var window = Place(FramedPanel(root.Transform, "Window"), Centre, size);
        body = Body(window);
        Column(body.SceneObject, spacing, padding);
        return root;
    }

    /// <summary>A line of text in the size and colour of its role, one line tall in a layout group.</summary>
    /// <param name="oneLine">The label's height in a group is one line; otherwise it is as tall as its text wraps.</param>
    public static Text Label(Transform parent, string name, string value, LabelKind kind = LabelKind.Body, TextAnchor align = TextAnchor.MiddleCenter, bool oneLine = true)
    {
        var t = Node(parent, name).AddComponent<Text>();
        t.Value = value;
        t.FontSize = FontSize(kind);
        t.Alignment = align;
        t.Color = TextOf(kind);
        t.SupportRichText = true;
        t.ColorNames = RichTextColours;
        t.RaycastTarget = false;
        if (oneLine) t.SceneObject.AddComponent<LabelBox>().text = t;
        return t;
    }

    /// <summary>A button with a caption that fills it; the face's colour follows its kind.</summary>
    public static (Button Button, Text Caption, Image Face) Button(Transform parent, string name, string caption, ButtonKind kind, float height = ButtonHeight)
    {
        var image = Box(parent, name, Face(kind));
        var o = image.SceneObject;
        Size(o, height: height);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        // A button that cannot be pressed stays solid, only dimmed: a see-through face over the world hides its caption.
        var colors = button.Colors;
        colors.DisabledColor = DisabledFace;
        button.Colors = colors;
        var text = Label(o.Transform, "Text", caption, height < ButtonHeight ? LabelKind.Small : LabelKind.Body);
        text.FontSize = height < ButtonHeight ? 20 : 22;
        Fill(text.SceneObject, 4f);
        return (button, text, image);
    }

    /// <summary>One row of a list: a choice button a row tall with its caption.</summary>
    public static (Button Button, Text Caption) ListRow(Transform parent, string name, float height = RowHeight)
    {
        var (button, caption, _) = Button(parent, name, "", ButtonKind.Choice, height);
        return (button, caption);
    }

    /// <summary>A one-line text field: light ground, dark text.</summary>
    public static InputField Field(Transform parent, string name)
    {
        var image = Box(parent, name, FieldBack);
        Size(image.SceneObject, height: FieldHeight);
        var field = image.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = image;
        var typed = Label(image.Transform, "Text", "", LabelKind.Field, TextAnchor.MiddleLeft);
        var rt = Rect(Fill(typed.SceneObject));
        rt.OffsetMin = new Vector2(8f, 2f);
        rt.OffsetMax = new Vector2(-8f, -2f);
        field.TextComponent = typed;
        return field;
    }

    /// <summary>A horizontal bar with a fill; the slider's value sets how much is filled.</summary>
    public static Slider ProgressBar(Transform parent, string name)
    {
        var o = Box(parent, name, Track).SceneObject;
        var area = Fill(Node(o.Transform, "Fill Area"), EdgeWidth);
        var fill = Fill(Node(area.Transform, "Fill"));
        fill.AddComponent<Image>().Color = Accent;
        var slider = o.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = Rect(fill);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        return slider;
    }

    /// <summary>A slider the player drags, with a knob as wide as the bar is tall.</summary>
    public static Slider ValueSlider(Transform parent, string name, float height)
    {
        var o = Box(parent, name, Track).SceneObject;
        var area = Fill(Node(o.Transform, "Fill Area"));
        var fill = Fill(Node(area.Transform, "Fill"));
        fill.AddComponent<Image>().Color = Primary;
        var handleArea = Fill(Node(o.Transform, "Handle Area"));
        var handle = Node(handleArea.Transform, "Handle");
        var rt = Rect(handle);
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(height, 0f);
        var knob = handle.AddComponent<Image>();
        knob.Color = Accent;
        var slider = o.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = Rect(fill);
        slider.HandleRect = rt;
        return slider;
    }

    // ---- The centre-placed forms of the first screens, kept for builders that still use them ----

    /// <summary>A framed window at a position from its parent's centre.</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var edge = FramedPanel(parent, name);
        Rect(edge).AnchoredPosition = position;
        Rect(edge).SizeDelta = size;
        return edge;
    }

    public static Text Label(Transform parent, string name, string value, Vector2 position, Vector2 size,
        int fontSize = BodySize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, value, LabelKind.Body, alignment);
        t.FontSize = fontSize;
        var rt = t.RectTransform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return t;
    }

    public static (Button Button, Text Caption) Button(Transform parent, string name, string caption, Vector2 position,
        Vector2? size = null, bool primary = true)
    {
        var s = size ?? ButtonSize;
        var (button, text, _) = Button(parent, name, caption, primary ? ButtonKind.Primary : ButtonKind.Secondary, s.Y);
        text.FontSize = BodySize;
        var rt = button.RectTransform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = s;
        return (button, text);
    }

    public static Slider ProgressBar(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var s = ProgressBar(parent, name);
        Rect(s.SceneObject).AnchoredPosition = position;
        Rect(s.SceneObject).SizeDelta = size;
        return s;
    }

    public static Slider ValueSlider(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var s = ValueSlider(parent, name, size.Y);
        Rect(s.SceneObject).AnchoredPosition = position;
        Rect(s.SceneObject).SizeDelta = size;
        return s;
    }
}

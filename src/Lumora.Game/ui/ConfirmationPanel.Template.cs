using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

public partial class ConfirmationPanel
{
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Window = new(0.12f, 0.13f, 0.17f, 0.96f);
    private static readonly Color ButtonFace = new(0.22f, 0.45f, 0.78f);
    private static readonly Color SecondFace = new(0.35f, 0.36f, 0.40f);

    /// <summary>A template that builds a closed dialog under the given parent.</summary>
    public static readonly ITemplate DialogTemplate = new Template(parent => Build(parent).SceneObject);

    /// <summary>
    /// Builds a closed dialog: a backdrop that blocks what lies beneath, a window with the message, the
    /// countdown number, an input line, two buttons side by side and a single centred button.
    /// </summary>
    public static ConfirmationPanel Build(Transform? parent, string name = "ConfirmationPanel")
    {
        var root = new SceneObject(name, parent, ui: true);
        root.SetActive(false);
        Stretch(root);
        root.AddComponent<Image>().Color = Backdrop;
        root.AddComponent<ModalBlocker>();

        var window = Child(root, "Window", new Vector2(0f, 0f), new Vector2(560f, 300f));
        window.AddComponent<Image>().Color = Window;

        var panel = root.AddComponent<ConfirmationPanel>();
        panel.text = Label(window, "Text", new Vector2(0f, 50f), new Vector2(500f, 150f), 24);
        panel.messageText = Label(window, "Countdown", new Vector2(0f, -40f), new Vector2(120f, 50f), 36);
        panel.input = MakeInput(window, new Vector2(0f, 30f));
        (panel.okay, panel.okayText) = MakeButton(window, "Okay", new Vector2(-120f, -100f), ButtonFace);
        (panel.cancel, panel.cancelText) = MakeButton(window, "Cancel", new Vector2(120f, -100f), SecondFace);
        (panel.info, panel.infoText) = MakeButton(window, "Info", new Vector2(0f, -100f), ButtonFace);
        panel.template = DialogTemplate;
        panel.Wire();
        return panel;
    }

    private static void Stretch(SceneObject o)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    private static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, int fontSize)
    {
        var t = Child(parent, name, position, size).AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        t.SupportRichText = true;
        return t;
    }

    private static InputField MakeInput(SceneObject parent, Vector2 position)
    {
        var o = Child(parent, "Input", position, new Vector2(480f, 48f));
        var image = o.AddComponent<Image>();
        image.Color = Color.White;
        var field = o.AddComponent<InputField>();
        field.TargetGraphic = image;
        var typed = Label(o, "Text", Vector2.Zero, new Vector2(460f, 44f), 22);
        typed.Color = Color.Black;
        typed.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = typed;
        return field;
    }

    private static (Button, Text) MakeButton(SceneObject parent, string name, Vector2 position, Color face)
    {
        var o = Child(parent, name, position, new Vector2(200f, 56f));
        var image = o.AddComponent<Image>();
        image.Color = face;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        var caption = Label(o, "Text", Vector2.Zero, new Vector2(190f, 50f), 22);
        return (button, caption);
    }
}

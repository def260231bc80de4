using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

public partial class InputPanel
{
    /// <summary>Builds a closed prompt over the whole parent: backdrop, window, prompt line, field, Okay and Cancel.</summary>
    public static InputPanel Build(Transform? parent, string name = "InputPanel")
    {
        var root = new SceneObject(name, parent, ui: true);
        root.SetActive(false);
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.OffsetMin = Vector2.Zero; rt.OffsetMax = Vector2.Zero;
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        root.AddComponent<ModalBlocker>();
        var window = WidgetKit.Box(root, "Window", Vector2.Zero, new Vector2(600f, 280f), new Color(0.12f, 0.13f, 0.17f, 0.96f));
        var panel = root.AddComponent<InputPanel>();
        panel.text = WidgetKit.Label(window, "Text", new Vector2(0f, 80f), new Vector2(540f, 80f), 24);
        panel.input = WidgetKit.Field(window, "Input", new Vector2(0f, 0f), new Vector2(520f, 50f));
        panel.okay = WidgetKit.Button(window, "Okay", "Okay", new Vector2(-130f, -90f), new Vector2(200f, 56f), WidgetKit.Accent).button;
        panel.cancel = WidgetKit.Button(window, "Cancel", "Cancel", new Vector2(130f, -90f), new Vector2(200f, 56f), WidgetKit.Muted).button;
        panel.Wire();
        return panel;
    }
}

/// <summary>Small builders for the prompts' and selection screens' widgets.</summary>
internal static class WidgetKit
{
    public static readonly Color Accent = new(0.22f, 0.45f, 0.78f);
    public static readonly Color Muted = new(0.35f, 0.36f, 0.40f);

    public static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var o = Child(parent, name, position, size);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    public static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, int fontSize, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Child(parent, name, position, size).AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = Color.White;
        t.SupportRichText = true;
        return t;
    }

    public static InputField Field(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = Child(parent, name, position, size);
        var image = o.AddComponent<Image>();
        image.Color = Color.White;
        var field = o.AddComponent<InputField>();
        field.TargetGraphic = image;
        var typed = Label(o, "Text", Vector2.Zero, size - new Vector2(16f, 4f), 22, TextAnchor.MiddleLeft);
        typed.Color = Color.Black;
        field.TextComponent = typed;
        return field;
    }

    public static (Button button, Text caption, Image face) Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Color color)
    {
        var o = Child(parent, name, position, size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        var button = o.AddComponent<Lumora.Engine.UI.Button>();
        button.TargetGraphic = image;
        var text = Label(o, "Text", Vector2.Zero, size - new Vector2(10f, 6f), 22);
        text.Value = caption;
        return (button, text, image);
    }
}

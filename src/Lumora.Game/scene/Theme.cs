using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The look every screen shares: colours, font sizes, spacing and the factories that build panels,
/// labels and buttons. Screens build through these so that one change restyles all of them.
/// </summary>
public static class Theme
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color ScreenBack = new(0.06f, 0.07f, 0.10f, 1f);
    public static readonly Color PanelColor = new(0.11f, 0.12f, 0.16f, 0.94f);
    public static readonly Color PanelEdge = new(0.86f, 0.70f, 0.36f, 1f);
    public static readonly Color Row = new(0.16f, 0.17f, 0.22f, 0.96f);
    public static readonly Color Primary = new(0.22f, 0.45f, 0.78f, 1f);
    public static readonly Color Secondary = new(0.35f, 0.36f, 0.40f, 1f);
    public static readonly Color Accent = new(0.86f, 0.70f, 0.36f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.97f, 1f);
    public static readonly Color MutedText = new(0.70f, 0.72f, 0.78f, 1f);
    public static readonly Color ErrorText = new(0.95f, 0.35f, 0.35f, 1f);
    public static readonly Color Track = new(0.05f, 0.05f, 0.07f, 1f);

    public const int TitleSize = 40;
    public const int HeadingSize = 30;
    public const int BodySize = 24;
    public const int SmallSize = 18;

    public const float Spacing = 12f;
    public static readonly Vector2 ButtonSize = new(240f, 56f);

    public static RectTransform Rect(SceneObject o) => (RectTransform)o.Transform;

    /// <summary>A bare interface object at a position relative to its parent's centre.</summary>
    public static SceneObject Child(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent, ui: true);
        var rt = Rect(o);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>An interface object that covers its parent.</summary>
    public static SceneObject Stretched(Transform parent, string name)
    {
        var o = new SceneObject(name, parent, ui: true);
        Stretch(o);
        return o;
    }

    public static void Stretch(SceneObject o, float inset = 0f)
    {
        var rt = Rect(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>Anchors an object to a point of its parent (0..1 on each axis), keeping its size.</summary>
    public static void Anchor(SceneObject o, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        var rt = Rect(o);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
    }

    /// <summary>A framed window: a thin accent edge around a dark body.</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var edge = Child(parent, name, position, size);
        edge.AddComponent<Image>().Color = PanelEdge;
        var body = Stretched(edge.Transform, "Body");
        Stretch(body, 2f);
        body.AddComponent<Image>().Color = PanelColor;
        return edge;
    }

    /// <summary>The inner body of a panel made by <see cref="Panel"/>, where its content goes.</summary>
    public static Transform Body(SceneObject panel) => panel.Transform.Find("Body") ?? panel.Transform;

    public static Text Label(Transform parent, string name, string value, Vector2 position, Vector2 size,
        int fontSize = BodySize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Child(parent, name, position, size).AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = TextColor;
        t.SupportRichText = true;
        t.RaycastTarget = false;
        return t;
    }

    public static (Button Button, Text Caption) Button(Transform parent, string name, string caption, Vector2 position,
        Vector2? size = null, bool primary = true)
    {
        var s = size ?? ButtonSize;
        var o = Child(parent, name, position, s);
        var image = o.AddComponent<Image>();
        image.Color = primary ? Primary : Secondary;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Label(o.Transform, "Text", caption, Vector2.Zero, s - new Vector2(10f, 4f), BodySize);
        return (button, text);
    }

    /// <summary>A horizontal bar with a fill; the slider's value sets how much is filled.</summary>
    public static Slider ProgressBar(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = Child(parent, name, position, size);
        o.AddComponent<Image>().Color = Track;
        var area = Stretched(o.Transform, "Fill Area");
        Stretch(area, 2f);
        var fill = Stretched(area.Transform, "Fill");
        fill.AddComponent<Image>().Color = Accent;
        var slider = o.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = Rect(fill);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        return slider;
    }

    /// <summary>A slider the player drags, with a knob.</summary>
    public static Slider ValueSlider(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = Child(parent, name, position, size);
        o.AddComponent<Image>().Color = Track;
        var area = Stretched(o.Transform, "Fill Area");
        var fill = Stretched(area.Transform, "Fill");
        fill.AddComponent<Image>().Color = Primary;
        var handleArea = Stretched(o.Transform, "Handle Area");
        var handle = Child(handleArea.Transform, "Handle", Vector2.Zero, new Vector2(size.Y, 0f));
        var rt = Rect(handle);
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(0f, 1f);
        var knob = handle.AddComponent<Image>();
        knob.Color = Accent;
        var slider = o.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = Rect(fill);
        slider.HandleRect = rt;
        return slider;
    }
}

using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The looks of the game's interface kit (tabs, toasts, bars, plates, pins, tables, accordions):
/// the roles they paint with and the factories of their templates. Behaviour is in ui/kit.
/// </summary>
public static partial class Theme
{
    public static readonly Color Foe = Color.Red;
    public static readonly Color Friend = Color.Green;
    public static readonly Color HealthFill = new(0.78f, 0.18f, 0.18f, 1f);
    public static readonly Color ManaFill = new(0.20f, 0.42f, 0.86f, 1f);
    public static readonly Color ExperienceFill = new(0.86f, 0.70f, 0.36f, 1f);
    public static readonly Color Pin = new(0.92f, 0.20f, 0.20f, 1f);
    public static readonly Color CooldownVeil = new(0f, 0f, 0f, 0.6f);
    public static readonly Color TabBorder = new(0.35f, 0.36f, 0.40f, 1f);
    /// <summary>A tab's face: dark, so that the muted caption of a tab not chosen still reads.</summary>
    public static readonly Color TabFace = Row;
    public static readonly Color ToastBack = new(0f, 0f, 0f, 0.7f);
    public static readonly Color CardColor = Card;

    public const float TabHeight = 48f;
    // Two lines of text: a refusal that lists its reasons is read whole.
    public const float ToastHeight = 72f;
    public const float ToastWidth = 640f;
    public const float ToastStep = -78f;
    public const int ToastFadeSeconds = 3;
    // Room for the value's line at the smallest text size.
    public const float BarHeight = 28f;
    public const float PinSide = 18f;
    public const float PlateWidth = 160f;
    public const float KitRowHeight = 40f;
    public const float AccordionClosedHeight = 40f;

    /// <summary>A toolkit button: face, caption and a selected marker (an accent strip under it, hidden).</summary>
    public static LumoraButton KitButton(Transform parent, string name, string caption, ButtonKind kind = ButtonKind.Secondary)
    {
        var (button, text, face) = Button(parent, name, caption, kind, SmallButtonHeight);
        var marker = Box(button.Transform, "Selected", Accent).SceneObject;
        var rt = Rect(marker);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, 4f);
        marker.SetActive(false);
        var kit = button.SceneObject.AddComponent<LumoraButton>();
        kit.background = face;
        kit.text = text;
        kit.selected = marker;
        return kit;
    }

    /// <summary>A tab: child 0 its caption; the menu adds the border and marker copies after it.</summary>
    public static Button Tab(Transform parent, string name, string caption)
    {
        var image = Box(parent, name, TabFace);
        Size(image.SceneObject, height: TabHeight);
        Grow(image.SceneObject, 1f, 0f);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Label(image.Transform, "Caption", caption, LabelKind.Body);
        Fill(text.SceneObject, 4f);
        return button;
    }

    /// <summary>The separator after a tab: a thin bar at its right edge.</summary>
    public static ITemplate TabBorderTemplate() => new Template(parent =>
    {
        var o = Box(parent!, "Border", TabBorder).SceneObject;
        var rt = Rect(o);
        rt.AnchorMin = new Vector2(1f, 0.15f);
        rt.AnchorMax = new Vector2(1f, 0.85f);
        rt.Pivot = new Vector2(1f, 0.5f);
        rt.SizeDelta = new Vector2(EdgeWidth, 0f);
        return o;
    });

    /// <summary>The selected tab's marker: an accent strip along its foot.</summary>
    public static ITemplate MarkerTemplate() => new Template(parent =>
    {
        var o = Box(parent!, "Marker", Accent).SceneObject;
        var rt = Rect(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, 4f);
        return o;
    });

    /// <summary>The cover over a main-menu entry the player cannot use yet.</summary>
    public static ITemplate CoverTemplate() => new Template(parent =>
    {
        var o = Fill(Box(parent!, "Cover", Backdrop).SceneObject);
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        return o;
    });

    /// <summary>An unread pin: a small badge in the pin colour, <paramref name="offset"/> from its button's centre.</summary>
    public static ITemplate PinTemplate(Vector2 offset = default) => new Template(parent =>
    {
        var o = Box(parent!, "Pin", Pin).SceneObject;
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        Rect(o).SizeDelta = new Vector2(PinSide, PinSide);
        Rect(o).AnchoredPosition = offset;
        return o;
    });

    /// <summary>One page dot.</summary>
    public static ITemplate DotTemplate() => new Template(parent =>
    {
        var o = Box(parent!, "Dot", Color.White).SceneObject;
        Size(o, 14f, 14f);
        return o;
    });

    /// <summary>A numbered page button.</summary>
    public static ITemplate PageButtonTemplate() => new Template(parent =>
    {
        var (button, _, _) = Button(parent!, "Page", "", ButtonKind.Choice, SmallButtonHeight);
        Size(button.SceneObject, SmallButtonHeight, SmallButtonHeight);
        return button.SceneObject;
    });

    /// <summary>A toast: dark strip, one line of text, a group for its fade.</summary>
    public static ITemplate ToastTemplate(float initialY) => new Template(parent =>
    {
        var back = Box(parent!, "Toast", ToastBack);
        // A notice over the world: a tap on what lies beneath it still lands.
        back.RaycastTarget = false;
        var o = back.SceneObject;
        Place(o, Top, new Vector2(ToastWidth, ToastHeight));
        Rect(o).AnchoredPosition = new Vector2(0f, initialY);
        o.AddComponent<CanvasGroup>();
        var text = Label(o.Transform, "Text", "", LabelKind.Body);
        Fill(text.SceneObject, 4f);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var toast = o.AddComponent<FloatingError>();
        toast.text = text;
        toast.initialY = initialY;
        toast.nextY = (int)ToastStep;
        toast.destroyTime = ToastFadeSeconds;
        return o;
    });

    /// <summary>The marquee: a strip at the top whose text scrolls right to left.</summary>
    public static Banner BannerStrip(Transform parent, string name)
    {
        var o = Box(parent, name, ToastBack).SceneObject;
        Rect(o).SizeDelta = new Vector2(ReferenceWidth * 0.6f, LineHeight);
        var text = Label(o.Transform, "Text", "", LabelKind.Body, TextAnchor.MiddleLeft);
        var tr = Rect(Fill(text.SceneObject));
        tr.OffsetMin = new Vector2(8f, 0f);
        tr.OffsetMax = new Vector2(-8f, 0f);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var banner = o.AddComponent<Banner>();
        banner.textMesh = text;
        banner.rectTransform = Rect(o);
        return banner;
    }

    /// <summary>A status bar: a dark track whose fill (a child rectangle) glides; its label shows the value.</summary>
    public static CustomSlider StatusBar(Transform parent, string name, Color fillRole, bool percentage = false)
    {
        var track = Box(parent, name, Track).SceneObject;
        Size(track, height: BarHeight);
        track.AddComponent<RectMask2D>();
        var fill = Box(track.Transform, "Fill", fillRole).SceneObject;
        var rt = Rect(fill);
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(0f, 1f);
        var label = Label(track.Transform, "Value", "", LabelKind.Small);
        Fill(label.SceneObject);
        var bar = track.AddComponent<CustomSlider>();
        bar.bar = rt;
        bar.barIndicator = label;
        bar.isPercentage = percentage;
        return bar;
    }

    /// <summary>A quick slot with its radial cooldown veil (hidden until a cooldown starts).</summary>
    public static CooldownEffect CooldownSlot(Transform parent, string name, float side)
    {
        var slot = Box(parent, name, Card).SceneObject;
        Size(slot, side, side);
        var veil = Fill(Node(slot.Transform, "Cooldown")).AddComponent<Image>();
        veil.Color = CooldownVeil;
        veil.Type = Image.ImageType.Filled;
        veil.Method = Image.FillMethod.Radial360;
        veil.FillOrigin = (int)Image.Origin.Top;
        veil.RaycastTarget = false;
        veil.SceneObject.SetActive(false);
        var effect = slot.AddComponent<CooldownEffect>();
        effect.image = veil;
        return effect;
    }

    /// <summary>A table row template: a line of cells on a row background.</summary>
    public static ITemplate TableRowTemplate() => new Template(parent =>
    {
        var o = Box(parent!, "Row", Row).SceneObject;
        Size(o, height: KitRowHeight);
        var line = Line(o, Gap, 4);
        line.ChildControlWidth = true;
        line.ChildForceExpandWidth = true;
        o.AddComponent<LumoraUIRow>();
        return o;
    });

    /// <summary>
    /// An accordion entry: a header toggle with its title and marker, and a column of answers under it.
    /// Answers come from <paramref name="answer"/>: child 0 their caption, whose child 0 their marker.
    /// </summary>
    public static LumoraUIAccordionList AccordionEntry(Transform parent, string name, out LumoraUIAccordionElement element)
    {
        var entry = Box(parent, name, PanelColor).SceneObject;
        entry.SetActive(false);
        var column = Column(entry, 4f, 0);
        column.ChildForceExpandHeight = false;
        var le = entry.AddComponent<LayoutElement>();
        le.PreferredHeight = AccordionClosedHeight;
        // Parts keep their height when closed (the mask cuts them); the entry's own minimum rules its size.
        le.MinHeight = AccordionClosedHeight;
        entry.AddComponent<RectMask2D>();
        var header = Box(entry.Transform, "Header", Secondary).SceneObject;
        Size(header, height: AccordionClosedHeight);
        header.GetComponent<LayoutElement>()!.MinHeight = AccordionClosedHeight;
        Fill(Box(header.Transform, "Marker", Accent).SceneObject, 0f);
        var marker = header.Transform.GetChild(0).SceneObject;
        var mr = Rect(marker);
        mr.AnchorMin = Vector2.Zero;
        mr.AnchorMax = new Vector2(0f, 1f);
        mr.Pivot = new Vector2(0f, 0.5f);
        mr.SizeDelta = new Vector2(6f, 0f);
        mr.OffsetMin = Vector2.Zero;
        marker.SetActive(false);
        var title = Label(header.Transform, "Title", "", LabelKind.Body, TextAnchor.MiddleLeft);
        var tr = Rect(Fill(title.SceneObject));
        tr.OffsetMin = new Vector2(14f, 0f);
        tr.OffsetMax = new Vector2(-14f, 0f);
        entry.AddComponent<Toggle>();
        element = entry.AddComponent<LumoraUIAccordionElement>();
        element.m_MinHeight = AccordionClosedHeight;
        var list = entry.AddComponent<LumoraUIAccordionList>();
        list.title = title;
        list.answerGo = AnswerTemplate();
        entry.SetActive(true);
        return list;
    }

    private static ITemplate AnswerTemplate() => new Template(parent =>
    {
        var o = Box(parent!, "Answer", Row).SceneObject;
        Size(o, height: KitRowHeight);
        o.GetComponent<LayoutElement>()!.MinHeight = KitRowHeight;
        var caption = Label(o.Transform, "Caption", "", LabelKind.Small, TextAnchor.MiddleLeft);
        Fill(caption.SceneObject, 8f);
        var marker = Box(caption.Transform, "Marker", Accent).SceneObject;
        var rt = Rect(marker);
        rt.AnchorMin = new Vector2(1f, 0.5f);
        rt.AnchorMax = new Vector2(1f, 0.5f);
        rt.Pivot = new Vector2(1f, 0.5f);
        rt.SizeDelta = new Vector2(12f, 12f);
        marker.SetActive(false);
        o.AddComponent<Button>().TargetGraphic = o.GetComponent<Image>();
        return o;
    });

    /// <summary>A monster's plate: its name over a small health bar.</summary>
    public static ITemplate MobPlateTemplate() => new Template(parent =>
    {
        var root = Node(parent!, "MobPlate");
        var rt = Rect(root);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        var toHide = Node(root.Transform, "Shown");
        Rect(toHide).AnchorMin = Rect(toHide).AnchorMax = Vector2.Zero;
        var name = Label(toHide.Transform, "Name", "", LabelKind.Small);
        Rect(name.SceneObject).AnchorMin = Rect(name.SceneObject).AnchorMax = Vector2.Zero;
        Rect(name.SceneObject).SizeDelta = new Vector2(PlateWidth, 24f);
        // A long name (a tower's) runs past the plate's width on one line rather than losing its second word.
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var barBack = Box(toHide.Transform, "HealthBar", Track).SceneObject;
        Rect(barBack).AnchorMin = Rect(barBack).AnchorMax = Vector2.Zero;
        Rect(barBack).SizeDelta = new Vector2(PlateWidth * 0.6f, 8f);
        var fill = Fill(Box(barBack.Transform, "Fill", HealthFill).SceneObject, 1f).GetComponent<Image>()!;
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        var plate = root.AddComponent<MobCanvas>();
        plate.charName = name;
        plate.health = fill;
        plate.toHide = toHide;
        return root;
    });
}

using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The looks of the fight's HUD widgets: buff icons and floating hit numbers.</summary>
public static partial class Theme
{
    public static readonly Color BuffBack = new(0.16f, 0.18f, 0.24f, 0.9f);
    public static readonly Color HitNormal = new(1f, 0.93f, 0.55f, 1f);
    public static readonly Color HitMagic = new(0.55f, 0.80f, 1f, 1f);
    public static readonly Color HitSmall = new(0.92f, 0.92f, 0.94f, 1f);
    public const float BuffIconSide = 48f;

    /// <summary>A buff icon: its picture (or initial) under a radial veil that empties with the buff.</summary>
    public static ITemplate BuffIconTemplate() => new Template(parent =>
    {
        var o = Box(parent!, "Buff", BuffBack).SceneObject;
        Size(o, BuffIconSide, BuffIconSide);
        var icon = Fill(Node(o.Transform, "Icon"), 3f).AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var initial = Label(o.Transform, "Initial", "", LabelKind.Heading);
        Fill(initial.SceneObject);
        // Over the buff's picture, whatever its colours.
        initial.SceneObject.AddComponent<Outline>();
        var veil = Fill(Node(o.Transform, "Cooldown")).AddComponent<Image>();
        veil.Color = CooldownVeil;
        veil.Type = Image.ImageType.Filled;
        veil.Method = Image.FillMethod.Radial360;
        veil.FillOrigin = (int)Image.Origin.Top;
        veil.RaycastTarget = false;
        var shown = o.AddComponent<BuffImage>();
        shown.image = icon;
        shown.cooldown = veil;
        shown.caption = initial;
        o.SetActive(false);
        return o;
    });

    /// <summary>A floating number's label, pinned by its centre to a point measured from the bottom left.</summary>
    public static ITemplate HitTextTemplate(Color role) => new Template(parent =>
    {
        var t = Label(parent!, "Hit", "", LabelKind.Heading);
        t.Color = role;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        var rt = Rect(t.SceneObject);
        rt.AnchorMin = BottomLeft;
        rt.AnchorMax = BottomLeft;
        rt.Pivot = Centre;
        rt.SizeDelta = new Vector2(300f, 100f);
        t.SceneObject.AddComponent<Outline>();
        return t.SceneObject;
    });
}

using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The looks of the item slots and the equipment window's marks.</summary>
public static partial class Theme
{
    /// <summary>An item slot's ground.</summary>
    public static readonly Color SlotBack = Card;
    /// <summary>The worn mark in a slot's corner.</summary>
    public static readonly Color WornMark = Accent;
    /// <summary>The mark of an item listed in the own stall.</summary>
    public static readonly Color ListedMark = Marker;
    /// <summary>The veil over a slot that cannot be used.</summary>
    public static readonly Color DisabledVeil = Backdrop;
    /// <summary>The frame around a slot where a dragged item can go, and around the chosen slot.</summary>
    public static readonly Color SlotHighlight = Highlight;
    /// <summary>An item slot whose item has no picture.</summary>
    public static readonly Color MissingIcon = Secondary;
    /// <summary>The ground behind the self-portrait.</summary>
    public static readonly Color PortraitBack = Track;
    /// <summary>The expiry heading and the time left of a timed item.</summary>
    public static readonly Color ExpiryHeading = new(1f, 0.65f, 0f, 1f);
    public static readonly Color ExpiryTime = new(0.45f, 0.65f, 1f, 1f);

    public const float ItemSlotSide = 52f;
    public const int QuantitySize = 14;
    public const int TooltipSize = 13;

    /// <summary>
    /// One item slot: its ground (which takes the pointer), the icon, the quantity at the lower right and the worn,
    /// listed and disabled marks, all hidden until an item shows.
    /// </summary>
    public static ITemplate ItemSlotTemplate(float side = ItemSlotSide) => new Template(parent =>
    {
        var frame = Box(parent!, "Slot", SlotBack).SceneObject;
        Size(frame, side, side);
        var slot = frame.AddComponent<EquipmentImage>();
        var icon = Box(frame.Transform, "Icon", Color.White);
        Fill(icon.SceneObject, 4f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        slot.image = icon;
        var worn = Box(frame.Transform, "Worn", WornMark);
        Place(worn.SceneObject, TopLeft, new Vector2(12f, 12f), new Vector2(3f, -3f));
        worn.RaycastTarget = false;
        slot.equippedImage = worn.SceneObject;
        var listed = Box(frame.Transform, "Listed", ListedMark);
        Place(listed.SceneObject, TopRight, new Vector2(12f, 12f), new Vector2(-3f, -3f));
        listed.RaycastTarget = false;
        slot.vendorImage = listed.SceneObject;
        var disabled = Box(frame.Transform, "Disabled", DisabledVeil);
        Fill(disabled.SceneObject);
        disabled.RaycastTarget = false;
        slot.disabledImage = disabled.SceneObject;
        var quantity = Label(frame.Transform, "Quantity", "", LabelKind.Small, TextAnchor.LowerRight);
        quantity.FontSize = QuantitySize;
        Fill(quantity.SceneObject, 2f);
        quantity.SceneObject.AddComponent<Outline>();
        slot.quantityText = quantity;
        foreach (var o in new[] { worn.SceneObject, listed.SceneObject, disabled.SceneObject }) o.SetActive(false);
        slot.Reset();
        return frame;
    });

    /// <summary>A thin frame over a slot, hidden; the worn slots show one where a dragged item can go.</summary>
    public static SceneObject SlotMarker(Transform slot)
    {
        var o = Node(slot, "Marker");
        Fill(o);
        Edges(o.Transform, SlotHighlight, 3f);
        o.SetActive(false);
        return o;
    }

    /// <summary>The one selection frame around the chosen slot; it has no face, so the item stays readable.</summary>
    public static ITemplate ItemSelectionTemplate() => new Template(parent =>
    {
        var o = Node(parent!, "Chosen");
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        Fill(o);
        Edges(o.Transform, SlotHighlight, 2f);
        return o;
    });

    private static void Edges(Transform parent, Color role, float width)
    {
        foreach (var (min, max) in new[] { (Vector2.Zero, new Vector2(1f, 0f)), (new Vector2(0f, 1f), Vector2.One), (Vector2.Zero, new Vector2(0f, 1f)), (new Vector2(1f, 0f), Vector2.One) })
        {
            var edge = Box(parent, "Edge", role);
            edge.RaycastTarget = false;
            var rt = Rect(edge.SceneObject);
            rt.AnchorMin = min;
            rt.AnchorMax = max;
            rt.OffsetMin = new Vector2(-width / 2f, -width / 2f);
            rt.OffsetMax = new Vector2(width / 2f, width / 2f);
        }
    }

    /// <summary>The player's self-portrait filling what its line leaves, turned by holding and dragging on it.</summary>
    public static InGame.SelfPortrait SelfPortrait(Transform parent, float size = 0f)
    {
        var frame = Grow(Node(parent, "Portrait"), 1f, 1f);
        frame.AddComponent<Image>().Color = PortraitBack;
        var picture = Fill(Node(frame.Transform, "Picture"), 2f).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var knob = Place(Node(frame.Transform, "Knob"), Centre, new Vector2(1f, 1f));
        var wheel = frame.AddComponent<InGame.MovementWheel>();
        wheel.rt = Rect(knob);
        wheel.MovementRange = 100;
        wheel.sensitivity = 100f;
        frame.AddComponent<InGame.WheelPointer>().wheel = wheel;
        var self = frame.AddComponent<InGame.SelfPortrait>();
        self.portrait = picture;
        self.movementWheel = wheel;
        self.size = size;
        return self;
    }
}

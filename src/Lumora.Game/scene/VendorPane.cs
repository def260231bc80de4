/*
 * Builds the stall page of the equipment window in one call and returns the VendorManager that
 * runs it. Build creates the page hidden, adds the manager to it, then fills the manager's fields
 * with the title, owner, slot, price and button objects as it makes them. It ends by placing the
 * header tab and handing the tab and the manager to the equipment hub, and the stall-opening
 * callback to the world. The class keeps no state of its own, so each call makes another page.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The equipment window's Vendor tab in place of the worn slots: the stall's title and owner, its ten slots each with its price.</summary>
public static class VendorPane
{
    public const float StallSlotSide = 48f;
    public const int SlotColumns = 5;

    public static VendorManager Build(Transform parent, EquipmentManager hub, SkillHeader header, Transform tabRow, SceneObject tabPage, InGameController world)
    {
        var page = Theme.Stretched(parent, "Vendor");
        page.AddComponent<Image>().Color = Theme.Track;
        Theme.Column(page, Theme.Gap, 8, TextAnchor.UpperCenter).ChildForceExpandHeight = false;
        page.SetActive(false);
        var stall = page.AddComponent<VendorManager>();
        stall.hub = hub;
        var top = Theme.Strip(page.Transform, "Top", 30f, Theme.Gap);
        stall.vendorTitle = Theme.Label(top.Transform, "Title", "", LabelKind.Small, TextAnchor.MiddleLeft);
        stall.vendorTitle.Color = Theme.Accent;
        Theme.Grow(stall.vendorTitle.SceneObject, 1f, 0f);
        stall.vendorID = Theme.Label(top.Transform, "Owner", "", LabelKind.Small, TextAnchor.MiddleRight);
        Theme.Size(stall.vendorID.SceneObject, 90f);
        // The fixed size must hold two rows of five cells: 5 x 56 = 280 wide and 2 x 76 = 152
        // high, against 5 x 52 + 4 x 4 = 276 and 2 x 72 + 4 = 148 for the cells with their
        // spacing. More slots or columns need these figures worked out again.
        var grid = Theme.Size(Theme.Node(page.Transform, "Slots"), SlotColumns * (StallSlotSide + 8f), 2 * (StallSlotSide + 28f));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(StallSlotSide + 4f, StallSlotSide + 24f);
        layout.Spacing = new Vector2(4f, 4f);
        layout.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        layout.ConstraintCount = SlotColumns;
        var template = Theme.ItemSlotTemplate(StallSlotSide);
        for (int i = 0; i < StallRules.Slots; i++)
        {
            var cell = Theme.Node(grid.Transform, "Cell" + i);
            Theme.Column(cell, 0f, 0, TextAnchor.UpperCenter).ChildForceExpandHeight = false;
            // The template must carry an EquipmentImage, or the Reset below fails on null.
            var slot = template.Instantiate(cell.Transform).GetComponent<EquipmentImage>()!;
            slot.Reset();
            // Slot and price are added in the same pass, so one index names a ware in both lists.
            stall.slots.Add(slot);
            var price = Theme.Label(cell.Transform, "Price", "", LabelKind.Small, TextAnchor.MiddleCenter);
            price.Color = Theme.Accent;
            Theme.Size(price.SceneObject, StallSlotSide + 4f, 22f);
            stall.priceTexts.Add(price);
        }
        var hint = Theme.Label(page.Transform, "Hint", "Tap a ware to see it and buy it; on your own stall, drop items here to price them.", LabelKind.Muted, TextAnchor.MiddleCenter, oneLine: false);
        Theme.Size(hint.SceneObject, 300f, 64f);
        var controls = Theme.Strip(page.Transform, "Controls", Theme.SmallButtonHeight, Theme.Gap);
        Button Control(string name, string caption, ButtonKind kind)
        {
            var b = Theme.Button(controls.Transform, name, caption, kind, Theme.SmallButtonHeight).Button;
            Theme.Grow(b.SceneObject, 1f, 0f);
            // Each button starts inactive, so it shows only once other code activates it.
            b.SceneObject.SetActive(false);
            return b;
        }
        stall.openVendor = Control("Open", "OPEN", ButtonKind.Primary);
        stall.editVendorName = Control("Rename", "RENAME", ButtonKind.Secondary);
        stall.closeVendor = Control("Close", "CLOSE", ButtonKind.Danger);
        stall.highlightObjects.Add(Theme.SlotMarker(page.Transform));
        var tab = TradePane.PlaceTab(header, tabRow, EquipmentPanelType.Vendor, "VendorTab", "Stall", tabPage);
        hub.vendorTab = tab.SceneObject;
        hub.vendorManager = stall;
        // A stall tapped in the world asks for its list here.
        world.OpenVendor = stall.OpenVendor;
        return stall;
    }
}

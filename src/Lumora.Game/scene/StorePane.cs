/*
 * Builds the shop's two pieces of interface and returns the component that drives each. Build lays
 * out a page with a strip of tabs and one ware grid per entry of PageNames, hands the same tabs
 * and grids to both a SkillHeader and a StoreManager, and registers the store on the
 * EquipmentManager. BuildDialog is independent of it: it creates a quantity dialog and fills a
 * QuantityManager's fields with the labels, stepper and buttons. Neither method attaches click
 * handlers; the buttons are passed on as fields.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The equipment window's Store tab (its wares beside the backpack) and the quantity dialog over the window.</summary>
public static class StorePane
{
    /// <summary>
    /// Sets the slot template, the grid's cells and the grid's own size together, so a change here
    /// keeps the three in step.
    /// </summary>
    public const float WareSide = 36f;
    public const int WareColumns = 8;
    /// <summary>
    /// The position in this array is the shared index of a tab, its image and its grid.
    /// StoreManager's tabButtons and pages are filled by the same index, so they must have room for
    /// each entry added here.
    /// </summary>
    public static readonly string[] PageNames = { "Items", "Weapons", "Equipment", "Scrolls" };

    /// <summary>The store's pages in place of the worn slots; hidden until a store opens.</summary>
    public static StoreManager Build(Transform parent, EquipmentManager hub)
    {
        var page = Theme.Stretched(parent, "Store");
        page.AddComponent<Image>().Color = Theme.Track;
        Theme.Column(page, Theme.Gap, 8, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var store = page.AddComponent<StoreManager>();
        store.slotTemplate = Theme.ItemSlotTemplate(WareSide);
        var tabs = Theme.Strip(page.Transform, "Pages", Theme.SmallButtonHeight, 2f);
        var header = tabs.AddComponent<SkillHeader>();
        header.isMultiple = false;
        header.enabledColor = Theme.Chosen;
        header.disabledColor = Theme.TabFace;
        header.cancelDrag = DraggedPanel.CancelDrag;
        var images = new Image[PageNames.Length];
        var grids = new SceneObject[PageNames.Length];
        for (int i = 0; i < PageNames.Length; i++)
        {
            var tab = Theme.Tab(tabs.Transform, PageNames[i] + "Tab", PageNames[i]);
            tab.SceneObject.GetComponentInChildren<Text>(true)!.FontSize = Theme.SmallSize;
            images[i] = tab.GetComponent<Image>()!;
            store.tabButtons[i] = tab.SceneObject;
            // Each slot is counted with its gap of 4: 8 * (36 + 4) = 320 wide, and 6 * 40 = 240
            // high, which is room for six rows. The columns need only 8 * 36 + 7 * 4 = 316, so
            // eight fit.
            var grid = Theme.Size(Theme.Node(page.Transform, PageNames[i]), WareColumns * (WareSide + 4f), 6 * (WareSide + 4f));
            var layout = grid.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(WareSide, WareSide);
            layout.Spacing = new Vector2(4f, 4f);
            layout.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            layout.ConstraintCount = WareColumns;
            grids[i] = grid;
            store.pages[i] = grid.Transform;
        }
        // Both arrays are in PageNames order, so entry i of the images belongs to the same tab as
        // entry i of the grids.
        header.images = images;
        header.singleTabs = grids;
        store.header = header;
        var hint = Theme.Label(page.Transform, "Hint", "Tap a ware to buy it; drop an item here to sell it.", LabelKind.Muted, TextAnchor.MiddleLeft, oneLine: false);
        Theme.Size(hint.SceneObject, height: 64f);
        page.SetActive(false);
        hub.storeManager = store;
        return store;
    }

    /// <summary>The quantity dialog: the question, the ware, the derived figure's row, the stepper, BUY and Cancel.</summary>
    public static QuantityManager BuildDialog(Transform parent)
    {
        var root = Theme.Dialog(parent, "Quantity", new Vector2(420f, 360f), out var body);
        var q = root.AddComponent<QuantityManager>();
        q.header = Theme.Label(body, "Question", "", LabelKind.Body, TextAnchor.MiddleCenter);
        var itemRow = Theme.Strip(body, "Item", Theme.ItemSlotSide, Theme.Gap);
        var icon = Theme.Size(Theme.Node(itemRow.Transform, "Icon"), Theme.ItemSlotSide, Theme.ItemSlotSide).AddComponent<Image>();
        icon.PreserveAspect = true;
        q.itemImage = icon;
        q.itemName = Theme.Label(itemRow.Transform, "Name", "", LabelKind.Accent, TextAnchor.MiddleLeft);
        Theme.Grow(q.itemName.SceneObject, 1f, 0f);
        var figure = Theme.Strip(body, "Figure", Theme.SmallButtonHeight, Theme.Gap);
        q.calcTypeName = Theme.Label(figure.Transform, "Caption", "Price", LabelKind.Body, TextAnchor.MiddleLeft);
        // The caption has a fixed width and the figure beside it grows, so a long amount has the
        // rest of the row to itself.
        Theme.Size(q.calcTypeName.SceneObject, 120f);
        q.gold = Theme.Label(figure.Transform, "Gold", "0", LabelKind.Accent, TextAnchor.MiddleRight);
        Theme.Grow(q.gold.SceneObject, 1f, 0f);
        var stepper = InputNumberField.Build(body, 1, 1, "Count");
        // Switched on explicitly, so the stepper shows whatever state its builder leaves it in.
        stepper.SceneObject.SetActive(true);
        Theme.Size(stepper.SceneObject, 360f, Theme.FieldHeight);
        q.inputNumberField = stepper;
        var buttons = Theme.Strip(body, "Buttons", Theme.SmallButtonHeight, Theme.Gap);
        q.button = Theme.Button(buttons.Transform, "Confirm", "BUY", ButtonKind.Primary, Theme.SmallButtonHeight).Button;
        Theme.Grow(q.button.SceneObject, 1f, 0f);
        q.cancelButton = Theme.Button(buttons.Transform, "Cancel", "Cancel", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Grow(q.cancelButton.SceneObject, 1f, 0f);
        return q;
    }
}

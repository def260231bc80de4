/*
 * Builds the trade page of the equipment window as a tree of widgets and hands their references to
 * the components that run a trade. Build makes the page, calls Side once for the partner and once
 * for the player, lays out the gold entry from the Keys table, then adds the three control
 * buttons. PlaceTab then fits the page's tab into the header's arrays at the index of its kind,
 * and the hub receives the tab and the manager last. The page and the tab both start hidden, and
 * nothing here shows them. No trade logic runs here: TradeManager, TradePanel and TradeCalculator
 * work on the fields filled in below.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The equipment window's Trade tab in place of the worn slots: the partner's side above the player's own (name,
/// lock mark, gold and ten slots each), the gold keypad, and Lock, Accept and Cancel. Hidden until a trade opens.
/// </summary>
public static class TradePane
{
    public const float TradeSlotSide = 40f;
    public const int SlotColumns = 5;
    /// <summary>
    /// Four keys with gaps of 2 need 4 * 74 + 3 * 2 = 302 units of width for a row.
    /// </summary>
    public const float KeyWidth = 74f, KeyHeight = 40f;
    public const string LockedCaption = "LOCKED";

    /// <summary>
    /// Order matters: Build reads the table by position, entries 0 to 3 for the first row and 4 to
    /// 7 for the second. With fewer than eight entries the loop would run past the end, and a ninth
    /// would get no button. The key's enum name also becomes the name of its button.
    /// </summary>
    public static readonly (TradeCalculator.Key Key, string Caption)[] Keys =
    {
        (TradeCalculator.Key.Minus, "-1"), (TradeCalculator.Key.One, "+1"), (TradeCalculator.Key.Two, "+2"), (TradeCalculator.Key.Five, "+5"),
        (TradeCalculator.Key.Ten, "+10"), (TradeCalculator.Key.Add, "+"), (TradeCalculator.Key.Max, "Max"), (TradeCalculator.Key.Clear, "Clear"),
    };

    /// <summary>The page and its tab (shown only while trading) at the Trade index of the window's tab header.</summary>
    public static TradeManager Build(Transform parent, EquipmentManager hub, SkillHeader header, Transform tabRow, SceneObject tabPage)
    {
        var page = Theme.Stretched(parent, "Trade");
        page.AddComponent<Image>().Color = Theme.Track;
        Theme.Column(page, Theme.Gap, 8, TextAnchor.UpperCenter).ChildForceExpandHeight = false;
        page.SetActive(false);
        var trade = page.AddComponent<TradeManager>();
        trade.hub = hub;
        var template = Theme.ItemSlotTemplate(TradeSlotSide);
        // Both sides share the one slot template and the same manager. The partner's is made first
        // because the page's column stacks its children in order of creation.
        trade.you = Side(page.Transform, "Partner", trade, template, mine: false);
        trade.me = Side(page.Transform, "Mine", trade, template, mine: true);

        var entry = Theme.Node(page.Transform, "GoldEntry");
        Theme.Column(entry, 2f, 0, TextAnchor.UpperCenter).ChildForceExpandHeight = false;
        trade.enterGold = entry;
        var calculator = entry.AddComponent<TradeCalculator>();
        var amountRow = Theme.Strip(entry.Transform, "Amount", KeyHeight, Theme.Gap);
        Theme.Size(Theme.Label(amountRow.Transform, "Caption", "Gold", LabelKind.Small, TextAnchor.MiddleLeft).SceneObject, 60f);
        // The amount is typed here or written by the keys.
        var amount = Theme.Field(amountRow.Transform, "Value");
        amount.ValidateInput = TradeCalculator.DigitsOnly;
        // Thirteen digits reach 9,999,999,999,999, far beyond a 32-bit int, so whatever parses
        // this text needs a 64-bit type.
        amount.CharacterLimit = 13;
        amount.TextComponent!.Alignment = TextAnchor.MiddleRight;
        Theme.Grow(amount.SceneObject, 1f, 0f);
        calculator.quantityField = amount;
        calculator.quantityText = amount.TextComponent;
        // The starting zero is written without raising the field's change event, as it is no entry
        // by the player.
        amount.SetTextWithoutNotify("0");
        var offerParts = Theme.Button(amountRow.Transform, "OfferGold", "OFFER", ButtonKind.Primary, KeyHeight);
        offerParts.Caption.FontSize = Theme.SmallSize;
        var offer = offerParts.Button;
        Theme.Size(offer.SceneObject, 100f, KeyHeight);
        trade.offerGold = offer;
        // The calculator and the manager hold the same button, so a change to its state by one is
        // seen by the other.
        calculator.buy = offer;
        for (int row = 0; row < 2; row++)
        {
            var keys = Theme.Strip(entry.Transform, "Keys" + row, KeyHeight, 2f);
            // Row 0 covers k = 0 to 3 and row 1 covers k = 4 to 7.
            for (int k = row * 4; k < row * 4 + 4; k++)
            {
                var (key, caption) = Keys[k];
                var parts = Theme.Button(keys.Transform, key.ToString(), caption, ButtonKind.Secondary, KeyHeight);
                // The keys are small: their captions in the small size, as the tabs' are.
                parts.Caption.FontSize = Theme.SmallSize;
                var b = parts.Button;
                Theme.Size(b.SceneObject, KeyWidth, KeyHeight);
                switch (key)
                {
                    case TradeCalculator.Key.Minus: calculator.minus = b; break;
                    case TradeCalculator.Key.Add: calculator.add = b; break;
                    case TradeCalculator.Key.One: calculator.one = b; break;
                    case TradeCalculator.Key.Two: calculator.two = b; break;
                    case TradeCalculator.Key.Five: calculator.five = b; break;
                    case TradeCalculator.Key.Ten: calculator.ten = b; break;
                    case TradeCalculator.Key.Max: calculator.max = b; break;
                    // Only Clear is meant to arrive here. A new key added to the table without its
                    // own case would also land here and replace the Clear button's reference.
                    default: calculator.clear = b; break;
                }
            }
        }
        trade.calculator = calculator;

        var controls = Theme.Strip(page.Transform, "Controls", Theme.SmallButtonHeight, Theme.Gap);
        trade.locker = Control(controls.Transform, "Lock", "LOCK", ButtonKind.Primary);
        trade.accept = Control(controls.Transform, "Accept", "ACCEPT", ButtonKind.Primary);
        trade.cancel = Control(controls.Transform, "Cancel", "CANCEL", ButtonKind.Danger);
        // Accept starts out unpressable, while Lock and Cancel can be used at once.
        trade.accept.Interactable = false;
        trade.highlightObjects.Add(Theme.SlotMarker(page.Transform));

        // The tab sits at the Trade index; the kinds between that have no tab yet get a hidden one.
        var tab = PlaceTab(header, tabRow, EquipmentPanelType.Trade, "TradeTab", "Trade", tabPage);
        hub.tradeTab = tab.SceneObject;
        hub.tradeManager = trade;
        return trade;
    }

    /// <summary>A tab of the window's header at the index of its kind, hidden; kinds before it without a tab get a hidden filler.</summary>
    public static Button PlaceTab(SkillHeader header, Transform tabRow, EquipmentPanelType kind, string name, string caption, SceneObject tabPage)
    {
        // The header keeps two parallel arrays, images and singleTabs, where one index means one
        // kind of panel. They must have equal lengths on entry, since one index is used for both.
        // With two entries and a kind of 4, the loop adds fillers "Tab2" and "Tab3", and the tab
        // is then appended at index 4. With five entries already there, the one at index 4 is
        // replaced instead.
        var tab = Theme.Tab(tabRow, name, caption);
        Theme.Size(tab.SceneObject, 120f, Theme.SmallButtonHeight);
        tab.SceneObject.SetActive(false);
        // Arrays cannot grow, so the work is done on list copies that are written back at the end.
        var images = header.images.ToList();
        var pages = header.singleTabs.ToList();
        while (images.Count < (int)kind)
        {
            var filler = Theme.Tab(tabRow, "Tab" + images.Count, "");
            filler.SceneObject.SetActive(false);
            images.Add(filler.GetComponent<Image>()!);
            // A filler needs a page entry too, or the two lists would drift apart by one.
            pages.Add(tabPage);
        }
        if (images.Count == (int)kind)
        {
            images.Add(tab.GetComponent<Image>()!);
            pages.Add(tabPage);
        }
        else
        {
            // A hidden stand-in an earlier pane put there gives way.
            var old = images[(int)kind];
            // Fillers are known only by the prefix "Tab", compared with case, so "TradeTab" does
            // not match. A real tab must not be given a name with that prefix, or a later call for
            // the same kind would destroy it. An entry without the prefix loses its place in the
            // arrays but its object stays.
            if (old.SceneObject.Name.StartsWith("Tab", StringComparison.Ordinal)) SceneObject.Destroy(old.SceneObject);
            images[(int)kind] = tab.GetComponent<Image>()!;
            pages[(int)kind] = tabPage;
        }
        header.images = images.ToArray();
        header.singleTabs = pages.ToArray();
        return tab;
    }

    /// <summary>
    /// A growth weight of 1 for each button lets the three share the width of the row evenly.
    /// </summary>
    private static Button Control(Transform parent, string name, string caption, ButtonKind kind)
    {
        var b = Theme.Button(parent, name, caption, kind, Theme.SmallButtonHeight).Button;
        Theme.Grow(b.SceneObject, 1f, 0f);
        return b;
    }

    private static TradePanel Side(Transform parent, string name, TradeManager trade, ITemplate template, bool mine)
    {
        var box = Theme.Node(parent, name);
        box.AddComponent<Image>().Color = Theme.Card;
        Theme.Column(box, 2f, 4, TextAnchor.UpperCenter).ChildForceExpandHeight = false;
        var side = box.AddComponent<TradePanel>();
        side.isMine = mine;
        side.draggedPanel = trade;
        var top = Theme.Strip(box.Transform, "Top", 28f, Theme.Gap);
        side.characterName = Theme.Label(top.Transform, "Name", "", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Grow(side.characterName.SceneObject, 1f, 0f);
        var locked = Theme.Label(top.Transform, "Locked", LockedCaption, LabelKind.Small, TextAnchor.MiddleCenter);
        locked.Color = Theme.Highlight;
        Theme.Size(locked.SceneObject, 80f);
        // The mark is hidden until the side is locked; the panel gets the whole object, so it can
        // switch the mark on and off.
        locked.SceneObject.SetActive(false);
        side.locker = locked.SceneObject;
        side.gold = Theme.Label(top.Transform, "Gold", "0", LabelKind.Small, TextAnchor.MiddleRight);
        side.gold.Color = Theme.Accent;
        Theme.Size(side.gold.SceneObject, 100f);
        // Five cells of 40 with 4 between them need 216 by 84 for two rows; the box is 220 by 88,
        // as a gap is counted for each cell.
        var grid = Theme.Size(Theme.Node(box.Transform, "Slots"), SlotColumns * (TradeSlotSide + 4f), 2 * (TradeSlotSide + 4f));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(TradeSlotSide, TradeSlotSide);
        layout.Spacing = new Vector2(4f, 4f);
        layout.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        layout.ConstraintCount = SlotColumns;
        for (int i = 0; i < TradePanel.Slots; i++)
        {
            var slot = template.Instantiate(grid.Transform).GetComponent<EquipmentImage>()!;
            slot.Reset();
            // The list follows the grid's order, left to right and then down, so an index in it
            // names a fixed place on the screen.
            side.equipmentImages.Add(slot);
        }
        return side;
    }
}

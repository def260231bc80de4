/*
 * Builds, entirely in code, the account panels of the equipment window and the tab buttons that
 * open them, then hands the results to the shared equipment hub. Build is the entry point: it
 * places the tabs in the header's arrays, calls one builder per panel, and finally wires up the
 * parts that need two panels to exist. Each builder starts from an inactive page, adds the manager
 * component and fills in that manager's fields with templates, containers and labels. What goes
 * into the lists and slots is left to the managers; only the layout and the listeners are set up
 * here.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Model;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The equipment window's account tabs (bank, market, locker) and the ride and pet tabs, each in the worn
/// slots' place beside the backpack, with their buttons in the window's tab row.
/// </summary>
public static class AccountPanes
{
    /// <summary>
    /// Grids and sale rows reckon with a pitch of SlotSide plus a 4 pixel gap, so 36 gives 40 per
    /// slot; the 4 is written out at each use and has to change in all of them together.
    /// </summary>
    public const float SlotSide = 36f;
    public const int Columns = 8;
    /// <summary>Rows of entries a market tab shows; the market's own bank row stands under them.</summary>
    public const int MarketRows = 5;
    /// <summary>Short captions: eight tabs share the column's width.</summary>
    public static readonly string[] MarketTabs = { "All", "Card", "Box", "Pack", "Look", "Ride", "Pet", "Sale" };

    /// <summary>Builds the five panels and their tabs; the tab header's picture at each panel type's index is its tab.</summary>
    public static void Build(Transform parent, Transform tabRow, SkillHeader header, EquipmentManager hub, SceneObject inventory)
    {
        // Tabs built with shown: false start hidden, and their objects are stored on the hub so
        // that it can reveal them later. The market tab is visible from the start, so its object
        // is discarded.
        Tab(tabRow, header, inventory, EquipmentPanelType.Locker, "Locker", shown: false, out var lockerTab);
        hub.lockerTab = lockerTab;
        Tab(tabRow, header, inventory, EquipmentPanelType.Market, "Market", shown: true, out _);
        Tab(tabRow, header, inventory, EquipmentPanelType.Vehicle, "Ride", shown: false, out var rideTab);
        Tab(tabRow, header, inventory, EquipmentPanelType.Pet, "Pet", shown: false, out var petTab);
        hub.vehicleTab = rideTab;
        hub.petTab = petTab;
        // No bank tab is made here. Whatever picture the header already holds at the bank's index
        // is switched on, and a header too short to have one is left alone.
        if (header.images.Length > (int)EquipmentPanelType.Bank) header.images[(int)EquipmentPanelType.Bank].SceneObject.SetActive(true);

        // The managers must be on the hub before the wiring below: BuildSkills extends the
        // finished pet panel, and the market's bank row needs both the market's transform and the
        // bank manager.
        hub.bankManager = BuildBank(parent);
        hub.marketManager = BuildMarket(parent);
        hub.lockerManager = BuildLocker(parent);
        hub.vehicleManager = BuildEnergy<VehicleManager>(parent, "Vehicle", "Ride", "Charge", "Drop a ride and a battery here.");
        hub.petManager = BuildEnergy<PetManager>(parent, "Pet", "Summon", "Feed", "Drop a pet and its food here.");
        BuildSkills(hub.petManager);
        hub.bankManager.OnEnabled.AddListener(hub.bankManager.OnEnableBank);
        hub.marketBankManager = MarketBankPane.Build(hub.marketManager.Transform, hub.bankManager);
        // The handler captures this local, so it keeps refreshing the manager built here even if
        // the hub's field is set to another one later.
        var market = hub.marketManager;
        Profile.OrvelRefreshed += _ => market.Refresh();
    }

    // A tab at the panel type's index; the header's arrays grow to it with hidden stand-ins for tabs not built here.
    private static void Tab(Transform tabRow, SkillHeader header, SceneObject inventory, EquipmentPanelType type, string caption, bool shown, out SceneObject tab)
    {
        // The enum's numeric value is the array position, so the header's pictures and pages have
        // to stay in the order of EquipmentPanelType.
        int index = (int)type;
        var images = new List<Image>(header.images);
        var pages = new List<SceneObject>(header.singleTabs);
        // Pictures and pages grow in step and must have equal lengths on entry. With 2 pictures
        // and index 5, fillers Tab2 to Tab5 are added, and the last one is replaced at once below.
        while (images.Count <= index)
        {
            var filler = Theme.Tab(tabRow, "Tab" + images.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
            filler.SceneObject.SetActive(false);
            images.Add(filler.GetComponent<Image>()!);
            pages.Add(inventory);
        }
        var made = Theme.Tab(tabRow, caption + "Tab", caption);
        Theme.Size(made.SceneObject, 120f, Theme.SmallButtonHeight);
        var old = images[index];
        // Only fillers have names that begin with "Tab"; real ones end with it, as in "LockerTab".
        // A filler is destroyed here, while any other picture stays in the row and only loses its
        // place in the array.
        if (old.SceneObject.Name.StartsWith("Tab", StringComparison.Ordinal)) SceneObject.Destroy(old.SceneObject);
        images[index] = made.GetComponent<Image>()!;
        // Fillers and real tabs all point at the same inventory object, so the page entry does not
        // tell these tabs apart.
        pages[index] = inventory;
        made.SceneObject.SetActive(shown);
        // The lists are copies, so nothing reaches the header until both arrays are written back;
        // the next call then starts from the grown arrays.
        header.images = images.ToArray();
        header.singleTabs = pages.ToArray();
        tab = made.SceneObject;
    }

    /// <summary>
    /// The page is returned inactive, so the builders attach their managers and children to a
    /// hidden panel, and showing it is up to other code.
    /// </summary>
    private static SceneObject Page(Transform parent, string name)
    {
        var page = Theme.Stretched(parent, name);
        page.AddComponent<Image>().Color = Theme.Track;
        Theme.Column(page, Theme.Gap, 8, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Makes an empty container with fixed columns; the slots are added by whoever receives its
    /// transform. For 6 rows it measures 320 by 240, while the cells take 8 × 36 + 7 × 4 = 316
    /// across, which leaves 4 spare.
    /// </summary>
    internal static SceneObject Grid(Transform parent, string name, int rows)
    {
        var grid = Theme.Size(Theme.Node(parent, name), Columns * (SlotSide + 4f), rows * (SlotSide + 4f));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(SlotSide, SlotSide);
        layout.Spacing = new Vector2(4f, 4f);
        layout.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        layout.ConstraintCount = Columns;
        return grid;
    }

    // The pager under a list: "<", the page, ">".
    private static Text Pager(Transform parent, Action<int> turn)
    {
        // The buttons pass only a step of -1 or 1; keeping the page in range is left to the
        // callback. The returned label reads "1/1" until its owner writes to it.
        var row = Theme.Strip(parent, "Pager", Theme.SmallButtonHeight, Theme.Gap);
        var back = Theme.Button(row.Transform, "Previous", "<", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(back.SceneObject, 56f);
        var label = Theme.Label(row.Transform, "Page", "1/1", LabelKind.Body);
        Theme.Size(label.SceneObject, 70f);
        var next = Theme.Button(row.Transform, "Next", ">", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(next.SceneObject, 56f);
        back.OnClick.AddListener(() => turn(-1));
        next.OnClick.AddListener(() => turn(1));
        return label;
    }

    /// <summary>
    /// Each call makes its own label and manager, so the bank and the market both show the balance
    /// and refresh independently on the same event.
    /// </summary>
    private static void Balance(Transform parent)
    {
        var text = Theme.Label(parent, "Balance", "", LabelKind.Accent, TextAnchor.MiddleLeft);
        Theme.Size(text.SceneObject, height: 28f);
        var orvels = text.SceneObject.AddComponent<OrvelManager>();
        var caption = text;
        orvels.text = caption;
        // The profile is looked up at each call rather than captured, so a later sign-in is picked
        // up; without a profile the balance is null.
        orvels.balance = () => Profile.instance?.orvel;
        Profile.OrvelRefreshed += _ => orvels.Refresh();
    }

    /// <summary>
    /// The manager is added before the pager because the pager's buttons bind to its Turn method.
    /// The grid has room for 6 × 8 = 48 slots.
    /// </summary>
    public static BankManager BuildBank(Transform parent)
    {
        var page = Page(parent, "Bank");
        Theme.Label(page.Transform, "Title", "Account bank: what the account bought, for any of its characters", LabelKind.Small, TextAnchor.MiddleLeft, oneLine: false);
        Balance(page.Transform);
        var bank = page.AddComponent<BankManager>();
        bank.equipmentImage = Theme.ItemSlotTemplate(SlotSide);
        bank.content = Grid(page.Transform, "Slots", 6).Transform;
        bank.draggable = true;
        bank.pageLabel = Pager(page.Transform, bank.Turn);
        return bank;
    }

    /// <summary>
    /// One index runs through the captions, tab pictures, pages and the manager's containers, so
    /// position i must mean the same tab in all four. The containers array is filled in place and
    /// needs room for every caption.
    /// </summary>
    public static MarketManager BuildMarket(Transform parent)
    {
        var page = Page(parent, "Market");
        Balance(page.Transform);
        var market = page.AddComponent<MarketManager>();
        market.equipmentImage = Theme.ItemSlotTemplate(SlotSide);
        market.saleItem = SaleRowTemplate();
        var tabs = Theme.Strip(page.Transform, "Tabs", Theme.SmallButtonHeight, 1f);
        var header = tabs.AddComponent<SkillHeader>();
        header.isMultiple = false;
        header.enabledColor = Theme.Chosen;
        header.disabledColor = Theme.TabFace;
        header.cancelDrag = DraggedPanel.CancelDrag;
        var images = new Image[MarketTabs.Length];
        var pages = new SceneObject[MarketTabs.Length];
        for (int i = 0; i < MarketTabs.Length; i++)
        {
            var tab = Theme.Tab(tabs.Transform, MarketTabs[i] + "Tab", MarketTabs[i]);
            tab.SceneObject.GetComponentInChildren<Text>(true)!.FontSize = Theme.SmallSize;
            images[i] = tab.GetComponent<Image>()!;
            SceneObject container;
            // The position is compared with the enum and not the caption, so reordering MarketTabs
            // without MarketTab would give the sale list to the wrong tab.
            if (i == (int)MarketTab.Sale)
            {
                // Sales are rows in a column instead of grid cells, but the container has the
                // grids' 320 by 200 size, so what stands below keeps its place when tabs change.
                container = Theme.Size(Theme.Node(page.Transform, "SaleRows"), Columns * (SlotSide + 4f), MarketRows * (SlotSide + 4f));
                Theme.Column(container, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
                market.saleTab = tab.SceneObject;
            }
            else container = Grid(page.Transform, MarketTabs[i], MarketRows);
            pages[i] = container;
            market.containers[i] = container.Transform;
        }
        header.images = images;
        header.singleTabs = pages;
        market.menus = header;
        Theme.Label(page.Transform, "Hint", "Tap an entry to buy it.", LabelKind.Muted, TextAnchor.MiddleLeft);
        return market;
    }

    /// <summary>
    /// The lambda runs once per instantiated row, so each row gets its own objects and fields; it
    /// requires a non-null parent.
    /// </summary>
    private static ITemplate SaleRowTemplate() => new Template(parent =>
    {
        var row = Theme.Size(Theme.Node(parent!, "SaleRow"), Columns * (SlotSide + 4f), SlotSide + 8f);
        row.AddComponent<Image>().Color = Theme.TabFace;
        var line = Theme.Line(row, Theme.Gap, 4, TextAnchor.MiddleLeft);
        // Parts keep their set widths: 36 + 110 + 44 + 44 + 40 = 274 of the row's 320, which
        // leaves 46 for gaps and padding. Widening a part uses up that remainder.
        line.ChildForceExpandWidth = false;
        var item = row.AddComponent<MarketSaleItem>();
        item.button = row.AddComponent<Button>();
        var icon = Theme.Size(Theme.Node(row.Transform, "Icon"), SlotSide, SlotSide).AddComponent<Image>();
        icon.PreserveAspect = true;
        // The icon and the texts do not take pointer hits, so a tap anywhere on the row reaches
        // the button on the row itself.
        icon.RaycastTarget = false;
        item.itemLogo = icon;
        Text Part(string name, float width, LabelKind kind)
        {
            var t = Theme.Label(row.Transform, name, "", kind, TextAnchor.MiddleLeft);
            Theme.Size(t.SceneObject, width);
            t.RaycastTarget = false;
            return t;
        }
        item.itemName = Part("Name", 110f, LabelKind.Small);
        item.beforePrice = Part("Before", 44f, LabelKind.Muted);
        item.salePrice = Part("Price", 44f, LabelKind.Small);
        item.salePrice.Color = Theme.Accent;
        item.percentage = Part("Off", 40f, LabelKind.Small);
        return row;
    });

    /// <summary>
    /// Laid out like the bank, with the same slot size and 6 rows, but without a balance line. The
    /// manager again has to exist before the pager binds to its Turn method.
    /// </summary>
    public static LockerManager BuildLocker(Transform parent)
    {
        var page = Page(parent, "Locker");
        Theme.Label(page.Transform, "Title", "Locker: drop an item here to keep it; drag it onto the backpack to take it back", LabelKind.Small, TextAnchor.MiddleLeft, oneLine: false);
        var locker = page.AddComponent<LockerManager>();
        locker.template = Theme.ItemSlotTemplate(SlotSide);
        locker.equipmentContents = Grid(page.Transform, "Slots", 6).Transform;
        locker.pageLabel = Pager(page.Transform, locker.Turn);
        return locker;
    }

    /// <summary>
    /// Ride and pet panels share this layout and differ only in captions and manager type. Both
    /// slots come from one template and are told apart by the name and the panel field they are
    /// given.
    /// </summary>
    public static T BuildEnergy<T>(Transform parent, string name, string toggle, string charge, string hint) where T : EnergyPanel, new()
    {
        var page = Page(parent, name);
        var panel = page.AddComponent<T>();
        Theme.Label(page.Transform, "Hint", hint, LabelKind.Small, TextAnchor.MiddleLeft, oneLine: false);
        var slots = Theme.Strip(page.Transform, "Slots", Theme.ItemSlotSide + 8f, Theme.Spacing);
        var template = Theme.ItemSlotTemplate();
        var item = template.Instantiate(slots.Transform);
        item.Name = "Item";
        panel.itemImg = item.GetComponent<EquipmentImage>();
        // Markers are added in slot order, the item's first and the food's second; code that uses
        // the list by position depends on this.
        panel.highlightObjects.Add(Theme.SlotMarker(item.Transform));
        var food = template.Instantiate(slots.Transform);
        food.Name = "Food";
        panel.chargeImg = food.GetComponent<EquipmentImage>();
        panel.highlightObjects.Add(Theme.SlotMarker(food.Transform));
        panel.energyLabel = Theme.Label(page.Transform, "Energy", "", LabelKind.Body, TextAnchor.MiddleLeft);
        var buttons = Theme.Strip(page.Transform, "Buttons", Theme.SmallButtonHeight, Theme.Gap);
        panel.chargeButton = Theme.Button(buttons.Transform, "Charge", charge, ButtonKind.Primary, Theme.SmallButtonHeight).Button;
        Theme.Grow(panel.chargeButton.SceneObject, 1f, 0f);
        panel.spawner = Theme.Button(buttons.Transform, "Toggle", toggle, ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Grow(panel.spawner.SceneObject, 1f, 0f);
        panel.chargeButton.OnClick.AddListener(panel.StartCharging);
        // Toggle is bound through the concrete type, so a further EnergyPanel type needs its own
        // branch here or its second button gets no listener.
        if (panel is VehicleManager v) panel.spawner.OnClick.AddListener(v.Toggle);
        else if (panel is PetManager p) panel.spawner.OnClick.AddListener(p.Toggle);
        return panel;
    }

    /// <summary>
    /// Adds the skill list to the pet panel's own column, so it lands under the buttons and has to
    /// run after BuildEnergy. Rows are made later from the template, with gearParent as the
    /// container set aside for them.
    /// </summary>
    private static void BuildSkills(PetManager pet)
    {
        var list = Theme.Node(pet.Transform, "Skills");
        Theme.Column(list, 2f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        pet.gearParent = list.Transform;
        pet.skillTemplate = new Template(parent =>
        {
            var row = Theme.Strip(parent!, "Skill", 30f, Theme.Gap);
            var item = row.AddComponent<PetSkillItem>();
            var icon = Theme.Size(Theme.Node(row.Transform, "Icon"), 28f, 28f);
            item.skillImage = icon.AddComponent<Image>();
            item.text = Theme.Label(row.Transform, "Name", "", LabelKind.Small, TextAnchor.MiddleLeft);
            Theme.Grow(item.text.SceneObject, 1f, 0f);
            var locked = Theme.Label(row.Transform, "Locked", "locked", LabelKind.Muted, TextAnchor.MiddleRight);
            Theme.Size(locked.SceneObject, 60f);
            // Despite its name, this field holds the "locked" caption at the row's right end, so
            // switching it on or off affects that text and not a backdrop.
            item.background = locked.SceneObject;
            return row;
        });
    }
}

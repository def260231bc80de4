using System.Globalization;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The equipment window opened from the menu's "Backpack" (or I): the worn slots around the self-portrait,
/// the main or the costume backpack page by page, and the details of the item tapped. Not modal: the world
/// and the HUD stay reachable beside it.
/// </summary>
public static class EquipmentWindow
{
    public static readonly Vector2 WindowSize = new(1240f, 560f);
    public const int Columns = 8;
    public const float SlotSpacing = 4f;
    public const float WornColumnWidth = 330f;
    public const float DetailsWidth = 380f;
    public const float SubTabHeight = 40f;
    public const float FieldWidth = 24f;
    public static readonly string[] ViewNames = { "Equipment", "Costumes" };

    /// <summary>The worn slots of each kind, left and right of the portrait, by worn position.</summary>
    public static readonly EquipableType[] EquipmentLeft = { EquipableType.Armor, EquipableType.Pants, EquipableType.Shoes, EquipableType.Wings, EquipableType.Style };
    public static readonly EquipableType[] EquipmentRight = { EquipableType.Weapon, EquipableType.Necklace, EquipableType.Ring, EquipableType.Earing, EquipableType.Vehicle, EquipableType.Pet };
    public static readonly EquipableType[] CostumeLeft = { EquipableType.Armor, EquipableType.Pants, EquipableType.Shoes };
    public static readonly EquipableType[] CostumeRight = { EquipableType.Style, EquipableType.Wings, EquipableType.Weapon };

    public sealed class Handles
    {
        public EquipmentManager Hub = null!;
        public SceneObject Window = null!;
        public EquipmentDetails Details = null!;
        public Button Close = null!;
        public Button Previous = null!;
        public Button Next = null!;
        public Text PageLabel = null!;
        public SkillHeader Views = null!;
    }

    public static Handles Build(Transform root, InGameController world)
    {
        var h = new Handles();
        var hub = world.equipmentManager ??= world.SceneObject.AddComponent<EquipmentManager>();
        h.Hub = hub;
        var screen = Theme.Stretched(root, "Equipment");
        // Built closed: the tab headers and panels wake when it first opens, with everything they need in place.
        screen.SetActive(false);
        h.Window = screen;
        hub.window = screen;
        hub.actions = screen.AddComponent<ActionManager>();
        hub.selected = Theme.ItemSelectionTemplate();
        hub.actions.selected = hub.selected;

        var panel = Theme.Place(Theme.FramedPanel(screen.Transform, "Panel"), Theme.Top, WindowSize, new Vector2(0f, -6f));
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, Theme.Spacing, 16).ChildForceExpandHeight = false;

        // The window's tabs (one a panel kind; the others come with their panels) and the way out.
        var top = Theme.Strip(body, "Top", Theme.SmallButtonHeight, Theme.Gap);
        var tabRow = Theme.Grow(Theme.Node(top.Transform, "Tabs"), 1f, 1f);
        Theme.Line(tabRow, 0f, 0, TextAnchor.MiddleLeft);
        var header = tabRow.AddComponent<SkillHeader>();
        header.isMultiple = false;
        // The chosen tab is lit brightly enough for its dark caption, the others dark for their light ones.
        header.enabledColor = Theme.Chosen;
        header.disabledColor = Theme.TabFace;
        header.cancelDrag = DraggedPanel.CancelDrag;
        var inventoryTab = Theme.Tab(tabRow.Transform, "InventoryTab", "Backpack");
        Theme.Size(inventoryTab.SceneObject, 220f, Theme.SmallButtonHeight);
        // The quick-use slots' window side, beside the tabs; the HUD built their buttons.
        if (hub.potionManager != null) QuickUseSlots.BuildWindow(top.Transform, hub.potionManager);
        // Where a backpack item is dragged to be used or thrown on the ground.
        var use = hub.useManager ??= DropArea<UseManager>(top.Transform, "UseArea", UseManager.UseCaption);
        use.text ??= use.GetComponentInChildren<Text>(true);
        use.hub = hub;
        var drop = hub.dropManager ??= DropArea<DropManager>(top.Transform, "DropArea", "Drop");
        drop.hub = hub;
        h.Close = Theme.Size(Theme.Button(top.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 120f).GetComponent<Button>()!;
        h.Close.OnClick.AddListener(hub.Close);

        var inventory = Theme.Grow(Theme.Node(body, "Inventory"));
        Theme.Column(inventory, Theme.Gap).ChildForceExpandHeight = false;
        // One tab a panel kind, by its value; those not built yet stay hidden, the store's shows with a store.
        var bankTab = Theme.Tab(tabRow.Transform, "BankTab", "Bank");
        var upgradeTab = Theme.Tab(tabRow.Transform, "UpgradeTab", "Upgrade");
        var storeTab = Theme.Tab(tabRow.Transform, "StoreTab", "Store");
        foreach (var t in new[] { bankTab, upgradeTab, storeTab })
        {
            Theme.Size(t.SceneObject, 160f, Theme.SmallButtonHeight);
            t.SceneObject.SetActive(t == upgradeTab);
        }
        hub.storeTab = storeTab.SceneObject;
        header.images = new[] { inventoryTab.GetComponent<Image>()!, bankTab.GetComponent<Image>()!, upgradeTab.GetComponent<Image>()!, storeTab.GetComponent<Image>()! };
        header.singleTabs = new[] { inventory, inventory, inventory, inventory };
        header.tabChangedEvent.AddListener(hub.TabChanged);
        hub.skillHeader = header;

        // Equipment or costumes: the worn slots and the backpack of that kind together.
        var viewsRow = Theme.Strip(inventory.Transform, "Views", SubTabHeight, 0f);
        var views = viewsRow.AddComponent<SkillHeader>();
        views.isMultiple = true;
        // The chosen tab is lit brightly enough for its dark caption, the others dark for their light ones.
        views.enabledColor = Theme.Chosen;
        views.disabledColor = Theme.TabFace;
        views.cancelDrag = DraggedPanel.CancelDrag;
        var viewImages = new Image[ViewNames.Length];
        for (int i = 0; i < ViewNames.Length; i++)
        {
            var tab = Theme.Tab(viewsRow.Transform, ViewNames[i] + "View", ViewNames[i]);
            tab.SceneObject.GetComponentInChildren<Text>(true)!.FontSize = Theme.SmallSize;
            viewImages[i] = tab.GetComponent<Image>()!;
        }
        views.images = viewImages;
        h.Views = views;
        hub.views = views;
        // The worn slots stay away on the other tabs whichever view is chosen.
        views.tabChangedEvent.AddListener(_ => { if (hub.GetCurrentTab() != EquipmentPanelType.Inventory) hub.TabChanged((int)hub.GetCurrentTab()); });

        var content = Theme.Grow(Theme.Node(inventory.Transform, "Content"));
        Theme.Line(content, Theme.Spacing, 0, TextAnchor.UpperLeft);
        var worn = Theme.Size(Theme.Node(content.Transform, "Worn"), WornColumnWidth);
        Theme.Grow(worn, 0f, 1f);
        var packs = Theme.Size(Theme.Node(content.Transform, "Backpacks"), Columns * (Theme.ItemSlotSide + SlotSpacing) + 8f);
        Theme.Grow(packs, 0f, 1f);
        Theme.Column(packs, Theme.Gap, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var packPages = Theme.Size(Theme.Node(packs.Transform, "Pages"), height: 6 * (Theme.ItemSlotSide + SlotSpacing) + 8f);

        hub.equipedManager = WornPanel(worn.Transform, "EquipmentSlots", hub, EquipmentType.Equipable, EquipmentLeft, EquipmentRight);
        hub.costumeManager = WornPanel(worn.Transform, "CostumeSlots", hub, EquipmentType.Costume, CostumeLeft, CostumeRight);
        hub.backpack = BackpackPage(packPages.Transform, "MainBackpack", hub, BackpackType.Items);
        hub.costumeBackpack = BackpackPage(packPages.Transform, "CostumeBackpack", hub, BackpackType.Costume);
        hub.currentBackpack = hub.backpack;
        var store = StorePane.Build(worn.Transform, hub);
        AccountPanes.Build(worn.Transform, tabRow.Transform, header, hub, inventory);
        StyleWindow.Build(screen.Transform, hub, world);
        UpgradePane.Build(worn.Transform, hub);
        TradePane.Build(worn.Transform, hub, header, tabRow.Transform, inventory);
        var stalls = VendorPane.Build(worn.Transform, hub, header, tabRow.Transform, inventory, world);
        store.quantityManager = StorePane.BuildDialog(screen.Transform);
        stalls.quantityManager = store.quantityManager;
        if (world.nPCManager is { } npcs)
        {
            npcs.openStore = hub.ShowStore;
            npcs.closeStore = hub.CloseStore;
        }
        world.isStoreOpen = () => store.isStoreOpen;
        views.tabs = new[]
        {
            new Tabs { tabs = { hub.equipedManager.SceneObject, hub.backpack.SceneObject } },
            new Tabs { tabs = { hub.costumeManager.SceneObject, hub.costumeBackpack.SceneObject } },
        };

        // The pager of the backpack shown; its arrows also take a dragged item to the page before or after.
        var pagerRow = Theme.Strip(packs.Transform, "Pager", Theme.SmallButtonHeight, Theme.Gap);
        h.Previous = PageButton(pagerRow.Transform, "Previous", "<", hub, isPrevious: true);
        h.PageLabel = Theme.Label(pagerRow.Transform, "Page", "1", LabelKind.Body);
        Theme.Size(h.PageLabel.SceneObject, 60f);
        h.Next = PageButton(pagerRow.Transform, "Next", ">", hub, isPrevious: false);
        Theme.Spring(pagerRow.Transform);
        var gold = Theme.Label(pagerRow.Transform, "Gold", "", LabelKind.Body, TextAnchor.MiddleRight);
        gold.Color = Theme.Accent;
        Theme.Size(gold.SceneObject, 160f);
        hub.backpack.gold = gold;
        foreach (var b in new[] { hub.backpack, hub.costumeBackpack }) b.pager!.page = h.PageLabel;
        var label = h.PageLabel;
        h.Previous.OnClick.AddListener(() => Turn(hub, -1, label));
        h.Next.OnClick.AddListener(() => Turn(hub, 1, label));
        // The backpack now shown is the current one by then: its own page shows.
        views.tabChangedEvent.AddListener(_ => label.Value = (hub.currentBackpack?.pager?.currentPage ?? 1).ToString(CultureInfo.InvariantCulture));

        h.Details = DetailsPane(content.Transform, hub);
        hub.details = h.Details;
        // Using and dropping from the popup; the quick-use slots use through the same check.
        hub.useItem = id =>
        {
            if (ItemRecords.Find(use.character?.Character, id) is { } item) use.Use(item, true);
        };
        hub.drop = drop.Drop;
        // Timed items leave on time whether the window shows them or not.
        (world.SceneObject.GetComponent<EquipmentExpiration>() ?? world.SceneObject.AddComponent<EquipmentExpiration>()).hub = hub;
        if (hub.potionManager != null) hub.potionManager.useManager = use;
        // A drop row of the world map shows the item's details here, the window opening over the map.
        var details = h.Details;
        if (world.mapManager is { } maps)
            maps.openItemDetails = item =>
            {
                hub.Open();
                details.Show(item, true);
            };
        return h;
    }

    public const float DropAreaWidth = 88f;

    // A framed area that takes dropped items, with its caption and the marker lit while an item it takes is dragged.
    private static T DropArea<T>(Transform parent, string name, string caption) where T : DraggedPanel, new()
    {
        var o = Theme.Size(Theme.Node(parent, name), DropAreaWidth, Theme.SmallButtonHeight);
        o.AddComponent<Image>().Color = Theme.Track;
        var label = Theme.Label(o.Transform, "Caption", caption, LabelKind.Small);
        Theme.Fill(label.SceneObject);
        label.RaycastTarget = false;
        var area = o.AddComponent<T>();
        area.highlightObjects.Add(Theme.SlotMarker(o.Transform));
        return area;
    }

    // A page turn of the backpack shown, held between the first and the last page.
    private static void Turn(EquipmentManager hub, int step, Text label)
    {
        var pager = hub.currentBackpack?.pager;
        if (pager == null) return;
        int pages = Math.Max(1, (int)MathF.Ceiling(pager.items.Count / (float)Math.Max(1, pager.limit)));
        int target = Math.Clamp(pager.currentPage + step, 1, pages);
        if (target != pager.currentPage) pager.ChangePage(target);
        label.Value = pager.currentPage.ToString(CultureInfo.InvariantCulture);
    }

    private static Button PageButton(Transform parent, string name, string caption, EquipmentManager hub, bool isPrevious)
    {
        var button = Theme.Size(Theme.Button(parent, name, caption, ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 64f).GetComponent<Button>()!;
        var area = button.SceneObject.AddComponent<InventoryPageManager>();
        area.isPrevious = isPrevious;
        area.hub = hub;
        area.highlightObjects.Add(Theme.SlotMarker(button.Transform));
        if (isPrevious) hub.pageBackManager = area;
        else hub.pageNextManager = area;
        return button;
    }

    private static EquipedManager WornPanel(Transform parent, string name, EquipmentManager hub, EquipmentType kind, EquipableType[] left, EquipableType[] right)
    {
        var page = Theme.Stretched(parent, name);
        page.AddComponent<Image>().Color = Theme.Track;
        Theme.Line(page, Theme.Gap, 8, TextAnchor.MiddleCenter);
        var worn = page.AddComponent<EquipedManager>();
        worn.equipedType = kind;
        worn.hub = hub;
        int slots = (int)EquipableType.Pet + 1;
        for (int i = 0; i < slots; i++) worn.equipmentImages.Add(null);
        var markers = new SceneObject?[slots];
        var template = Theme.ItemSlotTemplate();

        void Column(string columnName, EquipableType[] types)
        {
            var column = Theme.Size(Theme.Node(page.Transform, columnName), Theme.ItemSlotSide);
            Theme.Grow(column, 0f, 1f);
            Theme.Column(column, 2f, 0, TextAnchor.MiddleCenter).ChildForceExpandHeight = false;
            foreach (var type in types)
            {
                // No caption under a slot: at the smallest text size a position's name is wider than its slot.
                var o = template.Instantiate(column.Transform);
                o.Name = type.ToString();
                worn.equipmentImages[(int)type] = o.GetComponent<EquipmentImage>();
                markers[(int)type] = Theme.SlotMarker(o.Transform);
            }
        }

        Column("Left", left);
        worn.selfPortrait = Theme.SelfPortrait(page.Transform);
        Column("Right", right);
        // One marker a worn position, so that a marker's index is the position's value.
        for (int i = 0; i < slots; i++)
        {
            var marker = markers[i] ?? Theme.Node(page.Transform, "NoSlot" + i.ToString(CultureInfo.InvariantCulture));
            if (markers[i] == null)
            {
                marker.AddComponent<LayoutElement>().IgnoreLayout = true;
                marker.SetActive(false);
            }
            worn.highlightObjects.Add(marker);
        }
        return worn;
    }

    private static Backpack BackpackPage(Transform parent, string name, EquipmentManager hub, BackpackType type)
    {
        var page = Theme.Stretched(parent, name);
        var backpack = page.AddComponent<Backpack>();
        backpack.backpackType = type;
        backpack.hub = hub;
        var grid = Theme.Fill(Theme.Node(page.Transform, "Grid"), 4f);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(Theme.ItemSlotSide, Theme.ItemSlotSide);
        layout.Spacing = new Vector2(SlotSpacing, SlotSpacing);
        layout.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        layout.ConstraintCount = Columns;
        backpack.backPack = grid.Transform;
        backpack.equipmentImage = Theme.ItemSlotTemplate();
        var pager = page.AddComponent<LumoraUIPagination>();
        pager.container = grid.Transform;
        pager.limit = Backpack.PageSize;
        backpack.pager = pager;
        // The ground takes drops between the slots (and every drop on the tabs whose slots take none).
        page.AddComponent<Image>().Color = Theme.Track;
        return backpack;
    }

    private static EquipmentDetails DetailsPane(Transform parent, EquipmentManager hub)
    {
        var pane = Theme.Size(Theme.Node(parent, "Details"), DetailsWidth);
        Theme.Grow(pane, 0f, 1f);
        pane.AddComponent<Image>().Color = Theme.Card;
        var hint = Theme.Label(pane.Transform, "Hint", "Tap an item to see it; drag it onto the worn slots to wear it.", LabelKind.Muted, TextAnchor.MiddleCenter);
        Theme.Fill(hint.SceneObject, 24f);
        var details = pane.AddComponent<EquipmentDetails>();
        details.hub = hub;
        var show = Theme.Stretched(pane.Transform, "Body");
        show.AddComponent<Image>().Color = Theme.Card;
        Theme.Column(show, 4f, 12, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        details.toShow = show;
        details.equipmentType = Theme.Label(show.Transform, "Kind", "", LabelKind.Small, TextAnchor.MiddleRight);
        var tooltip = Theme.Label(show.Transform, "Tooltip", "", LabelKind.Small, TextAnchor.UpperLeft);
        tooltip.FontSize = Theme.TooltipSize;
        Theme.Grow(tooltip.SceneObject, 1f, 1f);
        details.details = tooltip;
        details.expirationDetails = Countdown(show.Transform);
        var buttons = Theme.Strip(show.Transform, "Buttons", Theme.SmallButtonHeight, Theme.Gap);
        details.useButton = Theme.Button(buttons.Transform, "Use", "USE", ButtonKind.Primary, Theme.SmallButtonHeight).Button;
        Theme.Grow(details.useButton.SceneObject, 1f, 0f);
        details.dropButton = Theme.Button(buttons.Transform, "Drop", "DROP", ButtonKind.Danger, Theme.SmallButtonHeight).Button;
        Theme.Grow(details.dropButton.SceneObject, 1f, 0f);
        details.rankButton = Theme.Button(buttons.Transform, "Rank", "VIEW RANK", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Grow(details.rankButton.SceneObject, 1f, 0f);
        details.HideAll();
        return details;
    }

    private static ExpiryCountdown Countdown(Transform parent)
    {
        var box = Theme.Node(parent, "Expiry");
        Theme.Column(box, 0f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var countdown = box.AddComponent<ExpiryCountdown>();
        countdown.heading = Theme.Label(box.Transform, "Heading", "Expiration", LabelKind.Small, TextAnchor.MiddleLeft).SceneObject;
        countdown.heading.GetComponent<Text>()!.Color = Theme.ExpiryHeading;
        var line = Theme.Strip(box.Transform, "Time", MathF.Ceiling(Theme.SmallSize * 1.5f), 0f);
        line.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        line.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = false;
        countdown.line = line;
        Text Part(string partName, string value, float width)
        {
            var t = Theme.Label(line.Transform, partName, value, LabelKind.Small, TextAnchor.MiddleCenter);
            t.Color = Theme.ExpiryTime;
            Theme.Size(t.SceneObject, width);
            return t;
        }
        Part("Open", "(", 10f);
        countdown.days = Part("Days", "00", FieldWidth);
        countdown.daySeparator = Part("DaySeparator", ":", 8f).SceneObject;
        countdown.hours = Part("Hours", "00", FieldWidth);
        countdown.hourSeparator = Part("HourSeparator", ":", 8f).SceneObject;
        countdown.minutes = Part("Minutes", "00", FieldWidth);
        Part("MinuteSeparator", ":", 8f);
        countdown.seconds = Part("Seconds", "00", FieldWidth);
        Part("Close", ")", 10f);
        countdown.Clear();
        return countdown;
    }
}

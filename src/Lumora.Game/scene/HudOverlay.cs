/*
 * Builds the HUD under one root object and returns its parts in a Handles. Build runs the steps in
 * a fixed order: plates, status bars and menu come first because later steps read what they made,
 * then banner, toasts, HUD switch, connection corner and spinners. Child order matters as well,
 * since later siblings draw over earlier ones. At the end the binder and the key handler receive
 * the finished parts, and StaticItems, when there is one, learns where the pins and HUD groups
 * are. Windows opened from the menu are looked up on the world controller at the moment of the
 * click.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The HUD over the world: the own status bars, the main menu with its gated entries and unread pins,
/// the banner and toasts, the HUD switch, the overhead plates, the HUD groups and the spinners.
/// Everything is pinned to a corner or an edge of the 1280x720 reference.
/// </summary>
public static class HudOverlay
{
    public static readonly Vector2 StatusSize = new(452f, 150f);
    /// <summary>
    /// Also sets the left padding of the status column: 10 + 112 + 10 = 132, which leaves 452 - 132
    /// - 10 = 310 for the bars. In a panel 150 high the centred portrait has 19 free above and
    /// below.
    /// </summary>
    public const float PortraitSide = 112f;
    public static readonly Vector2 StatusOffset = new(16f, -44f);
    public static readonly Vector2 MenuBarSize = new(250f, Theme.SmallButtonHeight);
    /// <summary>
    /// Shared by the menu bar and the Show HUD button, so the button that brings the HUD back
    /// appears in the corner the bar left.
    /// </summary>
    public static readonly Vector2 CornerOffset = new(-16f, -12f);
    public static readonly Vector2 MenuPanelSize = new(380f, 470f);
    public const float HeadingHeight = 30f;
    /// <summary>
    /// Distance from the top edge, passed negated because offsets grow upwards. With the height of
    /// 400 the toasts take the band from 250 to 650 of the 720 reference.
    /// </summary>
    public const float ToastsTop = 250f;
    public const float ToastsHeight = 400f;
    public static readonly Vector2 PinOffset = new(40f, 14f);
    public static readonly Vector2 EntryPinOffset = new(70f, 14f);

    /// <summary>The entries of the main menu, by object name (the gates read the names), with their pins.</summary>
    public static readonly (string Name, string Caption, UINotificationPanel? Pin)[] Entries =
    {
        ("Profile", "Profile", UINotificationPanel.Profile),
        ("Backpack", "Backpack", UINotificationPanel.Backpack),
        ("Skills", "Skills", null),
        ("Quests", "Quests", UINotificationPanel.Quest),
        ("Party", "Party", null),
        (LumoraMainMenu.Guild, "Guild", null),
        (LumoraMainMenu.Pet, "Pet", null),
        (LumoraMainMenu.Vehicle, "Vehicle", null),
        (LumoraMainMenu.Vendor, "Stall", null),
        ("Mail", "Mail", UINotificationPanel.Mail),
        ("Messages", "Messages", UINotificationPanel.Pm),
        ("News", "News", UINotificationPanel.Announcement),
        ("Settings", "Settings", null),
    };

    /// <summary>
    /// What Build returns. The fields are null until the step that makes each part has run, so a
    /// step may read only what earlier steps have set.
    /// </summary>
    public sealed class Handles
    {
        public SceneObject Status = null!;
        public DisplayImage Portrait = null!;
        public CharacterIndicator Bars = null!;
        public SceneObject MenuBar = null!;
        public HudMenu Menu = null!;
        public LumoraMainMenu Gates = null!;
        public Transform MenuBody = null!;
        /// <summary>
        /// Menu buttons by object name, the first item of each tuple in HudOverlay.Entries. Looking
        /// up a name that is not there throws.
        /// </summary>
        public readonly Dictionary<string, Button> Entries = new();
        public UINotificationManager Pins = null!;
        public Banner Banner = null!;
        public FloatingErrorHandler Toasts = null!;
        public GUISwitch Switch = null!;
        public UIGroupController Groups = null!;
        public SpinnerManager Spinners = null!;
        public SceneObject Plates = null!;
        public CharacterCanvasManager PlayerPlates = null!;
        public MobCanvasManager MobPlates = null!;
        public VendorCanvasManager VendorPlates = null!;
        public PlateSpawner Spawner = null!;
        public CanvasManager Popups = null!;
        public HudBinder Binder = null!;
    }

    /// <summary>
    /// The root receives the HUD-wide components itself (groups, pop-ups, binder, keys, pins,
    /// switch), while the visible parts become its children.
    /// </summary>
    public static Handles Build(SceneObject root, InGameController world)
    {
        var h = new Handles();
        var hub = StaticItems.Instance;
        BuildPlates(h, root);
        // Binds to the spawner that exists now, so BuildPlates has to run first; with a null
        // spawner this line would throw.
        world.showHealth = h.Spawner.ShowHealth;
        BuildStatus(h, root);
        BuildMenu(h, root, world);

        h.Banner = Theme.BannerStrip(root.Transform, "Banner");
        h.Banner.SceneObject.SetActive(false);
        var toasts = Theme.Place(Theme.Node(root.Transform, "Toasts"), Theme.Top, new Vector2(Theme.ToastWidth, ToastsHeight), new Vector2(0f, -ToastsTop));
        h.Toasts = toasts.AddComponent<FloatingErrorHandler>();
        h.Toasts.error = Theme.ToastTemplate(-Theme.ToastHeight);
        h.Toasts.maxNum = 5;

        // Needs both earlier results: it keeps h.Plates for the name tags and finds the Hide HUD
        // button inside the menu bar by name.
        BuildSwitch(h, root);
        BuildConnection(root);

        h.Groups = root.AddComponent<UIGroupController>();
        // Showing or hiding the main group concerns the status panel, the menu bar and the menu
        // panel. Plates, banner and toasts are not listed in it.
        h.Groups.uiGroups.Add(new UIGroup { type = UIGroupType.Main, uis = { h.Status, h.MenuBar, h.Menu.SceneObject } });
        h.Groups.uiGroups.Add(new UIGroup { type = UIGroupType.Mmr });

        // The last child added here, so spinners draw over the rest of the HUD.
        var spinners = Theme.Stretched(root.Transform, "Spinners");
        h.Spinners = spinners.AddComponent<SpinnerManager>();
        h.Spinners._spinner = new Template(parent => Spinner.Build(parent!));

        h.Popups = root.AddComponent<CanvasManager>();
        // Closing the pop-ups closes the NPC menu too (only ever closes it).
        h.Popups.closeTalk = () => world.nPCManager?.npcTalk?.OnOff();
        world.canvasManager = h.Popups;
        // The binder gets the world and the parts it works on only now, when the steps above have
        // made them all.
        h.Binder = root.AddComponent<HudBinder>();
        h.Binder.hub = world;
        h.Binder.bars = h.Bars;
        h.Binder.menu = h.Gates;
        h.Binder.banner = h.Banner;
        h.Binder.toasts = h.Toasts;
        h.Binder.guiSwitch = h.Switch;
        // The keys use the same switch and menu objects as the on-screen buttons, so both ways of
        // input act on one state.
        var keys = root.AddComponent<HudKeys>();
        keys.guiSwitch = h.Switch;
        keys.menu = h.Menu;

        // Without a StaticItems instance the HUD is still complete; it is just not published
        // there.
        if (hub != null)
        {
            hub.notification = h.Pins.SceneObject;
            hub.uiGroupController = h.Groups.SceneObject;
        }
        return h;
    }

    /// <summary>
    /// Makes the overhead plates' layer and the managers for monsters, stalls and players. It runs
    /// before the other steps so that its layer sits beneath what they add.
    /// </summary>
    private static void BuildPlates(Handles h, SceneObject root)
    {
        var layer = Theme.Stretched(root.Transform, "Plates");
        // Over the camera wheel, under every other part of the HUD.
        if (root.Transform.Find("CameraWheel") is { } wheel) layer.Transform.SetSiblingIndex(wheel.GetSiblingIndex() + 1);
        h.Plates = layer;
        // A function rather than a camera, so each call yields the camera active at that time: the
        // rig's first, else the main one, or null when neither exists.
        Func<Lumora.Engine.Rendering.Camera?> camera = () => InGameController.Instance?.cameraRig?.activeCamera ?? StaticItems.Instance?.mainCamera;
        // One plate manager a kind, each on its own layer: monsters under stalls under players.
        h.MobPlates = Theme.Stretched(layer.Transform, "Monsters").AddComponent<MobCanvasManager>();
        h.MobPlates.characterCanvas = Theme.MobPlateTemplate();
        h.MobPlates.camera = camera;
        h.VendorPlates = Theme.Stretched(layer.Transform, "Stalls").AddComponent<VendorCanvasManager>();
        h.VendorPlates.characterCanvas = Theme.VendorPlateTemplate();
        h.VendorPlates.camera = camera;
        h.PlayerPlates = Theme.Stretched(layer.Transform, "Players").AddComponent<CharacterCanvasManager>();
        h.PlayerPlates.characterCanvas = Theme.PlayerPlateTemplate();
        h.PlayerPlates.camera = camera;
        // The relation is asked for through a function too, so a plate can follow a player's state
        // as it changes.
        h.PlayerPlates.stateOf = StateOf;
        h.Spawner = layer.AddComponent<PlateSpawner>();
        // The spawner is given the player and monster managers; the stall manager is reached
        // through h.VendorPlates.
        h.Spawner.players = h.PlayerPlates;
        h.Spawner.mobs = h.MobPlates;
    }

    /// <summary>
    /// How the local player sees another player, as the player's own tick last wrote it (an enemy whenever it may
    /// be attacked, a friend in the party, else normal): the plate shows the same relation the fighter answers by.
    /// </summary>
    public static ClientState StateOf(MoveController player) => player.clientState;

    /// <summary>
    /// Builds the panel at the top left: the portrait at its left side, then heading and three bars
    /// stacked in the space the column's padding leaves free.
    /// </summary>
    private static void BuildStatus(Handles h, SceneObject root)
    {
        var panel = Theme.Place(Theme.Panel(root.Transform, "Status"), Theme.TopLeft, StatusSize, StatusOffset);
        h.Status = panel;
        var column = Theme.Column(panel, 4f, 10);
        column.ChildForceExpandHeight = false;
        // The played character's card, kept as a still picture, beside the bars.
        column.Padding = new Padding(10 + (int)PortraitSide + 10, 10, 10, 10);
        var portrait = Theme.Box(panel.Transform, "Portrait", Theme.Track).SceneObject;
        // Takes the portrait out of the column, which would otherwise stack it above the heading.
        // Its place comes from the next line alone.
        portrait.AddComponent<LayoutElement>().IgnoreLayout = true;
        Theme.Place(portrait, Theme.Left, new Vector2(PortraitSide, PortraitSide), new Vector2(10f, 0f));
        var picture = Theme.Fill(Theme.Node(portrait.Transform, "Picture")).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        h.Portrait = portrait.AddComponent<DisplayImage>();
        h.Portrait.image = picture;
        var top = Theme.Strip(panel.Transform, "Heading", HeadingHeight, Theme.Gap);
        // Keeps level and name at the left of the strip: the level has a fixed 100 and the name
        // takes the rest, so the name starts at the same spot for one digit or three.
        top.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        var level = Theme.Label(top.Transform, "Level", "", LabelKind.Body, TextAnchor.MiddleLeft);
        level.Color = Theme.Accent;
        Theme.Size(level.SceneObject, 100f, HeadingHeight);
        var name = Theme.Label(top.Transform, "Name", "", LabelKind.Body, TextAnchor.MiddleLeft);
        Theme.Grow(name.SceneObject, 1f, 0f);
        h.Bars = panel.AddComponent<CharacterIndicator>();
        h.Bars.level = level;
        h.Bars.name = name;
        h.Bars.hp = Theme.StatusBar(panel.Transform, "Health", Theme.HealthFill);
        h.Bars.mp = Theme.StatusBar(panel.Transform, "Mana", Theme.ManaFill);
        h.Bars.exp = Theme.StatusBar(panel.Transform, "Experience", Theme.ExperienceFill, percentage: true);
    }

    /// <summary>
    /// Builds the bar with its two buttons, the menu panel with its entries, the click handlers and
    /// the unread pins. The entries must exist before handlers and pins, as both look them up in
    /// h.Entries.
    /// </summary>
    private static void BuildMenu(Handles h, SceneObject root, InGameController world)
    {
        var bar = Theme.Place(Theme.Node(root.Transform, "MenuBar"), Theme.TopRight, MenuBarSize, CornerOffset);
        Theme.Line(bar, Theme.Gap);
        h.MenuBar = bar;
        var hide = Theme.KitButton(bar.Transform, "HideHud", "Hide HUD");
        Theme.Grow(hide.SceneObject, 1f, 0f);
        var open = Theme.KitButton(bar.Transform, "Menu", "Menu", ButtonKind.Primary);
        Theme.Grow(open.SceneObject, 1f, 0f);

        // A sibling of the bar, not its child: inside the bar the row layout would size the panel
        // like a button.
        var panel = Theme.FramedPanel(bar.Transform.Parent!, "MainMenuPanel");
        Theme.Rect(panel).SizeDelta = MenuPanelSize;
        panel.Tag = CanvasManager.PopupCanvas;
        var body = Theme.Body(panel);
        h.MenuBody = body;
        Theme.Column(body.SceneObject, Theme.Gap, 14).ChildForceExpandHeight = false;
        Theme.Label(body, "Title", "Menu", LabelKind.Accent, TextAnchor.MiddleLeft);
        var grid = Theme.Node(body, "Entries");
        // Inactive while the gates' list is being filled and active again after the loop, so
        // LumoraMainMenu does not wake to a half-filled menu.
        grid.SetActive(false);
        var gates = grid.AddComponent<LumoraMainMenu>();
        gates.disable = Theme.CoverTemplate();
        // Evaluated on each call, so the gates follow the character as it is then. With no
        // character yet, all four flags are false.
        gates.gates = () => world.moveController?.Character is { } c ? MainMenuGates.Of(c) : new MainMenuGates(false, false, false, false);
        Theme.Column(grid, Theme.Gap).ChildForceExpandHeight = false;
        SceneObject? row = null;
        for (int i = 0; i < Entries.Length; i++)
        {
            // A new row starts at each even index. The 13 entries give 7 rows, the last begun at
            // index 12.
            if (i % 2 == 0) row = Theme.Strip(grid.Transform, "Row", Theme.SmallButtonHeight, Theme.Gap);
            var (entryName, caption, _) = Entries[i];
            var b = Theme.KitButton(row!.Transform, entryName, caption);
            Theme.Grow(b.SceneObject, 1f, 0f);
            gates.menus.Add(b.SceneObject);
            // The name is both the object name the gates read and the key for the handlers below,
            // so renaming an entry means changing every lookup of it.
            h.Entries[entryName] = b.GetComponent<Button>()!;
        }
        // With an odd number of entries an empty cell fills the last row; without it the lone
        // button would stretch over the full width.
        if (Entries.Length % 2 == 1) Theme.Grow(Theme.Node(row!.Transform, "Spacer"), 1f, 0f);
        grid.SetActive(true);
        h.Gates = gates;

        var slider = panel.AddComponent<SliderController>();
        slider.layout = SliderLayoutEnum.Center;
        slider.alignment = SliderAlignmentEnum.Right;
        slider.speed = 0.2f;
        // The menu starts closed, until the Menu button or a key opens it.
        slider.isShow = false;
        var menu = panel.AddComponent<HudMenu>();
        menu.slider = slider;
        menu.gates = gates;
        h.Menu = menu;
        open.GetComponent<Button>()!.OnClick.AddListener(menu.Toggle);
        // The entry handlers share one pattern: close the menu, then open the window. The window
        // is looked up at the click, so it may be set after Build; if it is missing, the click
        // just closes the menu.
        h.Entries["Settings"].OnClick.AddListener(() =>
        {
            menu.Close();
            UI.Settings.instance?.SceneObject.SetActive(true);
        });
        h.Entries["Skills"].OnClick.AddListener(() =>
        {
            menu.Close();
            world.skillListManager?.SceneObject.SetActive(true);
        });
        h.Entries["Quests"].OnClick.AddListener(() =>
        {
            menu.Close();
            world.questManager?.SceneObject.SetActive(true);
        });
        h.Entries["Backpack"].OnClick.AddListener(() =>
        {
            menu.Close();
            world.equipmentManager?.Open();
        });
        // The stall is reached through the equipment manager, so it opens only when both that and
        // its vendor manager exist.
        h.Entries[LumoraMainMenu.Vendor].OnClick.AddListener(() =>
        {
            menu.Close();
            world.equipmentManager?.vendorManager?.OpenShop();
        });
        h.Entries["Messages"].OnClick.AddListener(() =>
        {
            menu.Close();
            ChatManager.Instance?.OpenPrivate();
        });
        h.Entries["Profile"].OnClick.AddListener(() =>
        {
            menu.Close();
            world.characterManager?.OpenManager(nameof(ManagerPanelType.Stats));
        });
        // The literal must equal LumoraMainMenu.Vehicle, under which the button was stored;
        // otherwise the lookup throws while the HUD is being built. The same goes for "Pet" below.
        h.Entries["Vehicle"].OnClick.AddListener(() =>
        {
            menu.Close();
            world.equipmentManager?.OpenOn(InGame.EquipmentPanelType.Vehicle);
        });
        h.Entries["Pet"].OnClick.AddListener(() =>
        {
            menu.Close();
            world.equipmentManager?.OpenOn(InGame.EquipmentPanelType.Pet);
        });
        // Unlike the entries that open a window, this one toggles: a second click on Party asks
        // the manager to switch the window again.
        h.Entries["Party"].OnClick.AddListener(() =>
        {
            menu.Close();
            world.partyManager?.ToggleWindow();
        });
        // Read now, not at the click. The party manager must be on the world before Build runs, or
        // the binding is skipped without notice.
        world.partyManager?.BindSliderButton(h.Entries["Party"]);
        h.Entries[LumoraMainMenu.Guild].OnClick.AddListener(() =>
        {
            menu.Close();
            world.characterManager?.guildManager?.Open();
        });

        var pins = root.AddComponent<UINotificationManager>();
        // Asked for on demand, since the character may be missing or change after the HUD is
        // built; null means there is none.
        pins.characterId = () => world.moveController?.CharacterId;
        // Must be the first entry added, because its pin is assigned through index 0 further down.
        // The menu button is listed as its own parent.
        pins.notificationPanels.Add(new UINotification { panelType = UINotificationPanel.Menu, parentPanel = UINotificationPanel.Menu, container = open.Transform });
        var entryPin = PinTemplate(EntryPinOffset);
        // Entries with a null pin are skipped. Six of the 13 have one, so the list ends with seven
        // items including the menu's, and each of the six names Menu as its parent.
        foreach (var (entryName, _, pin) in Entries)
            if (pin is { } p)
                pins.notificationPanels.Add(new UINotification { panelType = p, parentPanel = UINotificationPanel.Menu, container = h.Entries[entryName].Transform });
        pins.notification = entryPin;
        // The menu button's own pin sits nearer its centre: made now, hidden until something is unread.
        var menuPin = PinTemplate(PinOffset).Instantiate(open.Transform);
        menuPin.SetActive(false);
        // Gives the menu entry its ready-made pin, since the shared template set above carries the
        // offset meant for the entries.
        pins.notificationPanels[0].pin = menuPin;
        h.Pins = pins;
    }

    /// <summary>An unread pin that wiggles while it shows.</summary>
    public static ITemplate PinTemplate(Vector2 offset)
    {
        // The inner template is made once and captured; each instantiation then makes its own pin
        // and adds the Notification component to it.
        var pin = Theme.PinTemplate(offset);
        return new Template(parent =>
        {
            var o = pin.Instantiate(parent);
            o.AddComponent<Notification>();
            return o;
        });
    }

    /// <summary>Beside the fps label: the last round trip in ms, its signal bar and the battery when the device reads one.</summary>
    private static void BuildConnection(SceneObject root)
    {
        // Starts 180 from the left to leave room for the fps label. The three parts take 70 + 40 +
        // 70 = 180 of the 220, and the rest is for the gaps.
        var corner = Theme.Place(Theme.Node(root.Transform, "Connection"), Theme.TopLeft, new Vector2(220f, 30f), new Vector2(180f, -12f));
        var line = Theme.Line(corner, Theme.Gap);
        line.ChildForceExpandWidth = false;
        // The signal bar keeps its own thin height beside the texts.
        line.ChildForceExpandHeight = false;
        line.ChildAlignment = TextAnchor.MiddleLeft;
        var hud = corner.AddComponent<ConnectionHud>();
        hud.ms = Theme.Label(corner.Transform, "Ms", "", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Size(hud.ms.SceneObject, 70f, 24f);
        var bars = Theme.Box(corner.Transform, "Signal", Theme.Track);
        Theme.Size(bars.SceneObject, 40f, 10f);
        hud.signal = Theme.Fill(Theme.Box(bars.Transform, "Fill", Theme.SignalGood).SceneObject).GetComponent<Image>()!;
        // A filled image shows a share of its width from 0 to 1, so the bar's length follows
        // FillAmount without resizing. It starts at 0 and stays empty until a value is written.
        hud.signal.Type = Image.ImageType.Filled;
        hud.signal.Method = Image.FillMethod.Horizontal;
        hud.signal.FillAmount = 0f;
        hud.batteryLife = Theme.Label(corner.Transform, "Battery", "", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Size(hud.batteryLife.SceneObject, 70f, 24f);
        // Beside the fps label over the bright world: the same dark edge keeps them readable.
        foreach (var t in new[] { hud.ms, hud.batteryLife })
        {
            t.RaycastTarget = false;
            t.SceneObject.AddComponent<Outline>();
        }
    }

    /// <summary>
    /// Sets up two canvas groups, the HUD itself and the layer shown in its absence, and gives both
    /// to GUISwitch together with the buttons that change between them.
    /// </summary>
    private static void BuildSwitch(Handles h, SceneObject root)
    {
        // Reuses a group already on the root, so the HUD is governed by a single one.
        var main = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        // While the HUD is hidden: a camera wheel over the whole screen and the button that brings the HUD back.
        var hidden = Theme.Stretched(root.Transform, "HiddenHud");
        // Made before the Show HUD button, so the button lies on top and still takes its clicks
        // although the wheel covers the screen.
        var wheel = Theme.Stretched(hidden.Transform, "CameraWheel").AddComponent<LookMovement>();
        wheel.MovementRange = 0;
        var show = Theme.Place(Theme.Node(hidden.Transform, "ShowHud"), Theme.TopRight, new Vector2(140f, Theme.SmallButtonHeight), CornerOffset);
        Theme.Line(show, 0f);
        var showButton = Theme.KitButton(show.Transform, "ShowHudButton", "Show HUD");
        Theme.Grow(showButton.SceneObject, 1f, 0f);
        var group = hidden.AddComponent<CanvasGroup>();
        // This layer is a child of the root, so the root's group would hide it and block its
        // clicks along with the HUD. Ignoring parent groups keeps the Show HUD button usable.
        group.IgnoreParentGroups = true;
        var sw = root.AddComponent<GUISwitch>();
        sw.mainGroup = main;
        sw.switchGroup = group;
        sw.cameraWheel = wheel;
        // Found by the names BuildMenu gave these objects, so a rename there leaves this null
        // instead of failing. Mind the fields: "on" holds the Hide HUD button and "off" the Show
        // HUD one.
        sw.on = root.Transform.Find("MenuBar")?.Find("HideHud")?.SceneObject.GetComponent<Button>();
        sw.off = showButton.GetComponent<Button>();
        var plates = h.Plates;
        // Name tags are hidden by deactivating the whole plates layer. The check skips the call
        // when the layer is already in the wanted state.
        sw.nameTags = on => { if (plates.ActiveSelf != on) plates.SetActive(on); };
        // Comes after the wiring, because it puts the switch in its starting state, HUD shown,
        // using the fields set above.
        sw.Toggle(true);
        h.Switch = sw;
    }
}

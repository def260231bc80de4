using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The one item details popup: the tooltip of the item tapped, its kind, a countdown for a timed owned item,
/// and the buttons by the panel it was tapped in and the equipment window's tab. Each button calls the panel
/// that owns the action and closes the popup; the popup itself changes nothing and sends nothing.
/// </summary>
public class EquipmentDetails : Component
{
    public const float ExpiryInterval = 0.25f;

    public SceneObject? toShow;
    public ExpiryCountdown? expirationDetails;
    public Text? details;
    public Text? equipmentType;
    public Button? useButton;
    public Button? dropButton;
    public Button? rankButton;
    public Button? cancelButton;
    /// <summary>The hub whose panels the buttons act on; the in-world hub's when unset.</summary>
    public EquipmentManager? hub;

    /// <summary>The id of the item shown (an owned item's instance id, an entry's id or a catalogue id).</summary>
    public int id;

    private Action? _expirationCall;
    private float _expiryTimer;

    public static EquipmentDetails? Instance => GameContext.Current?.Find<EquipmentDetails>();

    private EquipmentManager? Hub => hub ?? InGameController.Instance?.equipmentManager;

    /// <summary>Whether the body shows.</summary>
    public bool IsShown => toShow is { ActiveSelf: true };

    /// <summary>The last buttons set up, for the window's own checks.</summary>
    public ItemButtons Buttons { get; private set; }

    protected override void Awake() => GameContext.Of(Scene).Set(this);

    protected override void OnEnable() => GameContext.Of(Scene).Set(this);

    protected override void OnDisable()
    {
        Hub?.actions?.DeSelect();
        Show(useButton, false);
    }

    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    protected override void Update()
    {
        _expiryTimer -= StaticItems.deltaTime;
        if (_expiryTimer > 0f) return;
        _expiryTimer = ExpiryInterval;
        SetExpiration();
    }

    // ---------- showing ----------

    public void Show(CharacterEquipment characterEquipment)
    {
        Hub?.storeManager?.quantityManager?.Hide();
        HideAll();
        if (ItemRecords.Of(characterEquipment) == null) return;
        id = characterEquipment.id;
        var builder = new CharacterEquipmentDetailsBuilder(characterEquipment);
        builder.SetInformation(details, equipmentType);
        Show(toShow, true);
        _expirationCall = builder.SetExpiration(expirationDetails);
        SetExpiration();
    }

    public void Show(Equipment equipment, bool showPrice)
    {
        HideAll();
        id = equipment.id;
        new EquipmentDetailsBuilder(equipment, showPrice).SetInformation(details, equipmentType);
        Show(toShow, true);
    }

    public void Show(NPCEquipment npcEquipment)
    {
        HideAll();
        Hub?.storeManager?.quantityManager?.Hide();
        if (npcEquipment.equipment == null) return;
        id = npcEquipment.equipment_id;
        new NpcEquipmentDetailsBuilder(npcEquipment).SetInformation(details, equipmentType);
        Show(toShow, true);
    }

    /// <summary>The body stays hidden: the caller follows with <see cref="SetButtons"/>.</summary>
    public void Show(CoinEquipment coinEquipment)
    {
        HideAll();
        if (coinEquipment.equipment == null) return;
        id = coinEquipment.id;
        new CoinEquipmentDetailsBuilder(coinEquipment).SetInformation(details, equipmentType);
    }

    public void Show(ProfileEquipment profileEquipment)
    {
        HideAll();
        var entry = profileEquipment.coinEquipment;
        if (entry?.equipment == null) return;
        id = profileEquipment.id;
        // A bank item may be shown before the market was ever built: its sale price is taken from the sales running now.
        entry.salePrice = MarketManager.SalePriceNow(Database.Instance, entry);
        new CoinEquipmentDetailsBuilder(entry).SetInformation(details, equipmentType);
    }

    public void Show(RewardEquipment rewardEquipment, Action<int> action)
    {
        HideAll();
        if (rewardEquipment.equipment is not { } equipment) return;
        id = rewardEquipment.equipment_id;
        new EquipmentDetailsBuilder(equipment, true).SetInformation(details, equipmentType);
        Show(toShow, true);
        SetUseButton("CLAIM", id, action);
    }

    // ---------- buttons ----------

    /// <summary>Sets up the buttons for an item tapped in a panel of that kind; <paramref name="equipment"/> is the owned item, or none.</summary>
    public void SetButtons(int id, EquipmentPanelType panel, CharacterEquipment? equipment)
    {
        var plan = Plan(id, panel, equipment);
        Buttons = plan;
        Show(toShow, true);
        useButton?.OnClick.RemoveAllListeners();
        Show(useButton, false);
        Show(cancelButton, false);
        Show(dropButton, false);
        Show(rankButton, false);
        if (plan.Rank && Hub?.openTopRanks is { } ranks)
        {
            Show(rankButton, true);
            SetButtonText(rankButton, "VIEW RANK");
            rankButton!.OnClick.RemoveAllListeners();
            rankButton.OnClick.AddListener(ranks);
        }
        if (plan.Drop && Hub?.drop is { } drop && dropButton != null)
        {
            Show(dropButton, true);
            dropButton.OnClick.RemoveAllListeners();
            dropButton.OnClick.AddListener(() =>
            {
                drop(id);
                Close();
            });
        }
        if (plan.Use != null && plan.UseAction != null) SetUseButton(plan.Use, id, plan.UseAction);
    }

    /// <summary>
    /// What <see cref="SetButtons"/> offers, decided from the panel, the window's tab and the item. A button to
    /// sell, deposit, trade or list an item is never offered for an item that must stay with the player: worn,
    /// listed in the own stall, or not droppable by its catalogue entry or by itself.
    /// </summary>
    public ItemButtons Plan(int id, EquipmentPanelType panel, CharacterEquipment? equipment)
    {
        var tab = CurrentTab;
        var (label, action) = GetUseEquipment(panel, equipment);
        var rule = UseButtonRule(equipment, tab);
        if (!rule.Enabled) return new ItemButtons(null, null, false, rule.Rank);
        if (label != null) return new ItemButtons(label, action, false, rule.Rank);
        if (panel != EquipmentPanelType.Inventory || !Backpack.CanShowButtons(tab)) return new ItemButtons(null, null, false, rule.Rank);
        var (label2, action2) = GetUseInventoryEquipment(tab);
        if (tab == EquipmentPanelType.Store && Hub?.storeManager is { } seller) action2 = seller.Sell;
        if (tab == EquipmentPanelType.Trade && Hub?.tradeManager is { } trader) action2 = trader.AddTrade;
        if (tab == EquipmentPanelType.Vendor && Hub?.vendorManager is { IsMe: true } lister) action2 = lister.AddSell;
        if (tab == EquipmentPanelType.Locker && Hub?.lockerManager is { } keeper) action2 = keeper.Deposit;
        // An item offered in an open trade stays put: no sell, deposit, list, use or drop until the trade ends.
        if (equipment != null && Hub?.IsItemLocked(equipment.id) == true) return new ItemButtons(null, null, false, rule.Rank);
        if (label2 != null)
            return equipment != null && !MayLeave(equipment) ? new ItemButtons(null, null, false, rule.Rank) : new ItemButtons(label2, action2, false, rule.Rank);
        if (equipment == null) return new ItemButtons(null, null, false, rule.Rank);
        bool drop = ShouldEnableDropButton(equipment);
        var record = ItemRecords.Of(equipment);
        var hub = Hub;
        if (record != null && record.IsEquipable() && !equipment.isEquiped)
        {
            var panelFor = record.equipmentType == EquipmentType.Costume ? hub?.costumeManager : hub?.equipedManager;
            return new ItemButtons("EQUIP", panelFor == null ? null : panelFor.Equip, drop, rule.Rank);
        }
        if (!equipment.isEquiped) return new ItemButtons(rule.Label, hub?.useItem, drop, rule.Rank);
        // Worn: the backpack's own drop action on the Inventory tab takes it off.
        Action<int>? unequip = record != null && record.IsEquipable() && hub?.backpack is { } backpack ? backpack.Use : null;
        return new ItemButtons("UNEQUIP", unequip, drop, rule.Rank);
    }

    private EquipmentPanelType CurrentTab => Hub?.GetCurrentTab() ?? EquipmentPanelType.Inventory;

    /// <summary>The use button of the tapped panel; the panels not built yet give their label with no action.</summary>
    public (string? Label, Action<int>? Action) GetUseEquipment(EquipmentPanelType type, CharacterEquipment? ce)
    {
        switch (type)
        {
            case EquipmentPanelType.Bank: return ("TRANSFER", Hub?.bankManager is { } bank ? bank.Open : null);
            case EquipmentPanelType.Store: return ("BUY", Hub?.storeManager is { } store ? store.Buy : null);
            case EquipmentPanelType.Locker: return ("TRANSFER", Hub?.lockerManager is { } locker ? locker.WithdrawSend : null);
            case EquipmentPanelType.Market: return ("BUY", (Hub?.marketBankManager ?? Hub?.bankManager) is { } buyer ? buyer.Buy : null);
            case EquipmentPanelType.Trade:
                // Only the local player's own offered items can be withdrawn.
                return ("REMOVE ITEM", ce != null && Hub?.tradeManager is { } t && t.me?.offered.Contains(ce.id) == true && !t.IsLocked ? t.Remove : null);
            case EquipmentPanelType.Vendor:
                if (Hub?.vendorManager is { IsMe: false } stall) return ("BUY", stall.Buy);
                if (ce != null && Hub?.vendorManager is { IsOpen: false } own && own.listing.Exists(l => l.Item.id == ce.id)) return ("REMOVE ITEM", own.RemoveSell);
                return (OwnStallOpen() ? "REMOVE ITEM" : "BUY", null);
        }
        var record = ItemRecords.Of(ce);
        if (record?.equipmentType != EquipmentType.Card) return (null, null);
        var card = record.card;
        if (card.cardType == CardType.InGameEvent && card.inGameEventType == InGameEventType.Mmr)
            return type == EquipmentPanelType.Inventory ? ("FIND MATCH", InGameController.Instance?.mmrManager is { } mmr ? mmr.FindPvp : null) : (null, null);
        if (card.cardType is CardType.Face or CardType.Hair or CardType.Emote or CardType.Dance) return ("OPEN STYLES", Hub?.openStyles);
        return (null, null);
    }

    /// <summary>The use button of a backpack item on the window's current tab.</summary>
    public static (string? Label, Action<int>? Action) GetUseInventoryEquipment(EquipmentPanelType tab) => tab switch
    {
        EquipmentPanelType.Store => ("SELL", null),
        EquipmentPanelType.Locker => ("DEPOSIT", null),
        EquipmentPanelType.Trade => ("ADD ITEM", null),
        EquipmentPanelType.Vendor => ("SELL", null),
        _ => (null, null),
    };

    public static bool IsStoreLocker(EquipmentPanelType tab) =>
        tab is EquipmentPanelType.Store or EquipmentPanelType.Locker or EquipmentPanelType.Trade or EquipmentPanelType.Vendor;

    public bool IsStoreLocker() => IsStoreLocker(CurrentTab);

    private readonly record struct UseRule(bool Enabled, string? Label, bool Rank);

    // Whether the use button may show, with the label it is given and whether the view-rank button shows.
    private static UseRule UseButtonRule(CharacterEquipment? ce, EquipmentPanelType tab)
    {
        if (ce == null) return new UseRule(true, null, false);
        if (ListedInOwnStall(ce)) return new UseRule(false, "USE", false);
        var record = ItemRecords.Of(ce);
        if (record == null) return new UseRule(false, "USE", false);
        if (record.equipmentType == EquipmentType.Card && record.card.cardType == CardType.InGameEvent && record.card.inGameEventType == InGameEventType.Mmr)
            return new UseRule(true, "FIND MATCH", true);
        bool storeLike = IsStoreLocker(tab);
        if (record.canEquipUsable || record.IsEquipable())
        {
            if (storeLike && (record.isNonDrop || ce.isEquiped)) return new UseRule(false, "USE", false);
            return new UseRule(true, ce.isEquiped ? "UNEQUIP" : "USE", false);
        }
        if (record.isNonDrop || !storeLike)
            return record.equipmentType == EquipmentType.Scroll ? new UseRule(true, "LEARN", false) : new UseRule(false, "USE", false);
        return new UseRule(true, "USE", false);
    }

    /// <summary>Whether the use button may show for the item on the current tab.</summary>
    public bool ShouldEnableUseButton(CharacterEquipment? ce) => UseButtonRule(ce, CurrentTab).Enabled;

    /// <summary>No drop for a worn, listed or non-droppable item (the catalogue's flag or the item's own).</summary>
    public static bool ShouldEnableDropButton(CharacterEquipment equipment)
    {
        var record = ItemRecords.Of(equipment);
        return !(equipment.isEquiped || equipment.isVendSell || record?.isNonDrop == true || equipment.isNonDrop);
    }

    /// <summary>Whether the item may leave the player (be sold, deposited, traded or listed).</summary>
    public static bool MayLeave(CharacterEquipment equipment) => ShouldEnableDropButton(equipment) && !ListedInOwnStall(equipment);

    /// <summary>Whether the local player's open stall lists the item.</summary>
    public static bool ListedInOwnStall(CharacterEquipment item)
    {
        var client = Client.Instance;
        var me = InGameController.Instance?.moveController?.Character;
        if (client == null || me == null || !client.vendors.TryGetValue(me.id, out var stall) || stall == null) return false;
        return stall.vendor?.vendorItems.ContainsKey(item.id) == true;
    }

    private static bool OwnStallOpen()
    {
        var client = Client.Instance;
        var me = InGameController.Instance?.moveController?.Character;
        return client != null && me != null && client.vendors.ContainsKey(me.id);
    }

    public void SetUseButton(string use, int equipmentId, Action<int> method)
    {
        if (useButton == null) return;
        useButton.OnClick.RemoveAllListeners();
        SetButtonText(useButton, use);
        Show(useButton, true);
        if (Hub?.tradeLocked?.Invoke() == true || Hub?.tradeManager is { IsLocked: true, SceneObject.ActiveInHierarchy: true }) Show(useButton, false);
        useButton.OnClick.AddListener(() =>
        {
            method(equipmentId);
            Close();
        });
    }

    public static void SetButtonText(Button? button, string text)
    {
        if (button == null || button.Transform.ChildCount == 0) return;
        var label = button.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        if (label != null) label.Value = text;
    }

    /// <summary>The label on the use button, or none when it is hidden.</summary>
    public string? UseCaption => useButton is { } b && b.SceneObject.ActiveSelf && b.Transform.ChildCount > 0
        ? b.Transform.GetChild(0).SceneObject.GetComponent<Text>()?.Value : null;

    public void HideAll()
    {
        Show(toShow, false);
        _expirationCall = null;
        expirationDetails?.Clear();
        if (details != null) details.Value = "";
        Show(dropButton, false);
        Show(cancelButton, false);
        Show(useButton, false);
        Show(rankButton, false);
        Buttons = ItemButtons.None;
    }

    public void Reset() => HideAll();

    public void Close() => Show(toShow, false);

    public void SetExpiration()
    {
        if (_expirationCall == null) return;
        _expirationCall();
    }

    private static void Show(Component? c, bool on)
    {
        if (c != null) Show(c.SceneObject, on);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}

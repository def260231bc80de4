using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The account bank: what the account bought in the premium market, fetched over REST, moved into the
/// current character by the server (69). The same panel sends the market's purchase (67). Two of them exist,
/// the bank's and the market's, each redrawing the other after a reload the server caused. A list longer than
/// its slots is paged, never drawn past them.
/// </summary>
public class BankManager : DraggedPanel
{
    public const string BankFull = "Bank is full.";
    public const string NotEnoughCoin = "Not enough coin";

    /// <summary>Raised each time the panel is enabled (the feature gate).</summary>
    public readonly UiEvent OnEnabled = new();
    public ITemplate? equipmentImage;
    public Transform? content;
    public SceneObject? spinner;
    public bool draggable;
    public BankManager? otherBankManager;
    /// <summary>The page label ("1/2"), when the scene gives one.</summary>
    public Text? pageLabel;
    public readonly List<EquipmentImage> slots = new();
    /// <summary>The page shown, from 0.</summary>
    public int page;
    /// <summary>Slots a page; 0 for one backpack page (the bank tab). The market's own bank shows fewer.</summary>
    public int pageSize;

    private MoveController? _character;

    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set
        {
            _character = value;
            Refresh(true, false);
        }
    }

    public BankManager() => panelType = EquipmentPanelType.Bank;

    private static int Capacity => Math.Max(1, (int)(Database.Instance?.backpackSize ?? 48));

    private static List<ProfileEquipment> Items => Profile.instance?.profileEquipments ?? new List<ProfileEquipment>();

    private int PageSize => pageSize > 0 ? Math.Min(pageSize, Capacity) : Capacity;

    public int PageCount => Math.Max(1, (Items.Count + PageSize - 1) / PageSize);

    protected override void OnEnable()
    {
        OnEnabled.Invoke();
        Refresh(false, true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EquipmentDetails.Instance?.HideAll();
    }

    /// <summary>Reloads the bank; the twin redraws too when asked. An error shows the server's error and keeps the slots.</summary>
    public void Refresh(bool refreshOther, bool isSpinner)
    {
        var profile = Profile.instance;
        // Before the connection's services run (a scene built without them) there is nothing to ask.
        if (profile == null || Service.GenericDataService.Instance == null) return;
        if (isSpinner) spinner?.SetActive(true);
        profile.GetProfileEquipments((error, _) =>
        {
            spinner?.SetActive(false);
            if (error != null)
            {
                StaticItems.Instance?.confirmationPanel?.ShowError(error);
                return;
            }
            RefreshUI();
            if (refreshOther) otherBankManager?.RefreshUI();
        });
    }

    /// <summary>Creates the slot widgets, one page of them.</summary>
    public void Init()
    {
        if (content == null || equipmentImage == null) return;
        for (int i = slots.Count; i < PageSize; i++)
        {
            var slot = equipmentImage.Instantiate(content).GetComponent<EquipmentImage>()!;
            slot.Reset();
            slots.Add(slot);
        }
    }

    /// <summary>Redraws the page shown from the profile's bank list.</summary>
    public void RefreshUI()
    {
        if (content == null) return;
        if (slots.Count == 0) Init();
        var items = Items;
        page = Math.Clamp(page, 0, PageCount - 1);
        int first = page * PageSize;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            slot.Reset();
            if (first + i < items.Count) slot.Show(items[first + i], this, draggable);
        }
        if (pageLabel != null) pageLabel.Value = PageText(page, PageCount);
    }

    /// <summary>"2/3": the page shown of how many.</summary>
    public static string PageText(int page, int pages)
        => (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + pages.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Turn(int step)
    {
        int next = Math.Clamp(page + step, 0, PageCount - 1);
        if (next == page) return;
        page = next;
        RefreshUI();
    }

    /// <summary>The feature gate of the bank tab: off, the window goes back to the backpack.</summary>
    public void OnEnableBank() => Gate("Bank");

    /// <summary>The feature gate of the market tab.</summary>
    public void OnEnableMarket() => Gate("Market");

    private static void Gate(string feature)
    {
        if (StaticItems.Instance is { } hub && !hub.CheckFeature(feature, true))
            InGameController.Instance?.equipmentManager?.skillHeader?.ChangeTab((int)EquipmentPanelType.Inventory);
    }

    /// <summary>Moves the bank item into the character when the backpack of its kind has room (69); the server's answer reloads the bank.</summary>
    public void Open(int id)
    {
        var item = Items.Find(p => p.id == id);
        var ch = character?.Character;
        var kind = item?.coinEquipment?.equipment?.equipmentType;
        if (item == null || ch == null || kind == null) return;
        // The spinner goes with the item's update (26), the full backpack's line or the server's refusal (109).
        StaticItems.Instance?.spinner?.SetActive(true);
        BackpackUtil.DoFullBackpack(kind.Value, ch, () => Client.Instance?.Send(MessageTypes.openbank, new IntMessage(id), true), true);
    }

    /// <summary>The price paid now: the sale price while the entry is on sale, else the normal one.</summary>
    public static int PriceOf(CoinEquipment entry) => entry.salePrice > 0 ? entry.salePrice : entry.price;

    /// <summary>Why a purchase is refused before asking: the bank full (first), then the balance short; none when it may go.</summary>
    public static string? WhyNotBuy(int bankItems, int capacity, int price, int balance)
    {
        if (bankItems >= capacity) return BankFull;
        if (balance < price) return NotEnoughCoin;
        return null;
    }

    /// <summary>Buys the market entry into the bank after a question (67); the refusals say why.</summary>
    public void Buy(int id)
    {
        if (id is < short.MinValue or > short.MaxValue) return;
        var entry = Database.Instance?.coinEquipments.Item((short)id);
        var profile = Profile.instance;
        if (entry == null || profile == null) return;
        var dialogs = StaticItems.Instance?.confirmationPanel;
        switch (WhyNotBuy(Items.Count, Capacity, PriceOf(entry), profile.orvel))
        {
            case BankFull:
                ChatManager.Instance?.PushChat(ChatType.System, BankFull, SubChatType.Error);
                return;
            case NotEnoughCoin:
                dialogs?.ShowError(NotEnoughCoin, "Okay", null);
                return;
        }
        short entryId = entry.id;
        dialogs?.Show("Do you want to buy " + (entry.equipment?.name ?? entry.name), "BUY",
            () => Client.Instance?.Send(MessageTypes.buyiapitem, new ShortMessage(entryId), true), "Cancel", null, ConfirmationType.None);
    }

    /// <summary>The server's answer to a purchase (67): both panels reload, then the balance is read again.</summary>
    public void Bought()
    {
        Refresh(true, true);
        Profile.instance?.RefreshOrvel();
    }
}

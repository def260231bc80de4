using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The Upgrade tab: a wearable and a stone dropped into their slots, an optional protection stone, and a run
/// that counts down (about ten seconds, or three with the animation skipped) before it asks the server (80).
/// Both items are checked again when the request leaves: one that has gone stops the run and nothing is sent.
/// The result shows in the effect and as a system line; the items change through the server's 26 and 28.
/// </summary>
public class UpgradeManager : DraggedPanel
{
    public const int Countdown = 10;

    public UpgradeEffect? upgradingUiEffect;
    public Button? upgradeButton;
    public EquipmentImage? itemImg;
    public EquipmentImage? upgradeImg;
    public CharacterEquipment? item;
    public CharacterEquipment? upgrade;
    public Toggle? useRadiationProtection;
    public Toggle? skipStartUpgradingEffect;
    public int effectCountdown = Countdown;
    public bool doSkipAnim;
    public bool isUpgradeStarted;
    public bool isInteractable;
    /// <summary>The frame time counted; the scene clock's when unset.</summary>
    public Func<float>? deltaTime;

    private MoveController? _character;
    private float _token;
    private bool _wired;

    public UpgradeManager() => panelType = EquipmentPanelType.Upgrade;

    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set
        {
            _character = value;
            value?.ComputeStats();
        }
    }

    private Model.Character? Model => character?.Character;

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        upgradeButton?.OnClick.AddListener(StartUpgrading);
        skipStartUpgradingEffect?.OnValueChanged.AddListener(on => doSkipAnim = on);
    }

    protected override void OnEnable()
    {
        Wire();
        upgradingUiEffect?.Reset();
        effectCountdown = Countdown;
        isUpgradeStarted = false;
        Clear();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
        upgradingUiEffect?.Reset();
        if (upgradingUiEffect != null) upgradingUiEffect.animating = UpgradeAnimation.Stop;
    }

    public override void OnDrag(int id)
    {
        var found = ItemRecords.Find(Model, id);
        if (isUpgradeStarted || found == null || found.isEquiped || EquipmentDetails.ListedInOwnStall(found)) return;
        var record = ItemRecords.Of(found);
        if (record == null) return;
        if (record.equipmentType == EquipmentType.Equipable) ShowHighlight(0, true);
        else if (record.CanAddUpgrade()) ShowHighlight(1, true);
    }

    public override void OnDrop(int id)
    {
        if (dragInstance == null) return;
        var found = ItemRecords.Find(Model, id);
        if (!isUpgradeStarted && found != null && !EquipmentDetails.ListedInOwnStall(found)) Add(id);
        base.OnDrop(id);
    }

    /// <summary>Puts an unworn upgradable wearable without expiry into the item slot, or a stone into the stone slot.</summary>
    public void Add(int id)
    {
        var found = ItemRecords.Find(Model, id);
        if (found == null || found.isEquiped) return;
        var record = ItemRecords.Of(found);
        if (record == null) return;
        if (record.equipmentType == EquipmentType.Equipable && record.equipable.IsUpgradable() && found.expiration <= 0) item = found;
        else if (record.CanAddUpgrade()) upgrade = found;
        Refresh();
        SetButton(isInteractable);
    }

    /// <summary>Takes an item out (dropped back on the backpack, or the server took it).</summary>
    public void Remove(int id)
    {
        if (item?.id == id)
        {
            InGameController.Instance?.equipmentManager?.details?.HideAll();
            item = null;
        }
        else if (upgrade?.id == id) upgrade = null;
        Refresh();
    }

    /// <summary>Redraws both slots, validates the pair and sets the protection box off, usable only with a fitting protection stone.</summary>
    public void Refresh()
    {
        isInteractable = false;
        itemImg?.Reset();
        upgradeImg?.Reset();
        if (useRadiationProtection != null) useRadiationProtection.IsOn = false;
        var list = Model?.equipments;
        bool itemHeld = item != null && list != null && list.Contains(item);
        bool stoneHeld = upgrade != null && list != null && list.Contains(upgrade);
        if (itemHeld) itemImg?.Show(item, this, false);
        if (stoneHeld) upgradeImg?.Show(upgrade, this, false);
        if (itemHeld && stoneHeld) isInteractable = ValidateUpgradeLevel(item, upgrade);
        if (useRadiationProtection != null) useRadiationProtection.Interactable = itemHeld && HasProtection(item!);
    }

    /// <summary>The server's record of one of the two items (26): redrawn.</summary>
    public void Refresh(CharacterEquipment changed)
    {
        if (changed != item && changed != upgrade) return;
        Refresh();
        if (!isUpgradeStarted) SetButton(isInteractable);
    }

    private bool HasProtection(CharacterEquipment target)
    {
        var list = Model?.equipments;
        if (list == null) return false;
        foreach (var e in list)
            if (ItemRecords.Of(e) is { equipmentType: EquipmentType.Upgrade } r && r.upgrade.upgradeType == UpgradeType.Protection && r.upgrade.level >= target.GetLevel())
                return true;
        return false;
    }

    /// <summary>Whether the stone can take the item a step further: by the stone's kind, the item's slot and its level or resistance.</summary>
    public static bool ValidateUpgradeLevel(CharacterEquipment? item, CharacterEquipment? stone)
    {
        var s = ItemRecords.Of(stone)?.upgrade;
        var wear = ItemRecords.Of(item);
        if (s == null || wear == null || item == null || ItemRecords.Of(stone)!.equipmentType != EquipmentType.Upgrade) return false;
        var slot = wear.equipable.type;
        if (s.upgradeType == UpgradeType.Equipment && slot == EquipableType.Weapon) return item.GetLevel() < s.level;
        if (!(slot is >= EquipableType.Armor and <= EquipableType.Wings || slot is EquipableType.Ring or EquipableType.Earing)) return false;
        if (s.upgradeType == UpgradeType.Element)
        {
            if (item is not CharacterEquipmentArmor armor) return false;
            int have = s.elementType switch
            {
                ElementType.Fire => armor.fire,
                ElementType.Electric => armor.electric,
                ElementType.Ice => armor.ice,
                ElementType.Poison => armor.poison,
                _ => int.MaxValue,
            };
            return have < s.level;
        }
        if (s.upgradeType == UpgradeType.Armor) return item.GetLevel() < s.level;
        return false;
    }

    public void Clear()
    {
        item = null;
        upgrade = null;
        SetButton(false);
        Refresh();
    }

    /// <summary>The upgrade button: the run starts, with the animation or, skipped, a short count.</summary>
    public void StartUpgrading()
    {
        if (isUpgradeStarted || !isInteractable) return;
        upgradingUiEffect?.Reset();
        isUpgradeStarted = true;
        if (upgradingUiEffect != null) upgradingUiEffect.animating = doSkipAnim ? UpgradeAnimation.Stop : UpgradeAnimation.Start;
        if (doSkipAnim) effectCountdown = 2;
        SetButton(false);
    }

    /// <summary>The request, after both items are checked again: one that has gone, or a pair that no longer fits, ends the run unsent.</summary>
    public bool Upgrade()
    {
        var list = Model?.equipments;
        if (item == null || upgrade == null || list == null || !list.Contains(item) || !list.Contains(upgrade) || !ValidateUpgradeLevel(item, upgrade))
        {
            upgradingUiEffect?.Reset();
            if (upgradingUiEffect != null) upgradingUiEffect.animating = UpgradeAnimation.Stop;
            return false;
        }
        bool protect = useRadiationProtection is { IsOn: true, Interactable: true };
        Client.Instance?.Send(MessageTypes.upgrade, new ByteIntIntMessage((byte)(protect ? 1 : 0), item.id, upgrade.id), true);
        return true;
    }

    /// <summary>One tick of the run: the request leaves at 2, the run ends at 0.</summary>
    public void Cooldown()
    {
        if (effectCountdown == 2 && !Upgrade()) effectCountdown = 0;
        if (effectCountdown == 0)
        {
            Refresh();
            SetButton(isInteractable);
            isUpgradeStarted = false;
            effectCountdown = Countdown;
        }
        effectCountdown--;
    }

    protected override void Update()
    {
        DragStep();
        if (!isUpgradeStarted) return;
        _token += deltaTime?.Invoke() ?? StaticItems.deltaTime;
        if (_token < 1f) return;
        Cooldown();
        _token = 0f;
    }

    /// <summary>The server's result (80): the effect and the line.</summary>
    public void Upgraded(UpgradeResultType result)
    {
        upgradingUiEffect?.Run(result);
        DisplayUpgradeOutput(result);
    }

    public void DisplayUpgradeOutput(UpgradeResultType result)
    {
        var chat = ChatManager.Instance;
        switch (result)
        {
            case UpgradeResultType.Success: chat?.PushChat(ChatType.System, "Upgrade successful.", SubChatType.Success); break;
            case UpgradeResultType.Failed: chat?.PushChat(ChatType.System, "Upgrade failed.", SubChatType.Error); break;
            case UpgradeResultType.BackLevel: chat?.PushChat(ChatType.System, "Upgrade failed, Back to 0.", SubChatType.Error); break;
            case UpgradeResultType.Destroyed:
                chat?.PushChat(ChatType.System, "Upgrade failed, item destroyed.", SubChatType.Error);
                itemImg?.Reset();
                break;
        }
        if (!HasStones()) upgradeImg?.Reset();
    }

    private bool HasStones()
    {
        var list = Model?.equipments;
        if (list == null) return false;
        foreach (var e in list)
            if (ItemRecords.Of(e)?.equipmentType == EquipmentType.Upgrade) return true;
        return false;
    }

    private void SetButton(bool on)
    {
        if (upgradeButton != null && upgradeButton.Interactable != on) upgradeButton.Interactable = on;
    }
}

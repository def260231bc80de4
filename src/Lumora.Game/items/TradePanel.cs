using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Model;

namespace InGame;

/// <summary>One side of a trade: the player's name, its ten offered items, its gold and its lock marker.</summary>
public sealed class TradePanel : Component
{
    public const int Slots = 10;

    public Text? characterName;
    public Text? gold;
    public SceneObject? locker;
    public Button? addGold;
    /// <summary>The trade's drop panel: the local side's items are dragged back from it.</summary>
    public DraggedPanel? draggedPanel;
    public readonly List<EquipmentImage> equipmentImages = new();
    /// <summary>Whether this is the local player's side (its items can be dragged back and withdrawn).</summary>
    public bool isMine;
    /// <summary>The instance ids offered now, in the order shown.</summary>
    public readonly List<int> offered = new();
    private MoveController? _mc;

    public int tradeLength => offered.Count;

    public MoveController? mc
    {
        get => _mc;
        set
        {
            if (value == null) return;
            _mc = value;
            offered.Clear();
            if (characterName != null) characterName.Value = NameText(value.CharacterId, value.Character?.name);
        }
    }

    public bool IsLocked => locker != null && locker.ActiveSelf;

    public static string NameText(int id, string? name) => "(" + id.ToString(CultureInfo.InvariantCulture) + ") " + RichText.Escape(name ?? "");

    public static string GoldText(int gold) => gold.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>Shows a whole offer: the first ten items, the rest of the slots empty.</summary>
    public void UpdateTrade(IReadOnlyList<CharacterEquipment> items)
    {
        offered.Clear();
        for (int i = 0; i < equipmentImages.Count; i++)
        {
            var slot = equipmentImages[i];
            slot.Reset();
            if (i >= items.Count) continue;
            offered.Add(items[i].id);
            Draw(slot, items[i], isMine && !IsLocked);
        }
        for (int i = equipmentImages.Count; i < items.Count; i++) offered.Add(items[i].id);
    }

    public void ChangeGold(int value)
    {
        if (gold != null) gold.Value = GoldText(value);
    }

    /// <summary>The side locks: nothing is dragged from it, the marker shows and no more gold is added.</summary>
    public void Lock(bool on)
    {
        locker?.SetActive(on);
        if (addGold != null) addGold.Interactable = !on;
        if (!isMine) return;
        foreach (var slot in equipmentImages)
            if (slot.characterEquipment is { } item) Draw(slot, item, !on);
    }

    // Every offered item opens the popup when tapped; only the local side's, while unlocked, can be dragged back.
    private void Draw(EquipmentImage slot, CharacterEquipment item, bool draggable)
    {
        if (draggable) slot.Show(item, draggedPanel, true);
        else slot.Show(item, draggedPanel);
    }

    /// <summary>Empty, no gold, unlocked.</summary>
    public void Clear()
    {
        offered.Clear();
        foreach (var slot in equipmentImages) slot.Reset();
        ChangeGold(0);
        locker?.SetActive(false);
        if (addGold != null) addGold.Interactable = true;
    }
}

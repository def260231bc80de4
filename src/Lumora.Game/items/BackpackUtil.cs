using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>The free-room checks the store, the bank, the locker, bundles and rewards run before asking the server for items.</summary>
public static class BackpackUtil
{
    /// <summary>Runs <paramref name="action2"/> when the backpack of the item's kind has room for one more; reports a full one.</summary>
    public static void DoFullBackpack(EquipmentType eq, Model.Character ch, Action? action2, bool showConfirmation)
    {
        bool full = eq == EquipmentType.Costume ? ch.IsCostumeBackpackFull(1) : ch.IsBackPackFull(1);
        if (full) IsBackpackFull(showConfirmation);
        else action2?.Invoke();
    }

    /// <summary>"Inventory Is Full!" on the system channel, and in the error dialog when asked; the spinner goes.</summary>
    public static void IsBackpackFull(bool showConfirmation)
    {
        var hub = StaticItems.Instance;
        hub?.spinner?.SetActive(false);
        if (showConfirmation) hub?.confirmationPanel?.ShowError(Backpack.FullText, "Alright!", null);
        ChatManager.Instance?.PushChat(ChatType.System, Backpack.FullText, SubChatType.Error);
    }

    /// <summary>True when the bundle must not be opened: it holds nothing, or a backpack lacks room for its items.</summary>
    public static bool DoBundleFullBackpack(Bundle bundle, Model.Character ch, bool showConfirmation, Action? action1)
    {
        if (bundle.equipments == null || bundle.equipments.Count == 0) return true;
        int costumes = 0;
        foreach (var e in bundle.equipments)
            if (e?.equipment?.equipmentType == EquipmentType.Costume) costumes++;
        int others = bundle.equipments.Count - costumes;
        if ((costumes > 0 && ch.IsCostumeBackpackFull(costumes)) || (others > 0 && ch.IsBackPackFull(others)))
        {
            IsBackpackFull(showConfirmation);
            return true;
        }
        action1?.Invoke();
        return false;
    }

    /// <summary>Runs <paramref name="action1"/> when either backpack lacks room for the reward's items, else <paramref name="action2"/>.</summary>
    public static void DoRewardFullBackpack(Reward reward, Model.Character ch, Action? action1, Action? action2)
    {
        int costumes = 0, others = 0;
        foreach (var e in reward.equipments)
        {
            if (e == null) continue;
            if (e.equipment?.equipmentType == EquipmentType.Costume) costumes++;
            else others++;
        }
        bool full = (costumes > 0 && ch.IsCostumeBackpackFull(costumes)) || (others > 0 && ch.IsBackPackFull(others));
        if (full) action1?.Invoke();
        else action2?.Invoke();
    }
}

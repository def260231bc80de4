using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game;

/// <summary>The popup listing the items and gold a claim was granted (mail and daily attendance).</summary>
public sealed class MailRewardPopup : Component
{
    public Transform? parent;
    public Text? goldReward;
    /// <summary>Makes one line of the list.</summary>
    public Func<Transform, string, Text>? line;

    /// <summary>"Gold: 12,500", or empty for no gold.</summary>
    public static string GoldText(long gold) => gold > 0 ? "Gold: " + gold.ToString("#,##0", CultureInfo.InvariantCulture) : "";

    /// <summary>"Red potion x3" (the catalogue's name, else the id).</summary>
    public static string ItemText(RewardEquipment r)
    {
        var name = Database.Instance?.equipments.Item(r.equipment_id)?.name ?? ("Item " + r.equipment_id.ToString(CultureInfo.InvariantCulture));
        return r.equipmentCount > 1 ? name + " x" + r.equipmentCount.ToString(CultureInfo.InvariantCulture) : name;
    }

    public readonly List<string> shown = new();

    public void SetRewardItems(List<RewardEquipment> rewards, long gold)
    {
        Clear();
        foreach (var r in rewards) Add(ItemText(r));
        if (goldReward != null) goldReward.Value = GoldText(gold);
        // Over the window that asked for it, whichever that is.
        Transform.SetAsLastSibling();
        SceneObject.SetActive(true);
    }

    private void Add(string text)
    {
        shown.Add(text);
        if (parent != null && line != null) line(parent, text);
    }

    private void Clear()
    {
        shown.Clear();
        if (parent == null) return;
        for (var i = parent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(parent.GetChild(i).SceneObject);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        Clear();
    }
}

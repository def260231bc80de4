/*
 * Shows an objective's rewards as a block of text and one slot per item. Load clears the previous
 * objective first, then fills both and leaves the object visible only if something was written or
 * added. Reset clears and hides it.
 */
using System.Globalization;
using System.Text;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>What an objective gives: gold, experience, skill points and items.</summary>
public class QuestReward : Component
{
    public ITemplate? equipmentImage;
    public Transform? content;
    public Text? reward;

    /// <summary>
    /// The slots made by Load, kept so that Clear can destroy them before the next objective.
    /// </summary>
    private readonly List<QuestItemSlot> _slots = new();

    public IReadOnlyList<QuestItemSlot> Slots => _slots;

    /// <summary>The reward lines of an objective, each only when above 0.</summary>
    public static string Lines(QuestChild objective)
    {
        // Each line ends with a newline: 12500 gold and 300 experience give "Gold: 12,500" and
        // "EXP: 300", and nothing above 0 gives an empty text, which Load takes as no text reward.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var r = objective.reward;
        if (r != null && r.gold > 0) sb.Append("Gold: ").Append(r.gold.ToString("#,##0", inv)).Append('\n');
        if (r != null && r.exp > 0) sb.Append("EXP: ").Append(r.exp.ToString(inv)).Append('\n');
        if (objective.skillPoints > 0) sb.Append("Skill Points: ").Append(objective.skillPoints.ToString(inv)).Append('\n');
        return sb.ToString();
    }

    public void Load(QuestChild objective)
    {
        Clear();
        if (objective.reward == null) { SceneObject.SetActive(false); return; }
        string text = Lines(objective);
        if (reward != null) reward.Value = text;
        bool any = text.Length > 0;
        if (objective.reward.equipments != null && equipmentImage != null && content != null)
            foreach (var item in objective.reward.equipments)
            {
                // A timed item is shown whatever its count, because its slot shows the lifetime
                // instead.
                if (item == null || (!item.isExpiration && item.equipmentCount == 0)) continue;
                var slot = equipmentImage.Instantiate(content).GetComponent<QuestItemSlot>();
                if (slot == null) continue;
                slot.Show(item);
                _slots.Add(slot);
                any = true;
            }
        SceneObject.SetActive(any);
    }

    private void Clear()
    {
        foreach (var s in _slots) if (s.IsAlive) Destroy(s.SceneObject);
        _slots.Clear();
        if (reward != null) reward.Value = "";
    }

    public void Reset()
    {
        Clear();
        SceneObject.SetActive(false);
    }
}

/*
 * Shows the items of one objective as slots cloned from a template under content. The slots are
 * kept in a list so that the next Load or Reset can destroy them before others are made.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>The items an objective asks for, each with its count.</summary>
public class QuestCollectManager : Component
{
    public Transform? content;
    public ITemplate? equipmentImage;

    private readonly List<QuestItemSlot> _slots = new();

    public IReadOnlyList<QuestItemSlot> Slots => _slots;

    public void Load(CharacterQuestChild progress, QuestChild objective)
    {
        Reset();
        if (objective.questType == QuestType.Kill)
        {
            var kill = objective.questKill;
            if (kill == null) return;
            // A kill objective gets a single slot with progress over goal, so 3 collected of 10
            // reads "3/10".
            Add()?.SetLogo(kill.toCollect, progress.collect.ToString(CultureInfo.InvariantCulture) + "/" + kill.count.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            var items = objective.questTalk?.questTalkCollects;
            // Returning here skips the activation below, so an objective without items stays
            // hidden when the caller hid this object first, as QuestDescription does.
            if (items == null || items.Count == 0) return;
            foreach (var item in items)
                if (item != null) Add()?.SetLogo(item.toCollect, item.count.ToString(CultureInfo.InvariantCulture));
        }
        SceneObject.SetActive(true);
    }

    private QuestItemSlot? Add()
    {
        if (equipmentImage == null || content == null) return null;
        var slot = equipmentImage.Instantiate(content).GetComponent<QuestItemSlot>();
        if (slot != null) _slots.Add(slot);
        return slot;
    }

    public void Reset()
    {
        foreach (var s in _slots) if (s.IsAlive) Destroy(s.SceneObject);
        _slots.Clear();
    }
}

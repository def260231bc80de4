/*
 * Lists the objectives of a quest as rows cloned from a template. Refresh destroys the old rows,
 * builds new ones and focuses the current step. Tapping a row has QuestDescription show that
 * objective and moves the focus to it.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Model;

namespace InGame;

/// <summary>The objective list of the shown quest: one row per objective, done ones ticked.</summary>
public class QuestDetailsManager : Component
{
    public Transform? content;
    public ITemplate? taskTitle;
    public QuestDescription? questDescription;

    private readonly List<TaskTitle> _rows = new();

    public IReadOnlyList<TaskTitle> Rows => _rows;

    public void Refresh(CharacterQuest characterQuest)
    {
        Reset();
        var quest = characterQuest.quest;
        if (taskTitle == null || content == null || quest == null) return;
        // The count comes from the character's progress records, not the quest's objectives; a
        // record past the last objective gets an empty title.
        int count = characterQuest.characterQuestChildren.Count;
        for (int i = 0; i < count; i++)
        {
            var row = taskTitle.Instantiate(content).GetComponent<TaskTitle>();
            if (row == null) continue;
            var objective = i < quest.quests.Count ? quest.quests[i] : null;
            if (row.description != null)
            {
                row.description.Value = objective?.name ?? "";
                row.description.Color = i == characterQuest.step ? Theme.QuestCurrent : Theme.QuestOther;
            }
            // At step 2 of four rows, 0 and 1 are ticked, 2 has the current colour and 3 has
            // neither.
            if (row.toggle != null) row.toggle.IsOn = i < characterQuest.step;
            // The handler needs its own copy: the loop shares one i, which would equal count by
            // the time of a tap.
            int index = i;
            var tapped = row;
            row.button?.OnClick.AddListener(() =>
            {
                questDescription?.Show(index);
                foreach (var r in _rows) r.Focus(false);
                tapped.Focus(true);
            });
            _rows.Add(row);
        }
        // The step is clamped to the rows, so step 4 with four rows focuses the last one, index 3.
        if (_rows.Count > 0) _rows[Math.Min(Math.Max(characterQuest.step, 0), _rows.Count - 1)].Focus(true);
    }

    public void Reset()
    {
        foreach (var r in _rows) if (r.IsAlive) Destroy(r.SceneObject);
        _rows.Clear();
    }
}

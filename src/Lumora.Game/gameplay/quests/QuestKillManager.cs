/*
 * Writes a kill objective's description and the character's count against its goal into two texts
 * and shows the object; Reset blanks the texts but leaves the object's active state alone.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>A kill objective's text and its progress.</summary>
public class QuestKillManager : Component
{
    public Text? description;
    public Text? progress;

    public void Load(CharacterQuestChild child, QuestChild objective)
    {
        var kill = objective.questKill;
        if (description != null) description.Value = kill?.description ?? "";
        // A missing kill record counts as a goal of 0, so 3 collected reads "Progress: 3/0".
        if (progress != null)
            progress.Value = "Progress: " + child.collect.ToString(CultureInfo.InvariantCulture) + "/" + (kill?.count ?? 0).ToString(CultureInfo.InvariantCulture);
        SceneObject.SetActive(true);
    }

    public void Reset()
    {
        if (description != null) description.Value = "";
        if (progress != null) progress.Value = "";
    }
}

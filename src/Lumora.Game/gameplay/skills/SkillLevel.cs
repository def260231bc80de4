using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI.Skill;

/// <summary>The level badge on a book entry: shown while the learned skill can still be raised.</summary>
public class SkillLevel : Component
{
    public SceneObject? label;
    /// <summary>Kept for the scene; nothing writes it.</summary>
    public Text? value;

    public void Set(Model.CharacterSkill? characterSkill)
    {
        if (characterSkill == null || label == null) return;
        label.SetActive(characterSkill.level < InGame.SkillListManager.MasterLevel);
    }
}

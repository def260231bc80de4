using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>One skill row of the pet panel: its icon and name, and the lock while the pet has not learned it (free skills never lock).</summary>
public class PetSkillItem : Component
{
    public Image? skillImage;
    public SceneObject? background;
    public Text? text;

    /// <summary>Whether the skill shows its lock: not free and not learned.</summary>
    public static bool Locked(CharacterEquipmentEnergy pet, Lumora.Game.Pet record, PetSkill skill)
        => !record.freeSkills.Contains(skill.id) && !pet.gearLearned.Contains(skill.id);

    public void Show(CharacterEquipmentEnergy pet, Lumora.Game.Pet record, PetSkill skill)
    {
        if (text != null) text.Value = skill.name ?? "";
        if (skillImage != null) skillImage.Sprite = skill.icon.Value;
        background?.SetActive(Locked(pet, record, skill));
    }
}

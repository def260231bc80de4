using Lumora.Engine;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>The pet panel: feeding a pet, the summon button, and the pet's skills (locked ones behind their lock).</summary>
public class PetManager : EnergyPanel
{
    public Transform? gearParent;
    public ITemplate? skillTemplate;

    public PetManager() => panelType = EquipmentPanelType.Pet;

    protected override EquipableType Slot => EquipableType.Pet;

    protected override bool Feeds(Food food) => food.foodType is FoodType.Food or FoodType.Skill;

    public override LocalEquipment? Selection => character?.Character?.localPetEquipment;

    /// <summary>Summons or dismisses the selected pet (no cooldown).</summary>
    public void Toggle() => ToggleSelection();

    public override void Redraw()
    {
        base.Redraw();
        if (gearParent == null) return;
        for (int i = gearParent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(gearParent.GetChild(i).SceneObject);
        if (item == null || skillTemplate == null || ItemRecords.Find(character?.Character, item.id) != item) return;
        if (ItemRecords.Of(item)?.equipable.Pet is not { } pet) return;
        foreach (var skill in pet.PetSkills)
        {
            if (skill == null) continue;
            skillTemplate.Instantiate(gearParent).GetComponent<PetSkillItem>()?.Show(item, pet, skill);
        }
    }
}

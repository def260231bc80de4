/*
 * Holds the base numbers and both animation sets, one by record id and one as baked clips;
 * mainAnimation's directly stored Animation fields stay null until its OnLoaded runs.
 */
namespace Lumora.Game;

/// <summary>The stat block shared by classes and monsters.</summary>
public class CharacterStats : GenericObject
{
    public float range;
    public short strength;
    public short agility;
    public short intelligence;
    public short vit;
    public short level;
    public float walkSpeed;
    public float runningSpeed;
    public CharacterAnimationDescription mainAnimation = new();
    public CharacterShaderAnimationDescription mainShaderAnimation = new();
}

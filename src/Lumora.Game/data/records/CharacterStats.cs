namespace Lumora.Game;

/// <summary>The stat block shared by classes and monsters.</summary>
public class CharacterStats : GenericObject
{
}

namespace Lumora.Game;

/// <summary>Static record of the "petSkill" table (<c>Database.petSkills</c>).</summary>
public class PetSkill : GenericObject
{
    public const string TableName = "petSkill";
}

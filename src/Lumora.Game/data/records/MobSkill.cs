namespace Lumora.Game;

/// <summary>Static record of the "mobSkill" table (<c>Database.mobSkills</c>).</summary>
public class MobSkill : GenericObject
{
    public const string TableName = "mobSkill";
}

namespace Lumora.Game;

/// <summary>Static record of the "skill" table (<c>Database.skills</c>).</summary>
public class Skill : GenericObject
{
    public const string TableName = "skill";

    public override void OnLoaded() { }
}

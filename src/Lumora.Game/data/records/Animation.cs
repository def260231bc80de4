namespace Lumora.Game;

/// <summary>Static record of the "animation" table (<c>Database.animations</c>).</summary>
public class Animation : GenericObject
{
    public const string TableName = "animation";
}

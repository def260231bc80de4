namespace Lumora.Game;

/// <summary>Static record of the "meshEffect" table (<c>Database.meshEffects</c>).</summary>
public class MeshEffect : GenericObject
{
    public const string TableName = "meshEffect";
}

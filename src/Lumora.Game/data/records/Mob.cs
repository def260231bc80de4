namespace Lumora.Game;

/// <summary>A monster record (<c>Database.mobs</c>).</summary>
public class Mob : CharacterStats
{
    public const string TableName = "mob";

    public override void OnLoaded() { }
}

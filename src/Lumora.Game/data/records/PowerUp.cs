namespace Lumora.Game;

/// <summary>Static record of the "powerUp" table (<c>Database.powerUps</c>).</summary>
public class PowerUp : GenericObject
{
    public const string TableName = "powerUp";
}

namespace Lumora.Game;

/// <summary>Static record of the "powerUp" table (<c>Database.powerUps</c>).</summary>
public class PowerUp : GenericObject
{
    public const string TableName = "powerUp";

    public float ttl;
    public float attackSpeed;
    public float movementSpeed;
    public float damageMultiplier;
    public float expMultiplier;
    public string? Scolor;
}

namespace Lumora.Game;

/// <summary>Static record of the "weaponType" table (<c>Database.weaponTypes</c>).</summary>
public class WeaponType : GenericObject
{
    public const string TableName = "weaponType";
}

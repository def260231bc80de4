namespace Lumora.Game;

/// <summary>Static record of the "weaponType" table (<c>Database.weaponTypes</c>); its name is what a skill's needed weapons show.</summary>
public class WeaponType : GenericObject
{
    public const string TableName = "weaponType";
}

namespace Lumora.Game;

/// <summary>Static record of the "vehicleGear" table (<c>Database.vehicleGears</c>).</summary>
public class VehicleGear : GenericObject
{
    public const string TableName = "vehicleGear";
}

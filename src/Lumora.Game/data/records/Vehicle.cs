namespace Lumora.Game;

/// <summary>Static record of the "vehicle" table (<c>Database.vehicles</c>).</summary>
public class Vehicle : GenericObject
{
    public const string TableName = "vehicle";

    public override void OnLoaded() { }
}

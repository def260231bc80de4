namespace Lumora.Game;

/// <summary>Static record of the "pet" table (<c>Database.pets</c>).</summary>
public class Pet : GenericObject
{
    public const string TableName = "pet";

    public override void OnLoaded() { }
}

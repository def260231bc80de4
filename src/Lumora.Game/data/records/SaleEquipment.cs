namespace Lumora.Game;

/// <summary>Static record of the "saleEquipment" table (<c>Database.saleEquipments</c>).</summary>
public class SaleEquipment : GenericObject
{
    public const string TableName = "saleEquipment";

    public override void OnLoaded() { }
}

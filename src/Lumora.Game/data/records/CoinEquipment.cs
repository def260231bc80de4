namespace Lumora.Game;

/// <summary>Static record of the "coinEquipment" table (<c>Database.coinEquipments</c>).</summary>
public class CoinEquipment : GenericObject
{
    public const string TableName = "coinEquipment";
}

namespace InGame;

public partial class Character
{
    /// <summary>The local player's worn flags changed in its own item list: the display and listeners follow.</summary>
    public void WornFlagsChanged() => OnEquipmentChanged();
}

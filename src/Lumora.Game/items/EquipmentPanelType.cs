namespace InGame;

/// <summary>The equipment window's tabs, and the kind of each item panel (the tab header's index is this value).</summary>
public enum EquipmentPanelType
{
    Inventory = 0, Bank = 1, Upgrade = 2, Store = 3, Locker = 4, Market = 5, Trade = 6, Vehicle = 7, Pet = 8, Vendor = 9,
    /// <summary>No panel: the details popup opened from outside the window.</summary>
    None = 10,
}

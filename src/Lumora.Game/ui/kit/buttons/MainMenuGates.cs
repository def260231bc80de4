namespace UI;

/// <summary>What the main menu's gated entries depend on, read from the local player when the menu opens.</summary>
public readonly record struct MainMenuGates(bool InGuild, bool HasVehicle, bool HasPet, bool VendorReady);

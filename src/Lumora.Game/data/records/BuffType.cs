namespace Lumora.Game;

/// <summary>What a buff does.</summary>
public enum BuffType { Heal = 0, Regen = 1, Enhance = 2, Revive = 3, Stats = 4, Teleport = 5 }

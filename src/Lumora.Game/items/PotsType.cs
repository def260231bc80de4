namespace InGame;

/// <summary>What a potion restores: health, mana or both.</summary>
public enum PotsType { HP = 0, MP = 1, ALL = 2 }

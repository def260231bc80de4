namespace InGame;

/// <summary>Which backpack: the main one holds every item but costumes, which have their own.</summary>
public enum BackpackType { Items = 0, Costume = 1 }

namespace InGame;

/// <summary>The premium market's tabs, in the order of its containers; None for an entry that fits no kind tab.</summary>
public enum MarketTab { All = 0, Cards = 1, Boxes = 2, Bundles = 3, Costumes = 4, Vehicles = 5, Pets = 6, Sale = 7, None = -1 }

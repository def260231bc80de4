namespace InGame;

/// <summary>Which icon an NPC's overhead panel shows.</summary>
public enum NPCCanvasType { Default = 0, Talk = 1, Vendor = 2 }

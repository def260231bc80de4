namespace InGame;

/// <summary>The character panel's tabs, asked for by name.</summary>
public enum ManagerPanelType { Stats = 0, Friend = 1, Guild = 2, Transaction = 3, Emote = 4 }

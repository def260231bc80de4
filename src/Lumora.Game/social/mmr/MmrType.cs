namespace InGame.Mmr;

/// <summary>The leaderboard's kinds of table.</summary>
public enum MmrType { Pvp = 0, Pk = 1, Org = 2, Hackathon = 3, History = 4 }

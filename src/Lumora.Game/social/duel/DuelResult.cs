namespace InGame;

/// <summary>The outcome byte of message 40.</summary>
public enum DuelResult : byte { winner = 0, loser = 1, draw = 2, eliminate = 3, none = 4 }

namespace Lumora.Game;

/// <summary>Where one of today's event entries stands.</summary>
public enum InGameEventTimeState { Idle = 0, Pending = 1, Start = 2, End = 3 }

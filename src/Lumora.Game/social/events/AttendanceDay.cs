namespace Lumora.Game;

/// <summary>Where one day of a daily-login event stands for the player.</summary>
public enum AttendanceDay { Claimed, Missed, Today, Later, Waiting }

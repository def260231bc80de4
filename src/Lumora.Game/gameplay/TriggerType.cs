namespace InGame;

/// <summary>The shape of an aim area's overlap test.</summary>
public enum TriggerType { Box = 0, Sphere = 1 }

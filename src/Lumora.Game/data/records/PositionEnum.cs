namespace Lumora.Game;

/// <summary>A side of the screen or of a target: where a narrator, its text, its buttons or a pointer go.</summary>
public enum PositionEnum { Top = 0, Bottom = 1, Left = 2, Right = 3, Middle = 4 }

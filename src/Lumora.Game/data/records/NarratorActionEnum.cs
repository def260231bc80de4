namespace Lumora.Game;

/// <summary>What a story step asks of the player before it may go on.</summary>
public enum NarratorActionEnum
{
    None = 0, Click = 1, Drag = 2, Character = 3, WorldPosition = 4, Rotate = 5, Zoom = 6, Move = 7,
    Point = 8, PointClick = 9, PointView = 10, Focus = 11,
}

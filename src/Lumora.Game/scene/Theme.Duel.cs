using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

/// <summary>The looks of the duel's count-down: its text runs from a dark top to the step's colour at the bottom.</summary>
public static partial class Theme
{
    public static readonly Color CountDownTop = new(0f, 0f, 0f, 1f);
    public static readonly Color CountDownCount = new(168f / 255f, 168f / 255f, 168f / 255f, 1f);
    public static readonly Color CountDownStart = new(252f / 255f, 54f / 255f, 0f, 1f);
}

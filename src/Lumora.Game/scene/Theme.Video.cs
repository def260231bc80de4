using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

public static partial class Theme
{
    /// <summary>The tint of a playing video's picture.</summary>
    public static readonly Color VideoLit = Color.White;
    /// <summary>The tint of a paused or prepared video's picture.</summary>
    public static readonly Color VideoDimmed = Color.Black;
}

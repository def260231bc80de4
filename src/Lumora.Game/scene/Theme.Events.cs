using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

public static partial class Theme
{
    /// <summary>An event row counting to its start.</summary>
    public static readonly Color EventSoon = new(0f, 1f, 0f, 1f);
    /// <summary>An event row counting to its end.</summary>
    public static readonly Color EventRunning = new(1f, 0.92156863f, 0.015686275f, 1f);
}

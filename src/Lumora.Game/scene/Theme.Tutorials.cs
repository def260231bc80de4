using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

public static partial class Theme
{
    /// <summary>The light veil over the world while a narrator speaks; the world stays in sight for steps about it.</summary>
    public static readonly Color NarratorVeil = new(0f, 0f, 0f, 0.25f);
    /// <summary>The pointer that shows where a step wants the player to act.</summary>
    public static readonly Color PointerFace = Accent;
    /// <summary>The pointer's dark edge, so it reads over any ground.</summary>
    public static readonly Color PointerEdge = Track;
}

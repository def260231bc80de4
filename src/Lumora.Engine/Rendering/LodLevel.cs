namespace Lumora.Engine.Rendering;

/// <summary>One level of a <see cref="LodGroup"/>: shown while the object's screen height share is above the transition height.</summary>
public sealed class LodLevel
{
    public LodLevel(float screenRelativeTransitionHeight, Renderer[]? renderers = null)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers ?? [];
    }

    public float ScreenRelativeTransitionHeight { get; set; }
    public Renderer[] Renderers { get; set; }
}

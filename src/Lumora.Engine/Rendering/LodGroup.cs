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

/// <summary>Levels of detail of an object, finest first; the back-end draws the renderers of one level.</summary>
public sealed class LodGroup : Component
{
    private LodLevel[] _levels = [];

    public LodLevel[] Levels { get => _levels; set => _levels = value ?? []; }
}

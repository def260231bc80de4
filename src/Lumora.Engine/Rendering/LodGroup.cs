namespace Lumora.Engine.Rendering;

/// <summary>Levels of detail of an object, finest first; the back-end draws the renderers of one level.</summary>
public sealed class LodGroup : Component
{
    private LodLevel[] _levels = [];

    public LodLevel[] Levels { get => _levels; set => _levels = value ?? []; }
}

namespace Lumora.Engine.Rendering;

/// <summary>A named blend shape of a mesh: its frames in rising weight, each with a delta per vertex.</summary>
public sealed class BlendShape
{
    public BlendShape(string name, IReadOnlyList<BlendShapeFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        Name = name;
        Frames = frames;
    }

    public string Name { get; }
    public IReadOnlyList<BlendShapeFrame> Frames { get; }
}

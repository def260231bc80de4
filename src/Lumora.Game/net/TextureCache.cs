using Lumora.Engine.Rendering;

namespace Multiplayer;

/// <summary>One cached guild logo of the connection client.</summary>
public sealed class TextureCache
{
    public Texture? texture;

    /// <summary>Real seconds since start-up when the entry was stored or last replaced.</summary>
    public float time;
}

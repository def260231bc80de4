namespace Lumora.Engine.Rendering;

/// <summary>How the back-end draws a shader's surfaces.</summary>
public enum ShaderLighting { Lit, Unlit }

/// <summary>A shader known by name: the back-end picks its program from these traits.</summary>
public sealed class Shader
{
    internal Shader(string name, ShaderLighting lighting, BlendMode blend, int renderQueue)
    {
        Name = name; Lighting = lighting; Blend = blend; RenderQueue = renderQueue;
    }

    public string Name { get; }
    public ShaderLighting Lighting { get; }
    public BlendMode Blend { get; }
    public int RenderQueue { get; }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);
    public override string ToString() => Name;
}

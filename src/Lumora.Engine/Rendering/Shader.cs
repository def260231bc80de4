namespace Lumora.Engine.Rendering;

/// <summary>How the back-end draws a shader's surfaces.</summary>
public enum ShaderLighting { Lit, Unlit }

/// <summary>
/// Surface effects the back-end knows. Glow adds a rim and a scrolling texture ("_AnimationTex") in
/// "_TintColor"; GlowTwoLayer adds a second layer ("_AnimationTex2", "_TintColor2"); Outline draws a
/// rim in "_TintColor" only.
/// </summary>
public enum ShaderLook { Surface, Glow, GlowTwoLayer, Outline }

/// <summary>A shader known by name: the back-end picks its program from these traits.</summary>
public sealed class Shader
{
    internal Shader(string name, ShaderLighting lighting, BlendMode blend, int renderQueue, ShaderLook look = ShaderLook.Surface)
    {
        Name = name; Lighting = lighting; Blend = blend; RenderQueue = renderQueue; Look = look;
    }

    /// <summary>Orders and groups draws by shader.</summary>
    internal int SortId { get; } = GpuReleaseQueue.NextId();

    public string Name { get; }
    public ShaderLighting Lighting { get; }
    public BlendMode Blend { get; }
    public int RenderQueue { get; }
    /// <summary>The surface effect on top of the base colour and light.</summary>
    public ShaderLook Look { get; }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);
    public override string ToString() => Name;
}

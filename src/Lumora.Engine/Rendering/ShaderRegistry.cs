namespace Lumora.Engine.Rendering;

/// <summary>Shaders by name. The defaults are registered up front; games may add their own names.</summary>
public static class ShaderRegistry
{
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);

    public const string Standard = "Standard";

    static ShaderRegistry()
    {
        Register(Standard, ShaderLighting.Lit, BlendMode.Opaque);
        Register("Standard (Cutout)", ShaderLighting.Lit, BlendMode.Cutout);
        Register("Standard (Transparent)", ShaderLighting.Lit, BlendMode.Transparent);
        Register("Unlit/Color", ShaderLighting.Unlit, BlendMode.Opaque);
        Register("Unlit/Texture", ShaderLighting.Unlit, BlendMode.Opaque);
        Register("Unlit/Transparent", ShaderLighting.Unlit, BlendMode.Transparent);
        Register("Unlit/Transparent Cutout", ShaderLighting.Unlit, BlendMode.Cutout);
        Register("Particles/Additive", ShaderLighting.Unlit, BlendMode.Additive);
        Register("Sprites/Default", ShaderLighting.Unlit, BlendMode.Transparent);
        Register("UI/Default", ShaderLighting.Unlit, BlendMode.Transparent);
        // The glow looks of upgraded and elemental equipment, and the outline of picked objects.
        Register(GlowLevel, ShaderLighting.Lit, BlendMode.Opaque, look: ShaderLook.Glow);
        Register(GlowLevelTwoLayer, ShaderLighting.Lit, BlendMode.Opaque, look: ShaderLook.GlowTwoLayer);
        Register(Outline, ShaderLighting.Lit, BlendMode.Opaque, look: ShaderLook.Outline);
        // A sky: its colour is the zenith, "_Horizon" and "_Ground" the rest of the gradient.
        Register(Sky, ShaderLighting.Unlit, BlendMode.Opaque);
    }

    public const string GlowLevel = "Vexil/Opaque/MatCapLevel";
    public const string GlowLevelTwoLayer = "Vexil/Opaque/MatCapLevel2";
    public const string Outline = "Lumora/Outline";
    public const string Sky = "Lumora/Sky";

    /// <summary>Global keyword: the equipment shaders' sculpted sphere shading.</summary>
    public const string KeywordMatCap = "MatCap";
    /// <summary>Global keyword: the equipment shaders' sky reflection at grazing angles.</summary>
    public const string KeywordReflective = "Reflective";
    /// <summary>Global keyword: the moving glow of upgraded equipment.</summary>
    public const string KeywordLevel = "Level";

    /// <summary>Adds (or replaces) a shader name. Opaque and cutout draw in queue 2000/2450, blended ones in 3000.</summary>
    public static Shader Register(string name, ShaderLighting lighting, BlendMode blend, int? renderQueue = null,
        ShaderLook look = ShaderLook.Surface)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Shader(name, lighting, blend, renderQueue ?? blend switch
        {
            BlendMode.Opaque => 2000,
            BlendMode.Cutout => 2450,
            _ => 3000,
        }, look);
        lock (Shaders) Shaders[name] = s;
        return s;
    }

    public static Shader? Find(string name)
    {
        lock (Shaders) return Shaders.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>The named shader, or <see cref="Standard"/> with a warning when the name is unknown.</summary>
    public static Shader FindOrDefault(string name)
    {
        var s = Find(name);
        if (s != null) return s;
        EngineLog.Warning($"Unknown shader '{name}'; using {Standard}.");
        return Find(Standard)!;
    }
}

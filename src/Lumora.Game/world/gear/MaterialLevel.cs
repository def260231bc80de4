using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>The glow copy of one source material and the kind it was first made for.</summary>
public sealed class MaterialLevel
{
    public required Material material;
    public ShaderType shaderType;
}

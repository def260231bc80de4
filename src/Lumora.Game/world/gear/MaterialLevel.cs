using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>A glow copy of a source material: the kind of glow it shows and its tints.</summary>
public sealed class MaterialLevel
{
    public required Material material;
    public required Material source;
    public ShaderType shaderType;
    public Color levelColor = Color.White;
    public Color elementColor = Color.White;
}

namespace Lumora.Engine.Raylib;

/// <summary>GPU copies of engine meshes, textures and fonts, made on first use and freed with their owner.</summary>
internal sealed class RaylibResources
{
}

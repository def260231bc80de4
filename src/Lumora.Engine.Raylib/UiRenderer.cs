namespace Lumora.Engine.Raylib;

/// <summary>Draws the interface over the 3D view. Filled in by the interface toolkit.</summary>
internal static class UiRenderer
{
    public static void Draw(Scene scene, RaylibResources resources) { }
}

using System.Runtime.CompilerServices;

namespace Lumora.Engine.UI;

/// <summary>
/// One counter that every change to the interface bumps. Layout and the draw list are rebuilt only when it moved,
/// so an unchanged screen costs a comparison per frame.
/// </summary>
public static class UiDirty
{
    private static int _stamp = 1;
    public static int Stamp => _stamp;
    public static void Touch() => _stamp++;
}

internal static class UiModule
{
    // Objects made with ui: true get a rectangle transform as soon as the engine is loaded.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => SceneObject.UiTransformFactory = static () => new RectTransform();
}

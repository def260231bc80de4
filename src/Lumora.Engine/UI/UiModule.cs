using System.Runtime.CompilerServices;

namespace Lumora.Engine.UI;

internal static class UiModule
{
    // Objects made with ui: true get a rectangle transform as soon as the engine is loaded.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => SceneObject.UiTransformFactory = static () => new RectTransform();
}

using Lumora.Engine;

namespace Lumora.Tests;

/// <summary>
/// A fresh scene made current for one test: the game's state the test writes lives on it, so tests running side
/// by side never see each other's. The current scene flows with the test, so nothing needs restoring after it.
/// </summary>
internal static class TestScene
{
    public static Scene Enter()
    {
        var scene = new Scene();
        Scene.Current = scene;
        return scene;
    }
}

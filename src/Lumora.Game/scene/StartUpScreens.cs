using Lumora.Engine;
using UI;

namespace Lumora.Game.Scenes;

public static partial class RootScene
{
    private static partial void BuildStartUpScreens(Transform root, StaticItems hub)
    {
        hub.loading = LoadingScreen.Build(root);
    }
}

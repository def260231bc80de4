using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The full-screen loading picture with its status line, version label and copyright line.</summary>
public static class LoadingScreen
{
    public static Loading Build(Transform root)
    {
        var screen = Theme.Stretched(root, "Loading");
        var back = screen.AddComponent<Image>();
        back.Color = Theme.ScreenBack;
        var picture = Theme.Stretched(screen.Transform, "Picture").AddComponent<Image>();
        picture.PreserveAspect = false;
        var loading = screen.AddComponent<Loading>();
        loading.mainSprite = picture;
        loading.loadingText = Theme.Label(screen.Transform, "Status", "", Vector2.Zero, new Vector2(1000f, 40f), Theme.BodySize);
        Theme.Anchor(loading.loadingText.SceneObject, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f));
        loading.versionText = Theme.Label(screen.Transform, "Version", "", Vector2.Zero, new Vector2(300f, 30f), Theme.SmallSize, TextAnchor.LowerLeft);
        Theme.Anchor(loading.versionText.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(16f, 12f));
        loading.copyRight = Theme.Label(screen.Transform, "Copyright", Loading.CopyrightLine, Vector2.Zero, new Vector2(600f, 30f), Theme.SmallSize, TextAnchor.LowerRight);
        Theme.Anchor(loading.copyRight.SceneObject, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 12f));
        loading.copyRight.Color = Theme.MutedText;
        var (button, _) = Theme.Button(screen.Transform, "Downloading", "Downloading", Vector2.Zero, new Vector2(200f, 44f), primary: false);
        Theme.Anchor(button.SceneObject, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f));
        loading.downloadingButton = button;
        loading.checkUpdate = screen.AddComponent<CheckUpdate>();
        loading.checkUpdate.loading = loading;
        return loading;
    }
}

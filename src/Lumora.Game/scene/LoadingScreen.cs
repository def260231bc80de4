using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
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
        // Letterboxed on the screen colour, never stretched, whatever the window's shape.
        picture.PreserveAspect = true;
        var loading = screen.AddComponent<Loading>();
        loading.mainSprite = picture;
        loading.sprites.Add(StockPicture());
        picture.Sprite = loading.sprites[0];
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
        // A small emblem that swings while the screen waits.
        var emblem = Theme.Child(screen.Transform, "Emblem", Vector2.Zero, new Vector2(26f, 26f));
        Theme.Anchor(emblem, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 48f));
        emblem.AddComponent<Image>().Color = Theme.Accent;
        var swing = emblem.AddComponent<LoadingAnimation>();
        swing.myCurve.AddRange(new[] { (0f, 0f), (0.6f, 90f), (1.2f, 180f), (1.8f, 270f), (2.4f, 360f) });
        loading.checkUpdate = screen.AddComponent<CheckUpdate>();
        loading.checkUpdate.loading = loading;
        return loading;
    }

    /// <summary>The scene's own default picture: a dusk gradient with a horizon glow.</summary>
    public static Sprite StockPicture()
    {
        const int w = 320, h = 180;
        var texture = new Texture(w, h) { Name = "loading-stock" };
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            for (int x = 0; x < w; x++)
            {
                float glow = MathF.Max(0f, 1f - MathF.Abs(t - 0.62f) * 5f) * (0.6f + 0.4f * MathF.Sin(x * 0.02f));
                texture.SetPixel(x, y, new Color(0.07f + 0.30f * t + 0.35f * glow, 0.08f + 0.12f * t + 0.22f * glow, 0.22f - 0.10f * t + 0.05f * glow, 1f));
            }
        }
        texture.Apply();
        return new Sprite(texture, new PixelRect(0f, 0f, w, h), new Vector2(0.5f, 0.5f), 100f, name: "loading-stock");
    }

    /// <summary>The patch rows panel and the patcher, both gone once the patch reports.</summary>
    public static AssetBundleDownloader BuildPatcher(Loading loading)
    {
        var screen = loading.SceneObject;
        var panel = Theme.Panel(screen.Transform, "ResourceManager", new Vector2(0f, -40f), new Vector2(760f, 330f));
        var body = Theme.Body(panel);
        Theme.Label(body, "Title", "Game assets", new Vector2(0f, 138f), new Vector2(700f, 40f), Theme.BodySize).Color = Theme.Accent;
        var rows = Theme.Child(body, "Rows", new Vector2(0f, -20f), new Vector2(720f, 260f));
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;

        var patcher = screen.AddComponent<AssetBundleDownloader>();
        patcher.loading = loading;
        patcher.parent = rows.Transform;
        patcher.resouceManager = panel;
        patcher.manager = new Template(parent => Row(parent!));
        loading.assetBundleDownloader = patcher;
        return patcher;
    }

    private static SceneObject Row(Transform parent)
    {
        var row = Theme.Child(parent, "Row", Vector2.Zero, new Vector2(720f, 58f));
        row.AddComponent<Image>().Color = Theme.Row;
        var element = row.AddComponent<LayoutElement>();
        element.PreferredHeight = 58f;
        var manager = row.AddComponent<ResourceManager>();
        manager.textName = Theme.Label(row.Transform, "Name", "", new Vector2(-180f, 12f), new Vector2(330f, 28f), Theme.SmallSize, TextAnchor.MiddleLeft);
        manager.loadingText = Theme.Label(row.Transform, "Status", "", new Vector2(170f, 12f), new Vector2(350f, 28f), Theme.SmallSize, TextAnchor.MiddleRight);
        manager.loadingText.Color = Theme.MutedText;
        manager.loadingIndicator = Theme.ProgressBar(row.Transform, "Progress", new Vector2(0f, -15f), new Vector2(690f, 12f));
        row.SetActive(false);
        return row;
    }
}

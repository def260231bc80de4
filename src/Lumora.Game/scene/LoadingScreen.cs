/*
 * Builds the loading screen from code and wires its parts to one Loading component, which Build
 * returns. BuildPatcher is a second step that needs that component: it adds the patch panel and
 * the downloader to the same screen object and links the two both ways. Row makes one patch row
 * for the downloader's template, with Line placing the two texts on it. StockPicture paints the
 * default background in memory, so no image file is needed.
 */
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
        screen.AddComponent<SplashIntro>();
        loading.mainSprite = picture;
        loading.sprites.Add(StockPicture());
        // The same sprite is put in the list and on the image, so there is a picture before
        // Loading does anything.
        picture.Sprite = loading.sprites[0];
        loading.loadingText = Theme.Label(screen.Transform, "Status", "");
        Theme.Place(loading.loadingText.SceneObject, Theme.Bottom, new Vector2(1000f, 40f), new Vector2(0f, 90f));
        loading.versionText = Theme.Label(screen.Transform, "Version", "", LabelKind.Small, TextAnchor.LowerLeft);
        Theme.Place(loading.versionText.SceneObject, Theme.BottomLeft, new Vector2(300f, 30f), new Vector2(16f, 12f));
        loading.copyRight = Theme.Label(screen.Transform, "Copyright", Loading.CopyrightLine, LabelKind.Muted, TextAnchor.LowerRight);
        Theme.Place(loading.copyRight.SceneObject, Theme.BottomRight, new Vector2(600f, 30f), new Vector2(-16f, 12f));
        var button = Theme.Button(screen.Transform, "Downloading", "Downloading", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Place(button.SceneObject, Theme.TopRight, new Vector2(200f, Theme.SmallButtonHeight), new Vector2(-16f, -16f));
        loading.downloadingButton = button;
        // A small emblem that swings while the screen waits.
        // It turns about its centre, so the pivot is the middle, 48 above the bottom edge.
        var emblem = Theme.Place(Theme.Node(screen.Transform, "Emblem"), Theme.Bottom, new Vector2(26f, 26f));
        // The pivot changes before the position is set, because the position is measured to the
        // pivot. With a side of 26 the unturned emblem reaches from 35 to 61 above the bottom
        // edge, clear of the status line that starts at 90.
        Theme.Rect(emblem).Pivot = Theme.Centre;
        Theme.Rect(emblem).AnchoredPosition = new Vector2(0f, 48f);
        emblem.AddComponent<Image>().Color = Theme.Accent;
        var swing = emblem.AddComponent<LoadingAnimation>();
        // Each step adds 90 over 0.6, a steady rate. The last key, 360, is the same angle as the
        // first, 0, so going round again shows no jump.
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
            // Runs from 0 on row 0 to exactly 1 on row 179. Without the cast this would be an
            // integer division, giving 0 for each row but the last.
            float t = y / (float)(h - 1);
            for (int x = 0; x < w; x++)
            {
                // The band peaks at t = 0.62, near row 111, and fades to nothing 0.2 to either
                // side. The sine factor varies it between 0.2 and 1 in about one wave across the
                // width, brightest near x = 79 and weakest near x = 236.
                float glow = MathF.Max(0f, 1f - MathF.Abs(t - 0.62f) * 5f) * (0.6f + 0.4f * MathF.Sin(x * 0.02f));
                // The weights keep each channel within 0 to 1 without clamping. Red is highest at
                // the centre of the glow: 0.07 + 0.186 + 0.35 = 0.606.
                texture.SetPixel(x, y, new Color(0.07f + 0.30f * t + 0.35f * glow, 0.08f + 0.12f * t + 0.22f * glow, 0.22f - 0.10f * t + 0.05f * glow, 1f));
            }
        }
        // Called once after the loops, not for each of the 57,600 pixels.
        texture.Apply();
        return new Sprite(texture, new PixelRect(0f, 0f, w, h), new Vector2(0.5f, 0.5f), 100f, name: "loading-stock");
    }

    /// <summary>The patch rows panel and the patcher, both gone once the patch reports.</summary>
    public static AssetBundleDownloader BuildPatcher(Loading loading)
    {
        var screen = loading.SceneObject;
        var panel = Theme.Place(Theme.FramedPanel(screen.Transform, "ResourceManager"), Theme.Centre, new Vector2(760f, 330f), new Vector2(0f, -40f));
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, Theme.Gap, 18);
        Theme.Label(body, "Title", "Game assets", LabelKind.Accent).FontSize = Theme.BodySize;
        var rows = Theme.Grow(Theme.Node(body, "Rows"));
        Theme.Column(rows, Theme.Gap);

        // The patcher sits on the screen object and not on the panel, so hiding or removing the
        // panel does not take the patcher with it.
        var patcher = screen.AddComponent<AssetBundleDownloader>();
        patcher.loading = loading;
        patcher.parent = rows.Transform;
        patcher.resouceManager = panel;
        // Rows are made on demand by calling Row with the parent they belong under. That parent
        // must not be null, since Row builds directly beneath it.
        patcher.manager = new Template(parent => Row(parent!));
        loading.assetBundleDownloader = patcher;
        return patcher;
    }

    /// <summary>
    /// The height has to hold both lines: the texts lie 6 to 34 below the top, and the bar 37 to 49
    /// below it, which leaves 9 underneath. Change these together with the offsets in Line and Row.
    /// </summary>
    private const float RowHeight = 58f, RowInset = 15f;

    /// <summary>Spans the top line of a patch row from one fraction of its width to another.</summary>
    private static void Line(SceneObject o, float from, float to)
    {
        var rt = Theme.Rect(o);
        rt.AnchorMin = new Vector2(from, 1f);
        rt.AnchorMax = new Vector2(to, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.OffsetMin = new Vector2(RowInset, -34f);
        rt.OffsetMax = new Vector2(-RowInset, -6f);
    }

    /// <summary>
    /// Makes one row with its ResourceManager fully wired and returns it inactive, so it stays
    /// unseen until it is switched on.
    /// </summary>
    private static SceneObject Row(Transform parent)
    {
        var row = Theme.Size(Theme.Box(parent, "Row", Theme.Row).SceneObject, height: RowHeight);
        var manager = row.AddComponent<ResourceManager>();
        // The name on the left and the status on the right of the top line, the bar along the bottom.
        manager.textName = Theme.Label(row.Transform, "Name", "", LabelKind.Small, TextAnchor.MiddleLeft);
        Line(manager.textName.SceneObject, 0f, 0.5f);
        manager.loadingText = Theme.Label(row.Transform, "Status", "", LabelKind.Muted, TextAnchor.MiddleRight);
        Line(manager.loadingText.SceneObject, 0.5f, 1f);
        manager.loadingIndicator = Theme.ProgressBar(row.Transform, "Progress");
        var bar = Theme.Rect(manager.loadingIndicator.SceneObject);
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = Theme.Bottom;
        // With anchors at both sides, the width is relative to the row: -30 leaves 15 free at each
        // end, in line with the texts above.
        bar.SizeDelta = new Vector2(-2f * RowInset, 12f);
        bar.AnchoredPosition = new Vector2(0f, 9f);
        row.SetActive(false);
        return row;
    }
}

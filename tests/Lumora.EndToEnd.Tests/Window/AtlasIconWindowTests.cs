using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Xunit;
using Color = Lumora.Engine.Rendering.Color;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>Small pictures drawn from the glyph atlas look as drawn from their own texture, and stop being drawn from it when their pixels change.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class AtlasIconWindowTests
{
    // Quarters of four colours, one of them half transparent, and a one-texel frame: filtering at every edge shows.
    private static Texture Icon(bool mipMapped)
    {
        var t = new Texture(12, 10) { FilterMode = mipMapped ? FilterMode.Trilinear : FilterMode.Bilinear, MipMaps = mipMapped };
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = (x < 6, y < 5) switch
                {
                    (true, true) => new Color(0.9f, 0.1f, 0.1f, 1f),
                    (false, true) => new Color(0.1f, 0.8f, 0.2f, 0.5f),
                    (true, false) => new Color(0.2f, 0.3f, 0.9f, 1f),
                    _ => new Color(1f, 0.9f, 0.2f, 1f),
                };
                if (x == 0 || y == 0 || x == t.Width - 1 || y == t.Height - 1) c = new Color(0f, 0f, 0f, 1f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    [WindowFact]
    public void An_icon_from_the_atlas_draws_as_from_its_own_texture_and_text_beside_it_switches_no_texture()
    {
        var path = TestWindow.PicturePath("atlas-icons");
        var changed = TestWindow.PicturePath("atlas-icons-changed");
        try
        {
            using var host = TestWindow.Open();
            var root = new SceneObject(host.Scene, "Hud", null, ui: true);
            root.AddComponent<Canvas>();
            var packed = Icon(mipMapped: false);
            // A twin the atlas does not take (mip levels); drawn no smaller than its pixels, it shows its first level only.
            var own = Icon(mipMapped: true);
            // At 1:1, enlarged at a fractional place, and turned, each beside a label, as a plate's mark and name.
            var places = new (Vector2 At, Vector2 Size, float Turn)[]
            {
                (new(40f, 40f), new(12f, 10f), 0f),
                (new(80.4f, 40.7f), new(37.5f, 31.25f), 0f),
                (new(180f, 40f), new(30f, 30f), 30f),
            };
            foreach (var (tex, top) in new[] { (packed, 0f), (own, 200f) })
                foreach (var (at, size, turn) in places)
                {
                    var image = Place(root, "Icon", at + new Vector2(0f, top), size, turn).AddComponent<Image>();
                    image.Sprite = Sprite.Create(tex);
                    var label = Place(root, "Name", at + new Vector2(0f, top + 60f), new Vector2(120f, 30f), 0f).AddComponent<Text>();
                    label.FontSize = 18;
                    label.Value = "Bot 12";
                }
            TestWindow.RunAndCapture(host, 4, path);
            var fonts = RaylibFonts.Current!;
            Assert.Equal(1, fonts.IconCount);
            // Only the twin's three icons, each between labels, change the texture: there and back.
            Assert.Equal(6, ((RaylibBackend)host.Backend).InterfaceTextureSwitches);

            using (var pic = new Picture(path))
            {
                int worst = 0;
                for (int y = 20; y < 130; y++)
                    for (int x = 20; x < 240; x++)
                    {
                        var a = pic[x, y];
                        var b = pic[x, y + 200];
                        worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                    }
                Assert.True(worst <= 2, $"the atlas's icons differ from their own texture's by up to {worst} a channel");
                var red = pic[43, 42];
                Assert.True(red.R > 200 && red.G < 60, $"the icon's upper left quarter shows {red}");
            }

            // New pixels: drawn at once, from the picture's own texture.
            packed.Fill(new Color(0.1f, 0.9f, 0.9f, 1f));
            packed.Apply();
            TestWindow.RunAndCapture(host, 2, changed);
            using var after = new Picture(changed);
            var now = after[100, 55];
            Assert.True(now.R < 60 && now.G > 200 && now.B > 200, $"the changed icon shows {now}");
        }
        finally
        {
            TestWindow.Done(path);
            TestWindow.Done(changed);
        }
    }

    private static SceneObject Place(SceneObject root, string name, Vector2 at, Vector2 size, float turn)
    {
        var o = new SceneObject(name, root.Transform, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(at.X, -at.Y);
        if (turn != 0f) rt.LocalRotationZ = turn;
        return o;
    }
}

/*
 * Checks that characters new to the font atlas are added to the existing texture without
 * disturbing other text. Two canvases are drawn until they settle, the counters are noted, and one
 * text is then given unseen letters. The glyph count must grow by just those letters, while the
 * texture loads, the measuring generation and the other canvas's counters stay as they were.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Raylib;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class FontAtlasWindowTests
{
    [WindowFact]
    public void A_text_with_new_characters_grows_the_atlas_and_leaves_every_other_layout_alone()
    {
        using var host = TestWindow.Open();
        var s = host.Scene;
        Canvas MakeCanvas(string name, out Text text)
        {
            // Each text gets a canvas of its own, so the layout and build counters of the two can
            // be told apart.
            var o = new SceneObject(s, name, null, ui: true);
            var c = o.AddComponent<Canvas>();
            var t = new SceneObject("text", o.Transform, ui: true);
            ((RectTransform)t.Transform).SizeDelta = new Vector2(900, 40);
            text = t.AddComponent<Text>();
            text.FontSize = 24;
            return c;
        }
        var hud = MakeCanvas("Hud", out var status);
        status.Value = "Gold 1,234 - Level 42";
        var chat = MakeCanvas("Chat", out var line);
        line.Value = "Hi";
        host.Run(5);
        var fonts = RaylibFonts.Current!;
        var measure = s.TextMeasurement();
        int generation = measure.Generation, hudLayouts = hud.LayoutRuns, hudBuilds = hud.DrawBuilds;
        int glyphs = fonts.GlyphCount, loads = fonts.TextureLoads;

        line.Value = "Привет из Лумоши: ĀāĒēĪīŌōŪū ✓★";   // letters no text has used yet
        host.Run(2);

        // Only characters beyond ASCII count as new, each once however often it occurs: the letter
        // и stands in three of the words but adds one glyph.
        int added = line.Value.Where(c => c > 0x7E).Distinct().Count();
        Assert.Equal(glyphs + added, fonts.GlyphCount);
        Assert.Equal(loads, fonts.TextureLoads);           // the texture got new rows, it was not made again
        Assert.Equal(generation, measure.Generation);      // so no text had to be measured again
        Assert.Equal((hudLayouts, hudBuilds), (hud.LayoutRuns, hud.DrawBuilds));
        Assert.True(chat.DrawBuilds > 1);
    }
}

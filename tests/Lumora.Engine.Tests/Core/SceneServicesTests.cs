/*
 * Checks that services reached through a scene, such as preferences, audio, layers and text
 * metrics, are kept per scene. Most tests build two scenes, change one and assert that the other
 * still shows its defaults. A store can still be shared on purpose by installing the same instance
 * in both scenes.
 */
using Lumora.Engine.Audio;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.Core;

public sealed class SceneServicesTests
{
    [Fact]
    public void Each_scene_has_its_own_services_until_the_host_installs_shared_ones()
    {
        Scene a = new(), b = new();
        a.Preferences().SetString("k", "a");
        a.Audio().MasterVolume = 0.25f;
        a.Layers().Define(8, "Player");

        Assert.Null(b.Preferences().GetString("k"));
        // Volume 1 is the default that scene b keeps while a is at 0.25, and -1 is the answer for
        // a layer name the scene does not know.
        Assert.Equal(1f, b.Audio().MasterVolume);
        Assert.Equal(-1, b.Layers().NameToLayer("Player"));
        Assert.Same(a.Preferences(), a.Preferences());
        Assert.NotSame(a.Platform(), b.Platform());

        var shared = new MemoryPreferenceStore();
        a.SetPreferences(shared);
        b.SetPreferences(shared);
        a.Preferences().SetString("k", "both");
        Assert.Equal("both", b.Preferences().GetString("k"));

        Scene? none = null;
        // The accessor can be called on a null scene and reports it with its own exception type,
        // not a NullReferenceException.
        Assert.Throws<InvalidOperationException>(() => none.Preferences());
    }

    [Fact]
    public void Layer_masks_come_from_the_scene_names_and_skip_unknown_ones()
    {
        var layers = new Scene().Layers();
        layers.Define(8, "Player");
        // UI is layer 5 without being defined here, so the mask is 32 + 256 = 288; the unknown and
        // the empty name add no bits.
        Assert.Equal(new LayerMask((1 << 5) | (1 << 8)), layers.GetMask("UI", "Player", "Nowhere", ""));
        // Reading a name outside the layer range gives an empty string, while defining one at 32
        // throws, since a mask has bits 0 to 31.
        Assert.Equal("", layers.LayerToName(40));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Define(32, "x"));
    }

    [Fact]
    public void A_listener_hears_only_for_its_own_scene_and_leaves_when_disabled()
    {
        Scene a = new(), b = new();
        var ears = new SceneObject(a, "ears").AddComponent<AudioListener>();
        Assert.Same(ears, a.Audio().Listener);
        Assert.Null(b.Audio().Listener);
        ears.Enabled = false;
        Assert.Null(a.Audio().Listener);
    }

    private sealed class WideMetrics : ITextMetrics
    {
        public float MeasureWidth(ReadOnlySpan<char> text, Font font, float size, FontStyle style) => text.Length * size;
        public float LineHeight(Font font, float size) => size;
    }

    [Fact]
    public void New_metrics_lay_out_again_the_texts_of_their_scene_only()
    {
        Scene a = new(), b = new();
        Text Label(Scene s)
        {
            var t = new SceneObject(s, "label", null, ui: true).AddComponent<Text>();
            t.Value = "abcd";
            t.FontSize = 10;
            return t;
        }
        Text ta = Label(a), tb = Label(b);
        // Four characters at size 10 measure 20 with the default metrics, half the size each;
        // WideMetrics gives 4 * 10 = 40.
        Assert.Equal(20f, ta.PreferredWidth);
        Assert.Equal(20f, tb.PreferredWidth);

        a.TextMeasurement().Metrics = new WideMetrics();
        Assert.Equal(40f, ta.PreferredWidth);
        Assert.Equal(20f, tb.PreferredWidth);
    }
}

/*
 * Tests the floating damage numbers on a headless host whose stepped clock moves by a chosen frame
 * length, so durations and speeds can be worked out from counted steps. The constructor uses Make
 * to build a host, camera, canvas and DamageCanvasManager; the tests call ShowDamage or ShowMiss
 * and read the labels straight out of the handlers' slots. Make also sets Scene.Current, so the
 * host built last is the current one. The _on field answers the enabled question for each manager
 * Make builds, and Dispose releases whichever host _host holds at the end.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.UI;

/// <summary>Floating hit numbers: the pools, their reuse, the setting and how they rise.</summary>
public sealed class DamageNumbersTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the frame-rate test puts a second host here and leaves its release to
    /// Dispose.
    /// </summary>
    private EngineHost _host;
    private DamageCanvasManager _numbers;
    /// <summary>
    /// Read through a delegate at the time of asking, so a test can change it after the manager is
    /// built.
    /// </summary>
    private bool _on = true;

    public DamageNumbersTests() => (_host, _numbers) = Make(1.0 / 60.0, 4);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Templates, pool size and delegates are all set before the single step, and the tests touch
    /// the handlers only after it. The caller owns the returned host and must dispose it.
    /// </summary>
    private (EngineHost, DamageCanvasManager) Make(double frame, int pool)
    {
        var host = new EngineHost(new HeadlessBackend(new SteppedTimeSource(frame)));
        Scene.Current = host.Scene;
        var cam = new SceneObject(host.Scene, "Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1.5f, -10f);
        var canvas = new SceneObject(host.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        var numbers = Theme.Fill(Theme.Node(canvas.Transform, "Numbers")).AddComponent<DamageCanvasManager>();
        numbers.normalText = Theme.HitTextTemplate(Theme.HitSmall);
        numbers.criticalText = Theme.HitTextTemplate(Theme.HitNormal);
        numbers.magicText = Theme.HitTextTemplate(Theme.HitMagic);
        numbers.maxInstance = pool;
        numbers.camera = () => cam;
        numbers.enabled = () => _on;
        host.Step();
        return (host, numbers);
    }

    /// <summary>
    /// The slot is an index into the pool, not the order of showing: the first hit lands in slot 1,
    /// not 0.
    /// </summary>
    private static Text Label(DamageCanvasManager m, HitType type, int slot) => m.Handler(type)!.text[slot]!;

    [Theory]
    [InlineData(HitType.Normal, 60, "critical")]
    [InlineData(HitType.Critical, 90, "critical")]
    [InlineData(HitType.Magic, 60, "magic")]
    [InlineData(HitType.CriticalMagic, 90, "magic")]
    [InlineData(HitType.Halved, 30, "normal")]
    public void Each_kind_of_hit_has_its_pool_style_and_size(HitType type, int size, string style)
    {
        // Normal hits share the HitNormal colour with critical ones and differ from them by size,
        // 60 against 90; only Halved falls through to HitSmall.
        var colour = style switch { "critical" => Theme.HitNormal, "magic" => Theme.HitMagic, _ => Theme.HitSmall };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(size, Label(_numbers, type, i).FontSize);
            Assert.Equal(colour, Label(_numbers, type, i).Color);
            Assert.False(Label(_numbers, type, i).SceneObject.ActiveSelf);
        }
        // Five hit types with four labels each make 20 children, so inactive labels stay under the
        // manager and are counted.
        Assert.Equal(5 * 4, _numbers.Transform.ChildCount);
    }

    [Fact]
    public void A_hit_and_a_miss_show_their_texts_the_first_in_slot_one()
    {
        _numbers.ShowDamage(Vector3.Zero, HitType.Critical, 1234);
        _numbers.ShowMiss(Vector3.Zero);
        var hit = Label(_numbers, HitType.Critical, 1);
        Assert.Equal(("1234", true), (hit.Value, hit.SceneObject.ActiveSelf));
        // A miss has no pool of its own; it takes the next label of the Halved pool.
        var miss = Label(_numbers, HitType.Halved, 1);
        Assert.Equal(("MISSED", true), (miss.Value, miss.SceneObject.ActiveSelf));
        Assert.Equal(2, _numbers.ShownCount);
    }

    [Fact]
    public void With_the_setting_off_nothing_shows()
    {
        _on = false;
        _numbers.ShowDamage(Vector3.Zero, HitType.Normal, 5);
        _numbers.ShowMiss(Vector3.Zero);
        Assert.Equal(0, _numbers.ShownCount);
    }

    [Fact]
    public void A_number_stays_two_to_two_and_a_half_seconds_and_reused_labels_go_with_their_first_showing()
    {
        // With four labels the fifth hit wraps round to slot 1 and overwrites its "0" with "4".
        for (int i = 0; i < 5; i++) _numbers.ShowDamage(Vector3.Zero, HitType.Normal, i);
        // Slots 1, 2, 3, 0 and then 1 again.
        var reused = Label(_numbers, HitType.Normal, 1);
        Assert.Equal("4", reused.Value);
        // No step has run since the hits, so all five were shown at this same clock time.
        float start = (float)_host.Scene.Clock.RealtimeSinceStartup;
        while (_numbers.ShownCount > 0) _host.Step();
        float gone = (float)_host.Scene.Clock.RealtimeSinceStartup - start;
        // The upper bound leaves two frames of 1/60 second for the step in which the last label is
        // noticed and hidden.
        Assert.InRange(gone, 2f, 2.5f + 2f / 60f);
        Assert.False(reused.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pool_of_more_than_256_uses_its_first_256_slots()
    {
        var h = new DamageTextHandler(300);
        var seen = new HashSet<int>();
        // A thousand calls would reach all 300 slots if they were in use, so 256 distinct values
        // show where the counter wraps.
        for (int i = 0; i < 1000; i++) { h.Next(); seen.Add(h.ctr); }
        Assert.Equal(256, seen.Count);
        // A size of zero still gives one slot.
        Assert.Single(new DamageTextHandler(0).text);
    }

    [Theory]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 144.0)]
    public void A_number_rises_at_the_same_pace_at_any_frame_rate(double frame)
    {
        // The reference run: 60 steps of 1/60 second, which is one second of rising.
        var (host, numbers) = Make(1.0 / 60.0, 2);
        numbers.ShowDamage(Vector3.Zero, HitType.Normal, 7);
        var label = (RectTransform)Label(numbers, HitType.Normal, 1).Transform;
        float y0 = label.AnchoredPosition.Y;
        for (int i = 0; i < 60; i++) host.Step();
        float atSixty = label.AnchoredPosition.Y - y0;
        host.Dispose();

        var (other, second) = Make(frame, 2);
        // The constructor's host is released before its field is overwritten, otherwise nothing
        // would dispose it.
        _host.Dispose();
        _host = other;
        second.ShowDamage(Vector3.Zero, HitType.Normal, 7);
        var label2 = (RectTransform)Label(second, HitType.Normal, 1).Transform;
        float y1 = label2.AnchoredPosition.Y;
        // Gives 30 or 144 steps, again one second. Rounding matters because a bare cast would cut
        // a quotient just under the whole number down by one.
        int frames = (int)Math.Round(1.0 / frame);
        for (int i = 0; i < frames; i++) other.Step();
        float there = label2.AnchoredPosition.Y - y1;
        Assert.InRange(atSixty, 50f, 100f);
        // Precision 0 compares the two heights rounded to whole units.
        Assert.Equal(atSixty, there, 0);
        // Two more seconds make three, past the longest showing of 2.5, so the label has covered
        // its full Rise.
        for (int i = 0; i < frames * 2; i++) other.Step();
        Assert.Equal(DamageCanvasManager.Rise, label2.AnchoredPosition.Y - y1, 2);
    }
}

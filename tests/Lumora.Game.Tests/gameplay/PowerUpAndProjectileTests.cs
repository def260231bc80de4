/*
 * Tests timed feedback and flights by moving a CombatWorld's clock and stepping frames. The
 * constructor connects two text labels and a list of two announcers to the PowerUps object, which
 * the label and streak tests then call directly. Fire builds a projectile from an attacker to an
 * optional target and has each impact noted in a list, so a test can count impacts and see where
 * they appear.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The power-up label, the kill-streak announcer and the projectiles' flights.</summary>
public sealed class PowerUpAndProjectileTests : IDisposable
{
    private readonly CombatWorld _w = new();
    private readonly Text _label;
    private readonly Text _killer;

    public PowerUpAndProjectileTests()
    {
        _label = new SceneObject(_w.Scene, "PowerUp", ui: true).AddComponent<Text>();
        _killer = new SceneObject(_w.Scene, "Killer", ui: true).AddComponent<Text>();
        _w.PowerUps.countDown = _label;
        _w.PowerUps.killerText = _killer;
        var list = new List<Announcer> { new() { name = "Double kill" }, new() { name = "Rampage" } };
        _w.PowerUps.announcers = () => list;
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(3, true)]     // the record with id 2
    [InlineData(0, false)]
    [InlineData(9, false)]    // no record: nothing shows, nothing fails
    public void The_power_up_label_shows_the_record_one_below_the_value(int value, bool shown)
    {
        // The label is shown first, so the values 0 and 9 must hide it and not merely leave it
        // hidden.
        _w.PowerUps.PowerUp(3);
        _w.PowerUps.PowerUp(value);

        Assert.Equal(shown, _label.SceneObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal("Frenzy", _label.Value);
            Assert.Equal(Lumora.Engine.Rendering.Color.FromBytes(0xFF, 0x80, 0x00), _label.Color);
        }
    }

    [Theory]
    [InlineData(4.9, true)]
    [InlineData(5.1, false)]
    public void A_second_kill_within_five_seconds_announces_the_streak(double gap, bool announced)
    {
        // The clock starts far from zero, so that the first kill is not within five seconds of
        // time zero and the gap alone decides.
        _w.Time.Advance(100);
        _w.Step();
        _w.PowerUps.Killer();
        _w.Time.Advance(gap);
        _w.Step();
        _w.PowerUps.Killer();

        Assert.Equal(announced, _killer.SceneObject.ActiveSelf);
        // Counter is the place in the announcer list: the second kill raises it from 0 to 1, which
        // is Rampage.
        Assert.Equal(announced ? 1 : 0, _w.PowerUps.Counter);
        if (announced) Assert.Equal("Rampage", _killer.Value);
    }

    [Fact]
    public void A_long_streak_stays_on_the_last_announcer_and_the_line_goes_three_seconds_after_the_last_kill()
    {
        _w.Time.Advance(100);
        for (int i = 0; i < 5; i++)
        {
            _w.Step();
            _w.PowerUps.Killer();
        }
        Assert.Equal("Rampage", _killer.Value);
        Assert.Equal(1, _w.PowerUps.Counter);

        // The clock passes 2.9 s and then 3.1 s after the last kill, either side of the
        // three-second limit.
        _w.Time.Advance(2.9);
        _w.Step();
        Assert.True(_killer.SceneObject.ActiveSelf);
        _w.Time.Advance(0.2);
        _w.Step();
        Assert.False(_killer.SceneObject.ActiveSelf);
    }

    private Projectile Fire(Character attacker, Character? target, List<SceneObject> impacts)
    {
        var o = new SceneObject(_w.Scene, "Arrow");
        o.Transform.Position = attacker.Transform.Position;
        var p = o.AddComponent<Projectile>();
        p.character = attacker;
        p.endMarker = target;
        p.projectionType = ProjectionType.target;
        p.effect = new Template(parent =>
        {
            var e = new SceneObject(_w.Scene, "Impact", parent);
            impacts.Add(e);
            return e;
        });
        return p;
    }

    [Fact]
    public void A_projectile_whose_target_goes_ends_at_once_with_its_impact_at_the_last_target_point()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(10f, 0f, 0f));
        var impacts = new List<SceneObject>();
        var p = Fire(me, mob, impacts);
        _w.Step(3);
        Assert.True(p.IsAlive);

        // The arrow is still in flight when its target goes, so the impact at x = 10 has to come
        // from a remembered point.
        Component.Destroy(mob.SceneObject);
        _w.Step(2);

        Assert.False(p.IsAlive);
        var impact = Assert.Single(impacts);
        Assert.Equal(new Vector3(10f, 0f, 0f), impact.Transform.Position);
    }

    [Fact]
    public void A_projectile_stays_on_its_point_until_its_flight_time_is_up_and_one_without_a_target_goes_without_impact()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(2f, 0f, 0f));
        var impacts = new List<SceneObject>();
        var p = Fire(me, mob, impacts);
        p.speed = 20f;                     // 0.1 s of flight
        _w.Step(2);
        // Ten frames in all; the flight over 2 units at 20 per second takes about six.
        _w.Step(8);
        Assert.False(p.IsAlive);
        Assert.Single(impacts);

        // The null target ends the arrow with no new impact: the list still holds just the one
        // from before.
        var stray = Fire(me, null, impacts);
        _w.Step(2);
        Assert.False(stray.IsAlive);
        Assert.Single(impacts);
    }
}

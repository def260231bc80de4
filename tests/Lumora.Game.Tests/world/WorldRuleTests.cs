/*
 * Checks the game's arithmetic rules with small tables of inputs and expected results, mostly by
 * calling static methods that need no scene. The movement wheel and the stop test are components,
 * so those two tests create a headless host to hold them, and call them directly without stepping
 * a frame. Many rows sit on or just beside a limit, so they fix whether the limit itself counts as
 * inside.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Navigation;
using Lumora.Engine.Rendering;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.World;

/// <summary>The world's rules that are plain arithmetic: joystick, reach, attacks, batches, maps, camera.</summary>
public class WorldRuleTests
{
    /// <summary>
    /// Forward and right of a level camera looking along +z, the direction that counts as 0
    /// degrees.
    /// </summary>
    private static readonly Vector3 AlongZ = Vector3.UnitZ, RightX = Vector3.UnitX;

    /// <summary>
    /// The angle grows from forward towards the right: a push of (0.5, 0.5) lies halfway between
    /// them at 45, and a push to the left is negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(1f, 0f, 90)]
    [InlineData(-1f, 0f, -90)]
    [InlineData(0f, -1f, 180)]
    [InlineData(0.5f, 0.5f, 45)]
    [InlineData(0.2f, 0.2f, 45)] // only the direction counts
    public void Joystick_angles_relative_to_a_camera_along_z(float h, float v, int degrees)
        => Assert.Equal(degrees, InGameController.JoystickAngle(AlongZ, RightX, h, v));

    [Fact]
    public void Joystick_angles_are_whole_degrees_and_turn_with_the_camera()
    {
        float a = 45.7f * MathF.PI / 180f;
        // 45.7 is cut to 45 and -45.7 to -45, so the fraction is dropped towards zero; rounding
        // down would give -46.
        Assert.Equal(45, InGameController.JoystickAngle(AlongZ, RightX, MathF.Sin(a), MathF.Cos(a)));
        Assert.Equal(-45, InGameController.JoystickAngle(AlongZ, RightX, -MathF.Sin(a), MathF.Cos(a)));
        // The target lies one unit from the start in the push direction, with the height
        // unchanged: z goes from 3 to 4.
        var target = InGameController.JoystickTarget(new Vector3(1f, 2f, 3f), AlongZ, RightX, 0f, 1f);
        Assert.Equal(new Vector3(1f, 2f, 4f), target);
        // A camera turned to look along +x, tilted down: its pitch does not shorten the push.
        var forward = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        // The angle is measured in the world, not against the camera. Flattened, this forward is
        // +x, a quarter turn from +z, so pushing straight ahead gives 90.
        Assert.Equal(90, InGameController.JoystickAngle(forward, -Vector3.UnitZ, 0f, 1f));
        // The target is built from the whole-degree angle: x is sin 45°, about 0.7071, where the
        // unrounded 45.7° would give about 0.7157.
        var at45 = InGameController.JoystickTarget(Vector3.Zero, AlongZ, RightX, MathF.Sin(a), MathF.Cos(a));
        Assert.Equal(MathF.Sin(MathF.PI / 4f), at45.X, 5);
    }

    /// <summary>
    /// The limit itself is already out of reach. With range 0 it is (0 + 1) × 3 = 3, so 3 is
    /// refused while 2.9 is not.
    /// </summary>
    [Theory]
    [InlineData(6f, 1f, true)]   // min((1 + 1) × 3, 10) = 6
    [InlineData(5.9f, 1f, false)]
    [InlineData(9.9f, 3f, false)] // min(12, 10) = 10
    [InlineData(10f, 3f, true)]
    [InlineData(2.9f, 0f, false)]
    [InlineData(3f, 0f, true)]
    public void Targets_are_out_of_reach_at_the_range_rule(float distance, float range, bool unreachable)
        => Assert.Equal(unreachable, InGame.Character.IsUnreachable(distance, range));

    /// <summary>
    /// Rows start from facts that are all false and switch on just what they name. Alive is set in
    /// one row only, so the other allowed rows also show that those rules do not ask for it;
    /// hostile mode does.
    /// </summary>
    public static TheoryData<string, AttackFacts, bool> Attacks => new()
    {
        { "nothing", default, false },
        { "ranked enemy, dead", default(AttackFacts) with { IsRankedEnemy = true }, true },
        { "duel enemy", default(AttackFacts) with { IsDuelEnemy = true }, true },
        { "pk, other school, danger zone", default(AttackFacts) with { PkRunning = true, SchoolsDiffer = true, DangerZone = true }, true },
        { "pk in a safe zone", default(AttackFacts) with { PkRunning = true, SchoolsDiffer = true }, false },
        { "pk, same school", default(AttackFacts) with { PkRunning = true, DangerZone = true }, false },
        { "war, other guilds", default(AttackFacts) with { HackathonOnMap = true, BothInGuilds = true, GuildsDiffer = true }, true },
        { "war, allies", default(AttackFacts) with { HackathonOnMap = true, BothInGuilds = true, GuildsDiffer = true, Allied = true }, false },
        { "war, one without guild", default(AttackFacts) with { HackathonOnMap = true, GuildsDiffer = true }, false },
        { "school clash", default(AttackFacts) with { UniversityClashOnMap = true, SchoolsDiffer = true }, true },
        { "school clash, same school", default(AttackFacts) with { UniversityClashOnMap = true }, false },
        { "survival", default(AttackFacts) with { SurvivalOnMap = true }, true },
        { "hostile, alive", default(AttackFacts) with { InHostileMode = true, Alive = true }, true },
        { "hostile, dead", default(AttackFacts) with { InHostileMode = true }, false },
    };

    /// <summary>
    /// The first value only labels the row in the test's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public void Player_versus_player_rules(string _, AttackFacts facts, bool allowed) => Assert.Equal(allowed, AttackRules.CanAttack(facts));

    [Theory]
    [InlineData(0, 5, true, 5)]
    [InlineData(5, 4, false, 5)]
    [InlineData(5, 5, true, 5)]
    [InlineData(10, 200, true, 200)]     // a jump of more than 100: the counter restarted
    [InlineData(32767, -32767, true, -32767)] // wrapped
    [InlineData(-5, -7, false, -5)]
    [InlineData(-5, -5, true, -5)]
    [InlineData(50, 0, true, 0)]
    [InlineData(0, -32768, false, -32767)] // refused, but the reset stays
    [InlineData(-200, 5, true, 5)]
    public void Movement_batches_pass_the_acceptance_window(short last, short cur, bool accepted, short after)
    {
        // Accept takes the counter by reference and can reset it even when it refuses. From 0, the
        // number -32768 is a jump of more than 100, so the counter becomes -32767; the number is
        // still below that and is refused, leaving -32767 behind. An accepted number is stored by
        // the test itself.
        short step = last;
        bool ok = MovementListener.Accept(ref step, cur);
        if (ok) step = cur;
        Assert.Equal((accepted, after), (ok, step));
    }

    [Theory]
    [InlineData(54f, 0f, true)]  // 4 beyond the mesh's bounds
    [InlineData(56f, 0f, false)] // 6 beyond
    [InlineData(2000f, 0f, false)]
    [InlineData(-54.9f, 54.9f, true)]
    public void A_map_claims_positions_up_to_five_units_beyond_its_mesh(float x, float z, bool inside)
    {
        // Bounds are relative to the map's own position, which is passed separately, so moving map
        // and point together by 2000 must not change the answer.
        var bounds = Bounds.FromMinMax(new Vector3(-50f, 0f, -50f), new Vector3(50f, 3f, 50f));
        Assert.Equal(inside, MapLookup.Contains(bounds, Vector3.Zero, new Vector3(x, 0f, z)));
        // The same mesh on a map placed at x 2000.
        Assert.Equal(inside, MapLookup.Contains(bounds, new Vector3(2000f, 0f, 0f), new Vector3(x + 2000f, 0f, z)));
    }

    /// <summary>
    /// Here z is negative, and a positive step brings it nearer to zero. -14.8 - 0.5 would be
    /// -15.3, which is held at -15.
    /// </summary>
    [Theory]
    [InlineData(-2f, 1f, -1.5f)]
    [InlineData(-14.8f, -1f, -15f)]
    [InlineData(-8f, 1f, -7.5f)]
    [InlineData(-8f, 0f, -8f)]
    public void Zoom_steps_half_a_unit_within_the_rig(float z, float step, float expected) => Assert.Equal(expected, CameraRig.Zoomed(z, step));

    [Fact]
    public void The_wheel_reports_its_knob_over_its_sensitivity_within_its_range()
    {
        using var host = new Lumora.Engine.Hosting.EngineHost(new Lumora.Engine.Hosting.HeadlessBackend(new SteppedTimeSource()));
        var wheel = new SceneObject(host.Scene, "wheel").AddComponent<MovementWheel>();
        var got = new List<Vector2>();
        // Receives each push the wheel reports, so the list holds them in call order.
        wheel.StartVirtual = got.Add;
        // The knob offset is divided by 100 and the result stays within length 1: 150 gives 1
        // instead of 1.5, while (30, 40) gives (0.3, 0.4).
        wheel.Drag(new Vector2(150f, 0f));
        wheel.Drag(new Vector2(30f, 40f));
        wheel.Move(1f, 1f);
        Assert.Equal(new Vector2(1f, 0f), got[0]);
        Assert.Equal(new Vector2(0.3f, 0.4f), got[1]);
        // Move shortens the diagonal (1, 1), of length about 1.41, to length 1. KeyPush leaves it
        // at (1, 1), and opposite keys cancel out.
        Assert.Equal(1f, got[2].Length(), 4);
        Assert.Equal(new Vector2(1f, 1f), DesktopControls.KeyPush(true, false, false, true));
        Assert.Equal(Vector2.Zero, DesktopControls.KeyPush(true, true, true, true));
    }

    /// <summary>
    /// The rows fit 201 - 100 × setting, held at 1 or more: 0.5 gives 151, and 2.5 would give -49
    /// but yields 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 101f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 151f)]
    [InlineData(2.5f, 1f)] // never zero or negative
    public void The_camera_sensitivity_setting_gives_the_wheel_divisor(float setting, float divisor) => Assert.Equal(divisor, LookMovement.Divisor(setting));

    /// <summary>
    /// 1 / 0.016 is 62.5 and shows as 62.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 62)]
    [InlineData(0.1f, 10)]
    public void The_frame_rate_label_truncates(float smoothed, int shown) => Assert.Equal(shown, InGameController.FramesPerSecond(smoothed));

    /// <summary>
    /// Calls come in pairs: with false the distance is recorded, with true it is compared with the
    /// recorded one. A stop needs a distance under the threshold of 0.01 and hardly any change, as
    /// from 0.005 to 0.006.
    /// </summary>
    [Fact]
    public void The_stop_test_needs_two_close_and_still_frames()
    {
        using var host = new Lumora.Engine.Hosting.EngineHost(new Lumora.Engine.Hosting.HeadlessBackend(new SteppedTimeSource()));
        var nav = new SceneObject(host.Scene, "agent").AddComponent<SimpleNavigation>();
        nav.threshold = 0.01f;
        Assert.False(nav.IsStop(false, 0.005f)); // records
        Assert.True(nav.IsStop(true, 0.006f));   // compares: close and not moving
        Assert.False(nav.IsStop(false, 0.5f));
        Assert.False(nav.IsStop(true, 0.5f));    // still, but not there
        Assert.False(nav.IsStop(false, 0.005f));
        Assert.False(nav.IsStop(true, 0.2f));    // still moving
    }

    [Fact]
    public void The_fps_label_is_one_ready_text_per_rate_and_one_above_the_limit()
    {
        // A rate outside 0 to 999 gets the text for above the limit, and that includes -1.
        Assert.Equal(("0 fps", "60 fps", "999 fps", "999+ fps", "999+ fps"),
            (InGameController.FpsText(0), InGameController.FpsText(60), InGameController.FpsText(999), InGameController.FpsText(1000), InGameController.FpsText(-1)));
        // The same instance every time: the frame loop never formats.
        Assert.Same(InGameController.FpsText(61), InGameController.FpsText(61));
        // Different rates above the limit share one instance too.
        Assert.Same(InGameController.FpsText(5000), InGameController.FpsText(20000));
    }
}

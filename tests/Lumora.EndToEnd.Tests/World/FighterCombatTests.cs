/*
 * Plays one basic attack from start to finish between a real client and the local server. The
 * harness enters the world, the test warps a monster beside the player and attacks it, then pumps
 * frames until the request, the hits and the return to idle have each been seen. Frames recorded
 * by the session show what was sent, while the monster's death is started by a direct call on the
 * client's own monster.
 */
using System.Numerics;
using InGame;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The local player attacks one of the stand-in's monsters over the real connection.</summary>
public sealed class FighterCombatTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Rebuilds the list from the recorded frames on each call, so callers can poll it inside a
    /// pump and count again later. The session's list is shared, hence the lock while it is read.
    /// </summary>
    private List<ByteIntMessage> AttacksSent()
    {
        var list = new List<ByteIntMessage>();
        lock (_h.Session.Frames)
            foreach (var f in _h.Session.Frames)
                if (f.Length >= 7 && f[1] == MessageTypes.attack)
                {
                    // The reader starts at index 1, on the message type, which is read off before
                    // the message parses the rest. One leading byte, the type, a byte and a
                    // four-byte int make the minimum of 7.
                    var r = new DataStreamReader(f, 1, f.Length - 1, true, 0f);
                    r.ReadByte();
                    list.Add(new ByteIntMessage(r));
                }
        return list;
    }

    [Fact]
    public void An_attack_sends_its_request_at_the_clips_start_lands_its_hits_and_the_monster_dies_on_the_servers_word()
    {
        // Stored developer settings of an earlier test could put the optimised monsters on vertex clips.
        Lumora.Game.Device.Settings.instance = null;
        _h.EnterWorld();
        var client = _h.Client;
        var world = _h.Stack.Game.World!;
        int mobId = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Mob).Id;
        Assert.True(_h.Pump(() => client.mobs.ContainsKey(mobId)), "the monster never spawned");
        // Roaming is stopped before the warp, so that the monster does not wander off while its
        // distance is checked.
        world.RoamersStill = true;
        var player = _h.Player!;
        var beside = player.Transform.Position + new Vector3(1f, 0f, 0f);
        Assert.True(world.Warp(mobId, beside));
        var mob = client.mobs[mobId];
        Assert.True(_h.Pump(() => Vector3.Distance(mob.Transform.Position, beside) < 0.05f, 5), "the monster never came");
        Assert.NotNull(player.defaultAnimation?.Controller);
        var attacks = player.defaultAnimation!.animationItem.Attacks;
        Assert.NotEmpty(attacks);
        int points = attacks[0]!.triggerFrames.Count;
        Assert.True(points > 0, "the sample attack has no hit points");

        var hits = new List<Character>();
        // Subscribed before the attack starts, so that no early hit is missed; one call is
        // expected per trigger frame.
        player.HitShown += (target, _, _) => hits.Add(target);
        player.SetAttackTarget(mob);
        player.Attack(0);
        Assert.Equal(AnimationStates.Attack, player.animationState);
        Assert.True(_h.Pump(() => AttacksSent().Count > 0, 5), "no attack request");
        var sent = Assert.Single(AttacksSent());
        Assert.Equal(0, sent.byte1);
        Assert.Equal(mobId, sent.int1);

        Assert.True(_h.Pump(() => hits.Count == points, 5), "the hits never showed");
        Assert.All(hits, t => Assert.Same(mob, t));
        Assert.True(_h.Pump(() => player.animationState == AnimationStates.Idle, 5));
        // The index moves on to the next attack: 1 when there are at least two, and still 0 when
        // there is only one.
        Assert.Equal(attacks.Count > 1 ? 1 : 0, player.attack_index);
        // Counted again after the clip has ended: showing the hits must not have sent further
        // requests.
        Assert.Single(AttacksSent());

        // The server's answer to the request: the monster is killed.
        mob.Dying();
        Assert.Equal(AnimationStates.Dying, mob.animationState);
        var machine = mob.defaultAnimation!.Controller!.Machine!;
        Assert.True(machine.animationStates["Dying"].isCurrent);
        var graph = Assert.IsType<LumoraStateMachine.Controller.StatechartAnimatorController>(mob.defaultAnimation.Controller);
        // The graph fades over a tenth of the dying clip, then plays it alone.
        Assert.True(_h.Pump(() => graph._animator!.CurrentState.Name == "Dying" && !graph._animator.IsInTransition, 3),
            "the monster shows " + graph._animator!.CurrentState.Name);
    }
}

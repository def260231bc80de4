using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Input;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// The player fights as a player does, in the game the executable builds: a click on a monster or the attack
/// key starts the attack cycle, which chases, attacks again and again and sends each attack, until the
/// stand-in kills the monster and pays for it.
/// </summary>
public sealed class PlayerFightTests : IDisposable
{
    private readonly OnePlayer _t = new();

    public void Dispose() => _t.Dispose();

    private PlayingClient C => _t.Client;
    private LocalWorld World => _t.Stack.Game.World!;

    /// <summary>Where the new character stands: in the town, out of the crabs' sight.</summary>
    private static readonly Vector3 Start = new(12f, 0f, 12f);

    private int Sent(byte id)
    {
        var s = _t.Stack.Game.Current!;
        lock (s.Received) return s.Received.Count(m => m == id);
    }

    /// <summary>The town's crabs (the first quest's monster, level 3), by their ids on the stand-in.</summary>
    private List<int> Crabs() => World.Snapshot().Where(f => f.MapId == 1 && f.Kind == FighterKind.Mob && World.Condition(f.Id)?.Level == 3)
        .Select(f => f.Id).ToList();

    /// <summary>Brings a crab a few steps from the player and waits until the client shows it there.</summary>
    private InGame.Mob Bring(int id, Vector3 offset)
    {
        var at = C.Read(() => C.Player!.Transform.Position) + offset;
        Assert.True(World.Warp(id, at));
        Assert.True(_t.Steps.Within(5, () => C.Read(() => C.Client.mobs.TryGetValue(id, out var m) && Vector3.Distance(m.Transform.Position, at) < 0.1f)), "the crab never came");
        return C.Read(() => C.Client.mobs[id]);
    }

    /// <summary>The screen point of a fighter's middle, as the world camera shows it.</summary>
    private Vector2 ScreenOf(Character c) => C.Read(() =>
    {
        var camera = C.World.cameraRig?.activeCamera ?? C.Hub.mainCamera!;
        var p = camera.WorldToScreenPoint(c.Transform.Position + new Vector3(0f, 0.5f, 0f));
        return new Vector2(p.X, p.Y);
    });

    private string State(Character target) => C.Read(() =>
    {
        var p = C.Player!;
        var tt = p.attackTarget;
        return $" tgt {(tt == null ? "-" : tt.multiplayerId + "@" + Vector3.Distance(p.Transform.Position, tt.Transform.Position) + " na " + p.IsAttackTargetNotAvailable() + " active " + tt.SceneObject.ActiveInHierarchy)} second {target.multiplayerId} me {World.Condition(C.CharacterId)} hp {p.character!.currentHealth}/{p.character.health} sent {Sent(MessageTypes.attack)} anim {p.animationState} state {p.attackAnimFinish} target {p.attackTarget?.multiplayerId} reached {p.finishReached} d {Vector3.Distance(p.Transform.Position, target.Transform.Position)} range {p.character!.Range} hp {target.character?.currentHealth} time {p.attackTime - p.Scene.Clock.RealtimeSinceStartup}";
    });

    private bool Dead(int id) => World.Condition(id) is not { Dead: false };

    [Fact]
    public void The_player_kills_a_crab_with_a_click_and_another_with_the_attack_key_and_the_stand_in_pays_for_both()
    {
        C.EnterWorld(_t.Steps, "Aldo", Start);
        World.RoamersStill = true;
        var me = C.CharacterId;
        var crabs = Crabs();
        Assert.True(crabs.Count >= 2, "the town has " + crabs.Count + " crabs");
        var model = C.Read(() => C.Player!.Character!);
        int gold = model.gold;

        // A click on the crab: the attack cycle chases it into range and attacks until it dies.
        var first = Bring(crabs[0], new Vector3(3f, 0f, 0f));
        var at = ScreenOf(first);
        C.Host.Script = new ScriptedInput().Tap(at);
        // A foe's plate is red; a hit shows its health strip for a while.
        var plate = C.Read(() => C.Host.Scene.FindObjectsOfType<MobCanvas>().First(p => (p.character as FighterPlate)?.Mob == first));
        Assert.True(_t.Steps.Within(2, () => C.Read(() => plate.charName!.Color) == Lumora.Game.Scenes.Theme.Foe), "the crab's plate is not red");
        Assert.True(_t.Steps.Within(10, () => World.Condition(crabs[0])!.Value.Health < 62), "no blow landed");
        Assert.True(_t.Steps.Within(1, () => C.Read(() => plate.timer > 0f && plate.health!.Transform.Parent!.SceneObject.ActiveSelf)), "no health strip after the hit");
        Assert.True(_t.Steps.Within(60, () => Dead(crabs[0])), "the crab lived: " + World.Condition(crabs[0]) + ", refusals " + string.Join("; ", World.Refusals.TakeLast(5)) + State(first));
        int afterFirst = Sent(MessageTypes.attack);
        Assert.True(afterFirst >= 2, "attacks sent: " + afterFirst);
        Assert.False(World.Condition(me)!.Value.Dead);
        Assert.True(World.Condition(me)!.Value.Exp > 0);
        Assert.True(_t.Steps.Within(3, () => model.exp > 0 && model.gold > gold), "no experience or gold reached the client");
        Assert.True(_t.Steps.Within(3, () => C.Read(() => C.Player!.animationState) == AnimationStates.Idle), "the player kept attacking a dead crab");

        // The attack key, pressed and let go, puts the aim on the crab in reach and fights it to the end.
        var second = Bring(crabs[1], new Vector3(-1.5f, 0f, 1f));
        int before = Sent(MessageTypes.attack);
        C.Host.Script = new ScriptedInput().Frame(s => s.SetKey(Key.Space, true)).Idle(2).Frame(s => s.SetKey(Key.Space, false));
        Assert.True(_t.Steps.Within(60, () => Dead(crabs[1])), "the second crab lived: " + World.Condition(crabs[1]) + " attacks before the key " + before + State(second));
        Assert.True(Sent(MessageTypes.attack) > afterFirst);
        Assert.False(World.Condition(me)!.Value.Dead);
        Assert.True(_t.Stack.Accounts.Place(me)!.Value.Exp > 0, "the stand-in's database kept no experience");
    }

    /// <summary>Holds a key for a third of a second (the areas test again meanwhile), the mouse on <paramref name="aim"/> when given, then lets it go.</summary>
    private void Press(Key key, Vector2? aim = null)
    {
        var script = new ScriptedInput().Frame(s => s.SetKey(key, true)).Idle(2);
        if (aim is { } p) script.MoveTo(p);
        script.Idle(20);
        C.Host.Script = script.Frame(s => s.SetKey(key, false));
        _t.Steps.Within(1, () => C.Host.Script!.Pending == 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_new_character_of_each_class_wins_the_first_quests_fight_with_its_skill_keys_and_the_attack_key(byte hero)
    {
        C.EnterWorld(_t.Steps, "Hero" + hero, Start, hero);
        World.RoamersStill = true;
        var me = C.CharacterId;
        var crab = Crabs()[0];
        var mob = Bring(crab, new Vector3(3f, 0f, 0f));
        var skills = C.Read(() => C.World.skillManager!.skillConsoles.Count(c => c.characterSkill != null));
        Assert.True(skills > 0, "no skill on the bar");

        // The skills on the shown page, one key after the other: the first with the mouse resting on the skill
        // bar (its area stays on the crab, the nearest foe in reach), the others aimed with the mouse at the crab.
        var rest = C.Read(() =>
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            ((Lumora.Engine.UI.RectTransform)C.World.skillManager!.ShownConsole(0)!.Transform).GetWorldCorners(corners);
            return Lumora.Engine.UI.RectTransformUtility.WorldToScreenPoint(C.Host.Scene, (corners[0] + corners[2]) * 0.5f);
        });
        C.Host.Script = new ScriptedInput().MoveTo(rest);
        _t.Steps.Step();
        int casts = 0;
        for (int i = 0; i < 4 && !Dead(crab); i++)
        {
            var console = C.Read(() => C.World.skillManager!.ShownConsole(i));
            if (C.Read(() => console?.characterSkill) == null) continue;
            Press(CombatKeys.SkillKeys[i], i == 0 ? null : ScreenOf(mob));
            Assert.True(_t.Steps.Within(5, () => C.Read(() => C.Player!.attackAnimFinish) == AttackState.None), "the skill never ended");
            casts++;
        }
        Assert.True(casts > 0);
        var lines = C.Read(() => ChatLines());
        Assert.DoesNotContain(SkillConsole.NoTarget, lines);
        Assert.True(Sent(MessageTypes.skill) > 0, "no skill went out: " + string.Join(" | ", lines));
        // The stand-in took every cast: its targets were in reach and alive (a blow may still miss).
        Assert.DoesNotContain(World.Refusals, r => r.Contains("skill", StringComparison.Ordinal));

        // The attack key finishes the fight.
        Press(Key.Space);
        Assert.True(_t.Steps.Within(60, () => Dead(crab)), "the crab lived: " + World.Condition(crab) + State(mob));
        Assert.False(World.Condition(me)!.Value.Dead, "the crab won");
        Assert.True(_t.Stack.Accounts.Place(me)!.Value.Exp > 0, "the stand-in's database kept no experience");
    }

    private List<string> ChatLines() => Lumora.Game.GameContext.Current!.Get<ChatManager>()!.lines.Select(l => l.text).ToList();

    [Fact]
    public void A_ranged_monsters_attack_flies_to_the_player_as_a_projectile_and_lands_with_its_impact()
    {
        // The cave's fire king strikes from afar: a new character enters out of its sight, then it comes within reach.
        C.EnterWorld(_t.Steps, "Aldo", new Vector3(2030f, 0f, 22f), map: 2);
        World.RoamersStill = true;
        var player = C.Read(() => C.Player!);
        var king = World.Snapshot().First(f => f.MapId == 2 && f.Kind == FighterKind.Mob && World.Condition(f.Id)?.Level == 45).Id;
        Assert.True(World.Warp(king, C.Read(() => player.Transform.Position) + new Vector3(0f, 0f, 4f)));
        Projectile? shot = null;
        Vector3 from = default;
        Assert.True(_t.Steps.Within(10, () =>
        {
            shot = C.Read(() => C.Host.Scene.FindObjectsOfType<Projectile>().FirstOrDefault(p => ReferenceEquals(p.endMarker, player)));
            if (shot != null) from = C.Read(() => shot.Transform.Position);
            return shot != null;
        }), "no projectile came at the player: at " + C.Read(() => player.Transform.Position) + " map " + C.Read(() => C.World.mapManager!.map!.id) + " me " + World.Condition(C.CharacterId)
            + " mobs " + string.Join(", ", C.Read(() => C.Client.mobs.Values.Select(m => m.mob?.name + "@" + m.Transform.Position + " " + m.animationState + " " + m.attackTarget?.multiplayerId).ToList()))
            + " server " + string.Join(", ", World.Snapshot().Where(f => f.MapId == 2).Select(f => f.Id + "@" + f.Position)));
        var attacker = C.Read(() => shot!.character);
        Assert.IsType<InGame.Mob>(attacker);
        Assert.Equal("Magma King", C.Read(() => ((InGame.Mob)attacker!).mob?.name));

        // It flies toward the player, then lands there with its impact.
        Vector3 last = from;
        Assert.True(_t.Steps.Within(3, () =>
        {
            if (!C.Read(() => shot!.IsAlive)) return true;
            last = C.Read(() => shot!.Transform.Position);
            return false;
        }), "the projectile never landed");
        var target = C.Read(() => player.Transform.Position);
        Assert.True(Flat(last, target) < Flat(from, target) - 1f, "it did not fly: from " + from + " to " + last + ", the player at " + target);
        Assert.True(C.Read(() => C.Host.Scene.FindObjectsOfType<AssetBundler.Effect>().Any(e => e.SceneObject.Name == "Hit" && Flat(e.Transform.Position, target) < 1f)),
            "no impact where it landed");
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

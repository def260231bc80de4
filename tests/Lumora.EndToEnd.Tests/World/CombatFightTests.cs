using System.Numerics;
using InGame;
using Lumora.Game;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>A fight against the stand-in: a skill and attacks on the wire, hits back, a kill, experience and a level-up, a death and a respawn.</summary>
public sealed class CombatFightTests : IDisposable
{
    private readonly WorldHarness _h = new() { StartAt = new Vector3(30f, 0f, 0f), Exp = Model.Character.MaxExp(5) - 1 };

    public void Dispose() => _h.Dispose();

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private int Sent(byte id) { lock (_h.Session.Received) return _h.Session.Received.Count(m => m == id); }

    [Fact]
    public void The_player_casts_a_skill_kills_a_monster_with_attacks_and_levels_up()
    {
        _h.EnterWorld();
        var world = _h.Stack.Game.World!;
        world.RoamersStill = true;
        var player = _h.Player!;
        var model = player.Character!;
        // The weakest monster of the town.
        var mobId = world.Snapshot().Where(f => f.MapId == 1 && f.Kind == FighterKind.Mob).OrderBy(f => world.Condition(f.Id)!.Value.Health).First().Id;
        Vector3 at = player.Transform.Position + new Vector3(0.8f, 0f, 0.6f);
        Assert.True(world.Warp(mobId, at));
        Assert.True(_h.Pump(() => _h.Client.mobs.TryGetValue(mobId, out var m) && Vector3.Distance(m.Transform.Position, at) < 0.05f, 15), "the monster did not come");
        var mob = _h.Client.mobs[mobId];
        int numbers = 0, misses = 0, levels = 0;
        var show = _h.World.showDamage;
        _h.World.showDamage = (p, t, v) => { numbers++; show?.Invoke(p, t, v); };
        var miss = _h.World.showMiss;
        _h.World.showMiss = p => { misses++; miss?.Invoke(p); };
        model.gameEvent.RegisterListener(Model.Character.KeyLevel, _ => levels++);

        // A skill of the class (the stand-in gives each player its class's skills at level 1), given an
        // area, a level and a clip the client can aim and play; a sword in hand.
        var record = Database.Instance!.skills.All.First(s => s.hero_id == model.hero_id);
        record.animation_id = 10;   // the sample's "Cast" clip
        record.colliderType = ColliderType.circle;
        record.colliderSize = new Vector2(2f, 4f);
        record.skillLevels = new List<SkillLevel> { new() { cooldown = 3f, requiredLevel = 1, target = 1 } };
        record.OnLoaded();
        var owned = new CharacterSkill { skill_id = record.id, level = 0 };
        model.skills.Add(owned);
        var sword = new Equipment { id = 30001, name = "Test sword", equipmentType = EquipmentType.Equipable };
        sword.equipable.type = EquipableType.Weapon;
        Database.Instance.equipments.Add(sword);
        model.equipments.Add(new CharacterEquipment { id = 30001, equipment_id = 30001, isEquiped = true });
        // The stand-in reports mana when it changes: start from the figure it holds.
        if (!_h.Pump(() => model.current_mp > 0, 2)) model.current_mp = (short)world.Condition(player.CharacterId)!.Value.Mana;
        var button = _h.World.skillConsoles[0];
        button.SetConsole(owned);

        button.Press();
        button.Release(false);
        Assert.True(owned.cooltime > 2f, "the cooldown did not start");
        Assert.True(_h.Pump(() => Sent(MessageTypes.skill) == 1, 5), "no skill on the wire");
        byte[] request;
        lock (_h.Session.Frames) request = _h.Session.Frames.Last(f => f.Length > 1 && f[1] == MessageTypes.skill);
        Assert.Equal(new byte[] { 9, MessageTypes.skill, 1 }.Concat(BitConverter.GetBytes(mobId)).Concat(BitConverter.GetBytes(owned.skill_id)), request);

        // A second press while it cools down is refused here, with its line, and sends nothing.
        Assert.True(_h.Pump(() => player.attackAnimFinish == AttackState.None, 15), "the skill clip did not end");
        button.Press();
        button.Release(false);
        Assert.Equal("Skill cooldown.", ChatManager.Instance!.lines[^1].text);
        _h.Frames(10);
        Assert.Equal(1, Sent(MessageTypes.skill));

        // Attacks, each sent at its clip's hit point and answered by a hit or a miss, until the monster dies.
        // The monster hits back: a player left with 1 health dies on the way, asks to come back and fights on.
        Assert.True(world.SetHealth(player.CharacterId, 1));
        bool died = false;
        for (int n = 0; n < 80 && mob.character!.currentHealth > 0; n++)
        {
            if (world.Condition(player.CharacterId)!.Value.Dead)
            {
                Assert.True(_h.Pump(() => model.currentHealth == 0, 5), "the death did not reach the player: health " + model.currentHealth + ", " + player.animationState);
                died = true;
                _h.Client.Send(MessageTypes.respawn, new GenericClass(), true);
                Assert.True(_h.Pump(() => model.currentHealth > 0 && player.animationState != AnimationStates.Dying, 15), "no respawn");
                // The respawn's teleport may land a frame after its health: bring the monster to where the stand-in put the player.
                var home = world.Snapshot().First(f => f.Id == player.CharacterId).Position;
                Assert.True(_h.Pump(() => Flat(player.Transform.Position, home) < 0.1f, 15), "the player was not moved to its respawn point");
                var near = home + new Vector3(0.8f, 0f, 0.6f);
                // A move that reaches a fighter mid-attack is dropped: the monster's killing blow ends first.
                Assert.True(_h.Pump(() => mob.attackAnimFinish == AttackState.None, 5), "the monster's attack did not end");
                Assert.True(world.Warp(mobId, near));
                // Its brain may step it toward the player at once, so near the warp point is enough.
                Assert.True(_h.Pump(() => Vector3.Distance(mob.Transform.Position, near) < 1f, 15), "the monster was not brought back: client " + mob.Transform.Position + " server " + world.Snapshot().First(f => f.Id == mobId).Position + " near " + near + " hp " + mob.character!.currentHealth + " anim " + mob.animationState + " same " + ReferenceEquals(mob, _h.Client.mobs.GetValueOrDefault(mobId)));
            }
            // The player's attack timer spaces its attacks.
            _h.Pump(() => player.attackAnimFinish == AttackState.None && player.CanAttackTime, 3);
            player.SetAttackTarget(mob);
            player.Attack((byte)(n % 2));
            _h.Pump(() => player.attackAnimFinish == AttackState.None || mob.character.currentHealth == 0, 3);
        }
        Assert.True(died, "the monster never won a round");
        Assert.True(Sent(MessageTypes.attack) > 0, "no attack on the wire");
        Assert.True(_h.Pump(() => mob.animationState == AnimationStates.Dying, 5), "the monster did not die");
        Assert.True(numbers > 0, "no damage number shown");
        Assert.True(_h.Pump(() => levels > 0, 5), "no level-up");
        Assert.True(model.level >= 6, "level " + model.level);
        Assert.True(model.exp > Model.Character.MaxExp(5) - 1, "experience " + model.exp);
    }
}

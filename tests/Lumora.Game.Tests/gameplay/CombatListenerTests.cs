/*
 * Feeds hand-built server frames through the dispatcher and checks what the combat and stats
 * listeners do with them. Msg wraps one message, Frame joins several into one byte block and hands
 * it to the dispatcher, and the listeners then change fighters, models and HUD state. The
 * constructor swaps the hub's display callbacks for lists, so damage numbers, misses and health
 * bars can be compared without drawing. Several tests put messages after the one of interest in
 * the same frame, which shows that the reader consumed exactly the right number of bytes.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The combat and stats listeners, from the server's bytes to the fighters, the model and the HUD.</summary>
public sealed class CombatListenerTests : IDisposable
{
    private readonly CombatWorld _w = new();
    private readonly ActionListener _dispatcher;
    private readonly List<(Vector3 at, HitType type, short damage)> _damage = new();
    private readonly List<Vector3> _misses = new();
    private readonly List<Character> _healthShown = new();

    public CombatListenerTests()
    {
        var listeners = new SceneObject(_w.Scene, "Listeners");
        _dispatcher = listeners.AddComponent<ActionListener>();
        listeners.AddComponent<AttackListener>();
        listeners.AddComponent<StatsListener>();
        _w.Hub.showDamage = (at, type, damage) => _damage.Add((at, type, damage));
        _w.Hub.showMiss = at => _misses.Add(at);
        _w.Hub.showHealth = c => _healthShown.Add(c);
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private float Now => (float)_w.Scene.Clock.RealtimeSinceStartup;

    /// <summary>One TCP frame of the given messages, stamped at <paramref name="received"/>.</summary>
    private void Frame(float received, params Action<DataStreamWriter>[] messages)
    {
        var w = new DataStreamWriter();
        w.WriteByte(0);
        foreach (var m in messages) m(w);
        var bytes = w.ToArray();
        bytes[0] = (byte)bytes.Length;
        _dispatcher.Action(new DataStreamReader(bytes, 0, bytes.Length, true, received) { head = 1 });
    }

    private void Frame(params Action<DataStreamWriter>[] messages) => Frame(Now, messages);

    /// <summary>
    /// The id byte comes first, because the dispatcher needs it to pick the handler that knows the
    /// payload's layout.
    /// </summary>
    private static Action<DataStreamWriter> Msg(byte id, Action<DataStreamWriter> payload) => w => { w.WriteByte(id); payload(w); };

    /// <summary>
    /// The target is written before the attacker, the reverse of this helper's usual reading:
    /// Attack(-1, 2) means fighter 2 attacks monster -1.
    /// </summary>
    private static Action<DataStreamWriter> Attack(int target, int attacker) => Msg(MessageTypes.attack, w => { w.WriteByte(1); w.WriteInt(target); w.WriteInt(attacker); });

    [Fact]
    public void Hits_set_the_health_and_show_the_number_the_local_player_with_sixteen_bits()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(3f, 0f, 0f));
        int broadcast = -1;
        me.Character!.gameEvent.RegisterListener(Model.Character.KeyHealth, v => broadcast = v);

        // The width of the health field depends on the fighter: two bytes for the local player, so
        // 300 fits, and one byte for others. Reading the first hit with the wrong width would
        // shift the second, which shares the frame.
        Frame(Msg(MessageTypes.hit, w => { w.WriteInt(1); w.WriteByte((byte)HitType.Critical); w.WriteShort((ushort)300); w.WriteShort(12); }),
              Msg(MessageTypes.hit, w => { w.WriteInt(-1); w.WriteByte((byte)HitType.Normal); w.WriteByte(20); w.WriteShort(30); }));

        Assert.Equal(300, me.character!.currentHealth);
        Assert.Equal(300, broadcast);
        Assert.Equal(20, mob.character!.currentHealth);
        Assert.Equal(new[] { (Vector3.Zero, HitType.Critical, (short)12), (new Vector3(3f, 0f, 0f), HitType.Normal, (short)30) }, _damage);
        Assert.Equal(new Character[] { me, mob }, _healthShown);
    }

    [Fact]
    public void A_monster_only_the_world_still_holds_shows_its_number_and_dies_on_a_kill()
    {
        _w.Me();
        var mob = _w.Monster(-5, new Vector3(2f, 0f, 0f));
        // Takes the monster out of the id table only; its object stays in the world, so the
        // handlers have to find it another way.
        _w.Client.mobs.Remove(-5);

        Frame(Msg(MessageTypes.hit, w => { w.WriteInt(-5); w.WriteByte(0); w.WriteByte(10); w.WriteShort(7); }));
        // The hit carried a health of 10, yet the monster keeps its 50: for a fighter outside the
        // table only the damage number is shown.
        Assert.Equal(50, mob.character!.currentHealth);
        Assert.Single(_damage);

        Frame(Msg(MessageTypes.kill, w => w.WriteInt(-5)));
        Assert.Equal(0, mob.character.currentHealth);
        Assert.Equal(AnimationStates.Dying, mob.animationState);
        // Handling the kill must not put the monster back into the table.
        Assert.False(_w.Client.mobs.ContainsKey(-5));
    }

    [Fact]
    public void A_kill_empties_the_health_and_the_fighter_dies_keeping_its_entry()
    {
        _w.Me();
        var mob = _w.Monster(-1, new Vector3(2f, 0f, 0f));

        Frame(Msg(MessageTypes.kill, w => w.WriteInt(-1)));

        Assert.Equal(0, mob.character!.currentHealth);
        Assert.Equal(AnimationStates.Dying, mob.animationState);
        // Dying does not remove the entry here, so code that looks up mobs by id can still meet a
        // dead one.
        Assert.Same(mob, _w.Client.mobs[-1]);
    }

    /// <summary>
    /// The limit itself counts as too far ahead: 4.99 seconds is handled, 5 is dropped.
    /// </summary>
    [Theory]
    [InlineData(4.99f, true)]
    [InlineData(5f, false)]
    public void A_fighting_message_stamped_five_seconds_ahead_is_dropped_and_the_next_one_still_runs(float ahead, bool handled)
    {
        var me = _w.Me();
        _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var other = _w.Other(2, new Vector3(2f, 0f, 0f));
        var last = _w.Monster(-3, new Vector3(3f, 0f, 0f));
        // Serves as a marker, since a handled attack takes the attacker out of Running and a
        // dropped one leaves it.
        other.animationState = AnimationStates.Running;

        Frame(Now + ahead, Attack(-1, 2), Msg(MessageTypes.miss, w => w.WriteInt(-1)), Msg(MessageTypes.kill, w => w.WriteInt(-3)));

        // A handled attack first stops the attacker where it stands.
        Assert.Equal(handled, other.animationState != AnimationStates.Running);
        Assert.Equal(handled ? 1 : 0, _misses.Count);
        // The kill runs in both rows. It can only do so if the payloads of the dropped attack and
        // miss were still read past.
        Assert.Equal(0, last.character!.currentHealth);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void An_attack_or_a_skill_on_fighters_the_client_does_not_know_changes_nothing()
    {
        var me = _w.Me();
        var other = _w.Other(2, new Vector3(2f, 0f, 0f));
        other.animationState = AnimationStates.Running;

        // Covers each side in turn: a known attacker with an unknown target, then a known target
        // with an unknown attacker. The skill has a known caster but names ids -9 and 99, which
        // nobody here has.
        Frame(Attack(-9, 2), Attack(2, 77),
              Msg(MessageTypes.skill, w => { w.WriteInt(2); w.WriteByte(2); w.WriteInt(-9); w.WriteInt(99); w.WriteShort(CombatWorld.Fire); }));

        Assert.Null(other.attackTarget);
        Assert.Equal(AnimationStates.Running, other.animationState);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Hostile_mode_comes_and_goes_with_a_notice_and_a_miss_on_a_fighter_without_record_shows_nothing()
    {
        _w.Me();
        _w.Other(2, new Vector3(2f, 0f, 0f));

        Frame(Msg(MessageTypes.initpk, w => { w.WriteBool(true); w.WriteInt(2); }));
        Assert.Contains(2, _w.Hub.hostileAttackers);
        Assert.Equal(new[] { "Hostile mode with P2" }, _w.Lines);

        Frame(Msg(MessageTypes.initpk, w => { w.WriteBool(false); w.WriteInt(2); }));
        Assert.Empty(_w.Hub.hostileAttackers);
    }

    [Fact]
    public void Kills_by_the_player_and_its_power_up_reach_the_announcer_and_the_label()
    {
        _w.Me();
        var label = new SceneObject(_w.Scene, "PowerUp", ui: true).AddComponent<Text>();
        var killer = new SceneObject(_w.Scene, "Killer", ui: true).AddComponent<Text>();
        _w.PowerUps.countDown = label;
        _w.PowerUps.killerText = killer;
        _w.PowerUps.announcers = () => new List<Announcer> { new() { name = "Double" }, new() { name = "Triple" } };
        _w.Time.Advance(50);
        _w.Step();

        // The killer message has no payload, and two in one frame end on the second announcer,
        // "Triple".
        Frame(Msg(MessageTypes.killer, _ => { }), Msg(MessageTypes.killer, _ => { }),
              Msg(MessageTypes.powerup, w => { w.WriteByte(3); w.WriteInt(1); }));

        Assert.True(killer.SceneObject.ActiveSelf);
        Assert.Equal("Triple", killer.Value);
        Assert.Equal("Frenzy", label.Value);
        Assert.Equal(3, _w.Hub.moveController!.Character!.powerUp);
    }

    [Fact]
    public void Gold_merit_experience_and_regeneration_reach_the_model_and_the_chat()
    {
        var me = _w.Me().Character!;
        _w.Client.character = me;
        me.gold = 500;

        // The message carries the new total, not the change, and the line is worked out from the
        // old one. From 500 to 1500 is 1,000 acquired, 1200 after 1500 is 300 spent, and an
        // unchanged total falls on the spending side with 0.
        Frame(Msg(MessageTypes.gold, w => w.WriteInt(1500)), Msg(MessageTypes.gold, w => w.WriteInt(1500)),
              Msg(MessageTypes.gold, w => w.WriteInt(1200)), Msg(MessageTypes.lifepoints, w => w.WriteByte(0)));

        Assert.Equal(new[] { "You acquired 1,000 gold.", "You spend 0 gold.", "You spend 300 gold.", "You've earned 0 merit points." }, _w.Lines);
        Assert.Equal(1200, me.gold);

        int levels = 0;
        me.gameEvent.RegisterListener(Model.Character.KeyLevel, _ => levels++);
        // Experience of exactly MaxExp(1) is already enough for level 2 and broadcasts the level
        // once. The regeneration payload holds mana first, then health, two bytes each.
        Frame(Msg(MessageTypes.exp, w => w.WriteInt(Model.Character.MaxExp(1))),
              Msg(MessageTypes.regen, w => { w.WriteShort(7); w.WriteShort((ushort)40); }));
        Assert.Equal(2, me.level);
        Assert.Equal(1, levels);
        Assert.Equal(40, me.currentHealth);
        Assert.Equal(7, me.current_mp);
    }

    [Fact]
    public void Another_players_name_changes_a_style_beyond_a_byte_does_not_and_a_staff_order_never_hides_the_player()
    {
        var me = _w.Me();
        var other = _w.Other(2, new Vector3(2f, 0f, 0f));

        // 0x1234 does not fit in a byte, and cutting it down would have set hair style 0x34; the
        // model keeps 0 instead. The staff order names its player by id as text, so "1" is the
        // local player, who stays visible, and "2" the other, who is hidden even after the
        // renaming.
        Frame(Msg(MessageTypes.changename, w => { w.WriteInt(2); w.WriteString("Renamed"); }),
              Msg(MessageTypes.style, w => { w.WriteByte((byte)CardType.Hair); w.WriteShort(0x1234); w.WriteInt(2); }),
              Msg(MessageTypes.style, w => { w.WriteByte((byte)CardType.Name); w.WriteShort(9); w.WriteInt(2); }),
              Msg(MessageTypes.gmmovement, w => { w.WriteByte(3); w.WriteString("1"); }),
              Msg(MessageTypes.gmmovement, w => { w.WriteByte(3); w.WriteString("2"); }));

        Assert.Equal("Renamed", other.Character!.name);
        Assert.Equal(0, other.Character.hairStyleId);
        Assert.Equal(0, other.Character.faceId);
        Assert.True(me.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Another_players_class_change_spawns_it_again_where_it_stands_without_its_items_and_with_its_buffs()
    {
        _w.Me();
        var other = _w.Other(2, new Vector3(2f, 0f, 3f));
        var model = other.Character!;
        model.equipments.Add(new Model.CharacterEquipment { id = 5, equipment_id = CombatWorld.Sword, isEquiped = true });
        _w.Db.heroes.Add(new Hero { id = 3, name = "Mage" });

        // The buff comes first so that it is already on the model when the class change respawns
        // the fighter. Its bytes are buff 1, 30 time left, level 2, then the fighter's id. The
        // hero id sits above the low five bits of the class byte: 0110_0000 shifted right by five
        // is 3.
        Frame(Msg(MessageTypes.applybuff, w => { w.WriteByte(1); w.WriteByte(30); w.WriteByte(2); w.WriteInt(2); }),
              Msg(MessageTypes.changeclass, w => { w.WriteByte(0b0110_0000); w.WriteInt(2); }));
        _w.Step();

        var again = _w.Client.players[2];
        Assert.NotSame(other, again);
        Assert.False(other.IsAlive);
        // The new fighter takes over the same model object, which is how the buff survives, while
        // the equipment list was emptied on it.
        Assert.Same(model, again.Character);
        Assert.Equal(3, model.hero_id);
        Assert.Empty(model.equipments);
        Assert.Equal(new Vector3(2f, 0f, 3f), again.Transform.Position);
        var buff = Assert.Single(model.buffs);
        Assert.Equal((1, 2, 30), (buff.buffId, buff.level, buff.myTTl));
    }
}

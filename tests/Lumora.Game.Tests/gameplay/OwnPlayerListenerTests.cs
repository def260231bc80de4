/*
 * Feeds hand-built server messages through the ActionListener and checks what they do to the local
 * player, other fighters and two confirmation panels. The constructor wires the panels, managers
 * and listeners into a CombatWorld and runs one frame. A test then creates its fighters, calls
 * Send, which delivers the message at once, and reads the result. Where time matters, Frames moves
 * the clock between messages. Character id 1 in the payloads is the local player.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>What the server tells about the local player itself: its death, its class, emotes and its own items.</summary>
public sealed class OwnPlayerListenerTests : IDisposable
{
    private readonly CombatWorld _w = new();
    private readonly ActionListener _dispatcher;
    private readonly ConfirmationPanel _revive, _dialog;

    public OwnPlayerListenerTests()
    {
        var canvas = new SceneObject(_w.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        _revive = ConfirmationPanel.Build(canvas.Transform, "RevivePanel");
        _dialog = ConfirmationPanel.Build(canvas.Transform);
        StaticItems.Instance!.revivePanel = _revive;
        StaticItems.Instance.confirmationPanel = _dialog;
        _w.Hub.equipmentManager = _w.Hub.SceneObject.AddComponent<EquipmentManager>();
        _w.Hub.emoteManager = _w.Hub.SceneObject.AddComponent<EmoteManager>();
        var listeners = new SceneObject(_w.Scene, "Listeners");
        _dispatcher = listeners.AddComponent<ActionListener>();
        listeners.AddComponent<AttackListener>();
        listeners.AddComponent<StatsListener>();
        listeners.AddComponent<EmoteListener>();
        listeners.AddComponent<EquipmentListener>();
        listeners.AddComponent<MovementListener>();
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds one framed message: a length byte, the id, then the payload. The length is only known
    /// at the end, so a zero holds its place and is overwritten. It counts itself too, so a kill
    /// with a four-byte int gives 6. One byte holds it, so a message must stay within 255 bytes.
    /// The reader starts at head 1, on the id.
    /// </summary>
    private void Send(byte id, Action<DataStreamWriter> payload)
    {
        var w = new DataStreamWriter();
        w.WriteByte(0);
        w.WriteByte(id);
        payload(w);
        var bytes = w.ToArray();
        bytes[0] = (byte)bytes.Length;
        _dispatcher.Action(new DataStreamReader(bytes, 0, bytes.Length, true, (float)_w.Scene.Clock.RealtimeSinceStartup) { head = 1 });
    }

    /// <summary>
    /// Moves the clock in steps of 0.1 s with a frame after each, so timers see many small advances
    /// rather than one jump.
    /// </summary>
    private void Frames(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.1f) { _w.Time.Advance(0.1); _w.Step(); }
    }

    [Fact]
    public void A_kill_of_the_local_player_starts_the_countdown_once_and_the_respawn_closes_it()
    {
        var me = _w.Me();
        Send(MessageTypes.kill, w => w.WriteInt(1));
        Assert.Equal(AnimationStates.Dying, me.animationState);
        Assert.True(_revive.IsOpen);
        Frames(2f);
        float left = _revive.cooldown;
        // A repeated kill (or a spawn at 0 health) does not start the count again.
        Send(MessageTypes.kill, w => w.WriteInt(1));
        // No frame ran between the two readings, so a restarted countdown would show as a
        // different value.
        Assert.Equal(left, _revive.cooldown);

        Frames(ConfirmationPanel.CountdownSeconds);
        Assert.Equal(MoveController.ReviveCaption, _revive.infoText!.Value);

        // Stats go up and mana goes to zero while the player is dead, so the last two asserts
        // check a refill to the limits as they stand at the respawn.
        me.Character!.vit = 10;
        me.Character.intelligence = 10;
        me.Character.current_mp = 0;
        Send(MessageTypes.respawn, w => w.WriteInt(1));
        Assert.False(_revive.IsOpen);
        Assert.Equal(AnimationStates.Idle, me.animationState);
        Assert.Equal(me.Character.health, me.Character.currentHealth);
        Assert.Equal(me.Character.mana, me.Character.current_mp);
    }

    [Fact]
    public void Another_players_death_asks_the_local_player_nothing()
    {
        _w.Me();
        var other = _w.Other(7, new Vector3(3f, 0f, 0f));
        Send(MessageTypes.kill, w => w.WriteInt(7));
        Assert.Equal(AnimationStates.Dying, other.animationState);
        Assert.False(_revive.IsOpen);
    }

    /// <summary>
    /// In both rows the top three bits match the class and the next bit the reset flag: 0x40 is 010
    /// 0, so class 2 and false; 0x70 is 011 1, so class 3 and true.
    /// </summary>
    [Theory]
    [InlineData(0x40, 2, false)]   // class 2, no reset
    [InlineData(0x70, 3, true)]    // class 3, stat points back
    public void The_local_class_change_clears_the_skills_and_resets_the_stats_when_asked(byte packed, byte hero, bool reset)
    {
        var me = _w.Me();
        var c = me.Character!;
        c.strength = 4;
        c.vit = 2;
        // A learned skill is needed here, or the empty list below would prove nothing.
        _w.Learn(me, CombatWorld.Fire);
        _w.Db.heroes.Add(new Hero { id = hero, name = "Class " + hero });
        Send(MessageTypes.changeclass, w => { w.WriteByte(packed); w.WriteInt(1); });
        Assert.Equal(hero, c.hero_id);
        Assert.Empty(c.skills);
        Assert.Equal(reset ? (short)0 : (short)4, c.strength);
        Assert.Equal(reset ? (short)0 : (short)2, c.vit);
        Assert.Same(me, _w.Hub.moveController);
    }

    [Fact]
    public void An_emote_plays_its_clip_once_on_any_fighter_and_an_obtained_one_joins_the_list()
    {
        _w.Db.animations.Add(new Animation { id = 5, frameLength = 0.5f });
        _w.Db.emotes.Add(new Emote { id = 3, name = "Wave", animation_id = 5 });
        var me = _w.Me();
        var mob = _w.Monster(-2, new Vector3(2f, 0f, 0f));
        Send(MessageTypes.emote, w => { w.WriteShort(3); w.WriteInt(1); });
        Send(MessageTypes.emote, w => { w.WriteShort(3); w.WriteInt(-2); });
        Send(MessageTypes.emote, w => { w.WriteShort(3); w.WriteInt(99); });   // nobody: nothing
        Assert.Equal(AnimationStates.Generic, me.animationState);
        Assert.Equal(AnimationStates.Generic, mob.animationState);
        Frames(0.8f);
        Assert.Equal(AnimationStates.Idle, me.animationState);
        Assert.Equal(AnimationStates.Idle, mob.animationState);

        // The second message repeats an emote already owned; the list must still hold it once.
        Send(MessageTypes.emoteobtain, w => w.WriteShort(3));
        Send(MessageTypes.emoteobtain, w => w.WriteShort(3));
        Assert.Single(me.Character!.emotes, e => e.emote_id == 3);
        Assert.Equal("Obtaining emote Wave is successful.", _dialog.text!.Value);
    }

    [Fact]
    public void A_newer_one_off_clip_keeps_its_state_when_the_older_ones_time_is_up()
    {
        _w.Db.animations.Add(new Animation { id = 5, frameLength = 0.5f });
        _w.Db.animations.Add(new Animation { id = 6, frameLength = 2f });
        var me = _w.Me();
        // The first clip would end 0.5 s from here; the second starts about 0.2 s in and lasts 2
        // s. At about 1.0 s the first has run out but must not reset the state, and by about 2.6 s
        // the second is over as well.
        me.GenericAnimation(_w.Db.animations.Item(5));
        Frames(0.2f);
        me.GenericAnimation(_w.Db.animations.Item(6));
        Frames(0.8f);
        Assert.Equal(AnimationStates.Generic, me.animationState);
        Frames(1.6f);
        Assert.Equal(AnimationStates.Idle, me.animationState);
    }

    [Fact]
    public void The_equip_echo_frees_the_slot_first_and_a_destroyed_worn_item_comes_off()
    {
        var me = _w.Me();
        var c = me.Character!;
        c.equipments.Add(new Model.CharacterEquipment { id = 101, equipment_id = CombatWorld.Bow });
        int changes = 0;
        me.EquipmentChanged += _ => changes++;

        Send(MessageTypes.equip, w => w.WriteInt(101));
        Assert.Equal([101], c.equipments.Where(e => e.isEquiped).Select(e => e.id));
        Send(MessageTypes.equip, w => w.WriteInt(555));   // not the player's: nothing
        // Unequip names a slot type and the character, not an item id, unlike equip and
        // destroyequipment.
        Send(MessageTypes.unequip, w => { w.WriteByte((byte)EquipableType.Weapon); w.WriteInt(1); });
        Assert.Empty(c.equipments.Where(e => e.isEquiped));
        Send(MessageTypes.equip, w => w.WriteInt(100));
        Send(MessageTypes.destroyequipment, w => w.WriteInt(100));
        Assert.Equal([101], c.equipments.Select(e => e.id));
        // One change each for equipping 101, unequipping, equipping 100 and destroying 100; the
        // unknown id 555 raises none.
        Assert.Equal(4, changes);
    }
}

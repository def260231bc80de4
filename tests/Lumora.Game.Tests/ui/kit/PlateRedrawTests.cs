/*
 * Feeds server messages through real listeners and checks what they change on screen: the plate
 * over another player, the local player's own name tag, the models' looks and open pop-ups. The
 * constructor builds a combat world, a canvas with a plate manager, and the listeners. A test then
 * adds its fighters, passes a message to Send or changes the hub, and reads the result. Send also
 * steps the world once, so assertions see the state after that step. xUnit creates a new instance
 * for each test, so the world in _w is not shared between tests, and Dispose ends it.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Gameplay;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

/// <summary>What the server says about a player reaches the plate over it and the own name tag, through the real listeners.</summary>
public sealed class PlateRedrawTests : IDisposable
{
    private readonly CombatWorld _w = new();
    private readonly ActionListener _dispatcher;
    private readonly CharacterCanvasManager _plates;
    private readonly Text _ownTag;

    public PlateRedrawTests()
    {
        var canvas = new SceneObject(_w.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        _plates = new SceneObject("Plates", canvas.Transform, ui: true).AddComponent<CharacterCanvasManager>();
        _plates.characterCanvas = Theme.PlayerPlateTemplate();
        // No camera is involved: x and y pass straight through and the depth is fixed at 1, so a
        // fighter at (3, 0, 0) lands at (3, 0, 1).
        _plates.worldToScreen = p => new Vector3(p.X, p.Y, 1f);
        _plates.stateOf = HudOverlay.StateOf;
        _ownTag = Theme.Label(canvas.Transform, "NameTag", "", LabelKind.Accent);
        _w.Hub.nameTag = _ownTag;
        var listeners = new SceneObject(_w.Scene, "Listeners");
        _dispatcher = listeners.AddComponent<ActionListener>();
        listeners.AddComponent<StatsListener>();
        listeners.AddComponent<SpawnListener>();
        listeners.AddComponent<MovementListener>();
        // Runs one frame over the finished set-up, so the new components have had a step before a
        // test adds fighters.
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Writes the id byte first and the body after it, because the dispatcher gets one reader over
    /// both. The reader covers exactly the bytes written, from 0 to w.Length.
    /// </summary>
    private void Send(byte id, GenericClass message)
    {
        var w = new DataStreamWriter();
        w.WriteByte(id);
        // Despite its name, this call fills the stream: it is given the writer, and nothing else
        // here writes the body.
        message.Deserialize(w);
        _dispatcher.Action(new DataStreamReader(w.ToArray(), 0, w.Length, true, 0f));
        _w.Step();
    }

    /// <summary>
    /// Puts player 7 three units along X and makes its plate by hand, since this fixture adds no
    /// spawner. The step gives the plate a frame before the test reads it.
    /// </summary>
    private (MoveController other, CharacterCanvas plate) OtherWithPlate()
    {
        var other = _w.Other(7, new Vector3(3f, 0f, 0f));
        var plate = _plates.Create(other)!;
        _w.Step();
        return (other, plate);
    }

    [Fact]
    public void A_new_name_redraws_the_other_players_plate_and_the_own_tag()
    {
        var me = _w.Me();
        var (_, plate) = OtherWithPlate();
        Assert.Equal("Me", _ownTag.Value);
        plate.ShowHealth();
        Send(MessageTypes.changename, new IntStringMessage(7, "Renamed"));
        // The plate is expected to wrap the name in noparse, so markup typed into a name shows as
        // plain text. The own tag, checked below, holds the bare name.
        Assert.Equal("<noparse>Renamed</noparse>", plate.charName!.Value);
        // ShowHealth ran before the rename, so the bar's parent must have been switched off again
        // by the time the message was handled.
        Assert.False(plate.health!.Transform.Parent!.SceneObject.ActiveSelf);
        Send(MessageTypes.changename, new IntStringMessage(me.CharacterId, "Myself"));
        Assert.Equal("Myself", _ownTag.Value);
    }

    [Fact]
    public void A_school_transfer_redraws_the_school_mark()
    {
        _w.Me();
        var (other, plate) = OtherWithPlate();
        var before = plate.icon!.Color;
        // The school comes first and the character id second, the reverse of the id-first rename
        // message.
        Send(MessageTypes.transfer, new ByteIntMessage(2, 7));
        Assert.Equal((byte)2, other.Character!.school_id);
        Assert.Equal(Theme.School(2), plate.icon.Color);
        Assert.NotEqual(before, plate.icon.Color);
    }

    [Fact]
    public void A_lost_merit_point_recolours_the_own_tag()
    {
        var me = _w.Me();
        // As the connection holds it after the fetch.
        _w.Client.character = me.Character;
        Assert.Equal(Theme.Accent, _ownTag.Color);
        // Raw 3 reads as −3 life points: an Average merit status.
        Send(MessageTypes.lifepoints, new ByteMessage(3));
        Assert.Equal(MeritStatus.Average, me.Character!.GetMeritStatus());
        Assert.Equal(Theme.MeritAverage, _ownTag.Color);
    }

    [Fact]
    public void A_face_change_dresses_the_other_and_the_own_model_again()
    {
        var me = _w.Me();
        var (other, _) = OtherWithPlate();
        int theirs = 0, mine = 0;
        other.LooksChanged += _ => theirs++;
        me.LooksChanged += _ => mine++;
        Send(MessageTypes.style, new ByteShortIntMessage((byte)CardType.Face, 3, 7));
        Send(MessageTypes.style, new ByteShortIntMessage((byte)CardType.Hair, 2, me.CharacterId));
        // A style id beyond a byte would alias another style, and another card type changes nothing.
        Send(MessageTypes.style, new ByteShortIntMessage((byte)CardType.Hair, 0x102, me.CharacterId));
        Send(MessageTypes.style, new ByteShortIntMessage((byte)CardType.Bus, 4, 7));
        Assert.Equal((1, (byte)3), (theirs, other.Character!.faceId));
        // 0x102 is 258, whose low byte is 2, the hair already set. A truncated write would
        // therefore leave hairStyleId looking right, and only the count of 1 shows that the
        // message was ignored.
        Assert.Equal((1, (byte)2), (mine, me.Character!.hairStyleId));
    }

    /// <summary>
    /// No message is sent here. The plate's state follows the hub, so changing the hub and stepping
    /// once is enough to recolour it.
    /// </summary>
    [Fact]
    public void Plates_turn_red_for_players_the_local_player_may_attack_and_green_for_its_party()
    {
        _w.Me();
        var (other, plate) = OtherWithPlate();
        Assert.Equal(ClientState.Normal, plate.clientState);
        // A survival event on the map makes everyone fair game.
        _w.Hub.eventRunning = (type, onMap) => type == InGameEventType.Survival && onMap;
        _w.Step();
        Assert.Equal(ClientState.Enemy, plate.clientState);
        Assert.Equal(Theme.Foe, plate.charName!.Color);
        // The event is ended before the party is formed, so the party alone has to account for the
        // next state.
        _w.Hub.eventRunning = (_, _) => false;
        _w.Hub.partyManager!.members = new PartyMessage { partyMembers = { 1, other.CharacterId } };
        _w.Hub.partyManager.haveParty = true;
        _w.Step();
        Assert.Equal(ClientState.Party, plate.clientState);
        Assert.Equal(Theme.Friend, plate.charName.Color);
    }

    [Fact]
    public void A_teleport_of_the_local_player_closes_the_open_pop_ups()
    {
        var me = _w.Me();
        var popups = _w.Hub.SceneObject.AddComponent<CanvasManager>();
        _w.Hub.canvasManager = popups;
        // The test never hands this window to the manager; the tag is the only link between the
        // two.
        var window = new SceneObject(_w.Scene, "Window") { Tag = CanvasManager.PopupCanvas };
        _w.Step();
        var t = new TeleportMessage { id = me.CharacterId };
        t.SetVector(new Vector3(1f, 0f, 1f));
        Send(MessageTypes.teleport, t);
        Assert.False(window.ActiveSelf);
    }
}

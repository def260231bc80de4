/*
 * Builds the combat HUD in a headless window and plays scripted mouse input against its attack
 * button. The constructor sets up the client, the canvas and the hub in the order the later pieces
 * need them, and runs one frame. The test then adds a player and a monster, measures widgets on
 * screen and feeds positions to the script. Results are read from the hub's aim, the player's
 * target and the messages caught by a sink that takes the place of the real request sender.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The built combat HUD driven by the mouse, as a desktop player uses the on-screen buttons.</summary>
public sealed class CombatHudTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource(), new Vector2(1280, 720)));
    private readonly InGameController _hub;
    private readonly Client _client;

    public CombatHudTests()
    {
        Scene.Current = _host.Scene;
        // The database is static, so it is reset before the test and again in Dispose to keep
        // state from passing between tests.
        Database.ResetForTests();
        _client = new SceneObject(_host.Scene, "client").AddComponent<Client>();
        _client.worldManager = new SceneObject(_host.Scene, "WorldManager");
        new SceneObject(_host.Scene, "StaticItems").AddComponent<global::UI.StaticItems>();
        var canvas = new SceneObject(_host.Scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        var root = Theme.Stretched(canvas.Transform, "InGame");
        _hub = root.AddComponent<InGameController>();
        CombatHud.Build(root.Transform, _hub);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        Database.ResetForTests();
    }

    /// <summary>The middle of a widget's rectangle on screen, whatever its pivot.</summary>
    private Vector2 ScreenCentre(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle. The transform's
        // position would be the pivot, which may sit on an edge.
        return RectTransformUtility.WorldToScreenPoint(_host.Scene, (corners[0] + corners[2]) * 0.5f);
    }

    [Fact]
    public void The_attack_button_aims_while_dragged_with_the_mouse_and_attacks_on_release_unless_released_on_the_cancel_zone()
    {
        var sent = new World.Animation.FighterStage.Sink();
        _host.Scene.SetService<LumoraStateMachine.Component.IFighterRequests>(sent);
        var swing = World.Animation.FighterStage.Set(World.Animation.FighterStage.Record("idle"), World.Animation.FighterStage.Record("slash", 1f, 0.5f));
        var me = _hub.SetCharacter(new Model.Character { id = 1, name = "Me", current_health = 10, Range = 2f, position = new CharacterPosition(Vector3.Zero), animations = swing })!;
        var o = new SceneObject(_host.Scene, "Mob", _client.worldManager!.Transform);
        // About 0.7 units from the player, inside its range of 2, so the attack needs no walk and
        // its request can go out within the few frames run below.
        o.Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        var mob = o.AddComponent<InGame.Mob>();
        mob.multiplayerId = -1;
        mob.WakeMe();
        mob.character = new CharacterDescription { currentHealth = 10 };
        mob.mob = new Lumora.Game.Mob();
        // The monster is entered both by id and in the list of characters, as it is built by hand
        // here and nothing else registers it.
        _client.mobs[-1] = mob;
        _client.characters.Add(mob);
        _host.Step();
        var button = _hub.attackHandler!;
        var at = ScreenCentre(button);

        // This script ends with the button still held, so the aim and the cancel zone can be
        // inspected in mid-drag. The next script goes on with the same press.
        _host.Script = new ScriptedInput().Press(at).MoveTo(at + new Vector2(0f, -30f));
        _host.Run(3);
        Assert.True(_hub.skillAim!.IsShown);
        Assert.True(button.skillCancelIndicator!.SceneObject.ActiveSelf);
        // Measured during the drag, while the zone is shown.
        var cancel = ScreenCentre(button.skillCancelIndicator);
        _host.Script = new ScriptedInput().MoveTo(cancel).Release(cancel);
        _host.Run(3);
        Assert.Null(me.attackTarget);
        Assert.False(_hub.skillAim.IsShown);

        // The same gesture, but let go 20 pixels from the button's centre and outside the cancel
        // zone, so this time the release attacks.
        _host.Script = new ScriptedInput().Press(at).MoveTo(at + new Vector2(0f, -20f)).Release(at + new Vector2(0f, -20f));
        _host.Run(4);
        // The attack began on the monster: its request went out.
        Assert.Contains((MessageTypes.attack, "0 -1"), sent.Messages);
    }
}

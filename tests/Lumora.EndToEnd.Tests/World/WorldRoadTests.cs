using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.Navigation;
using Model;
using Multiplayer;
using Lumora.LocalServer.World;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

public sealed class WorldRoadTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Play_enters_the_town_and_keys_walk_the_player_with_spaced_reports_on_the_mesh()
    {
        _h.EnterWorld();
        var player = _h.Player!;
        Assert.Equal(1, _h.World.mapManager!.map!.id);
        Assert.False(_h.Hub.loading!.IsShown);
        Assert.True(_h.World.SceneObject.ActiveSelf);
        Assert.Equal(_h.StartAt, player.Transform.Position);
        // The stand-in serves the character at full health, so it enters alive.
        Assert.True(player.Character!.current_health > 0 && player.Character.current_health == player.Character.health, "health " + player.Character.current_health);
        Assert.NotEqual(AnimationStates.Dying, player.animationState);
        Assert.Same(player, _h.Client.players[player.CharacterId]);
        Assert.Same(_h.World.cameraRig!.Transform, _h.Hub.mainCamera!.Transform.Parent);
        Assert.Equal("Harbor Town", _h.World.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Text>().First(t => t.SceneObject.Name == "MapName").Value);

        // The name tag stands over the player's head.
        _h.Frames(2);
        var head = _h.Hub.mainCamera.WorldToScreenPoint(player.Transform.Position + new Vector3(0f, NameTagFollow.HeadHeight, 0f));
        var tag = (Lumora.Engine.UI.RectTransform)_h.World.nameTag!.Transform;
        Assert.Equal("Aldo", _h.World.nameTag.Value);
        Assert.Equal(new Vector2(head.X, _h.Hub.mainCamera.PixelHeight - head.Y), tag.AnchoredPosition);

        // Hold W for a while: the joystick's orders walk the player forward, away from the camera.
        int before = _h.Session.Received.Count;
        var input = Input.Current;
        input.SetKey(Key.W, true);
        var start = player.Transform.Position;
        Assert.True(_h.Pump(() => Vector3.Distance(player.Transform.Position, start) > 3f, 5), "the player did not walk");
        // The camera looks along +z at entry, so "forward" is +z.
        var walked = player.Transform.Position - start;
        Assert.True(walked.Z > 3f && MathF.Abs(walked.X) < 0.5f, "walked " + walked);
        input.SetKey(Key.W, false);
        Assert.True(_h.Pump(() => player.animationState == AnimationStates.Idle, 3));

        var reports = _h.Session.Frames.Where(f => f.Length >= 17 && (f[^17] == MessageTypes.run || f[^17] == MessageTypes.walk)).ToList();
        Assert.NotEmpty(reports);
        var nav = _h.Host.Scene.Navigation();
        foreach (var f in reports)
        {
            var p = new Vector3(BitConverter.ToSingle(f, f.Length - 16), BitConverter.ToSingle(f, f.Length - 12), BitConverter.ToSingle(f, f.Length - 8));
            float w = BitConverter.ToSingle(f, f.Length - 4);
            Assert.True(w >= PlayerNavigation.ReportInterval - 1e-4f, "report after " + w + " s of movement");
            Assert.True(nav.SamplePosition(p, new Vector3(0.1f, 0.5f, 0.1f), out _), "report off the mesh at " + p);
        }
        Assert.True(_h.Session.Received.Count > before);
        // The stand-in judged every report on its own clock and kept the walked place (up to the last
        // stretch under 0.1 s of movement, which is never reported).
        Assert.Equal(0, _h.Stack.Game.World!.Corrections);
        var kept = _h.Stack.Game.World.Snapshot().Single(f => f.Id == player.CharacterId).Position;
        Assert.True(Vector3.Distance(kept, player.Transform.Position) < 1f && Vector3.Distance(kept, start) > 2f, "kept at " + kept + ", player at " + player.Transform.Position);
    }
}

public sealed class WorldFighterTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static InitReceivedMessage Bot(int id, string name, Vector3 at, byte hero = 1, byte gender = 0)
    {
        var m = new InitReceivedMessage { id = id };
        m.reinitMessage.hp = 100;
        m.reinitMessage.level = 3;
        m.reinitMessage.position = new CharacterPosition(at);
        m.initGeneralMessage.name = name;
        m.initGeneralMessage.hero_id = hero;
        m.initGeneralMessage.gender_id = gender;
        m.initGeneralMessage.school_id = 1;
        return m;
    }

    private (int Id, FighterKind Kind, short MapId, Vector3 Position) Kept(int id) => _h.Stack.Game.World!.Snapshot().Single(f => f.Id == id);

    /// <summary>Waits until the client took two more of the stand-in's batches, so that whatever was sent before has been read.</summary>
    private void TwoRounds()
    {
        short at = _h.Client.step;
        Assert.True(_h.Pump(() => (short)(_h.Client.step - at) >= 2, 5), "no batches");
    }

    [Fact]
    public void The_stand_ins_bot_and_monster_spawn_follow_their_batches_drop_old_ones_and_take_a_teleport_at_once()
    {
        _h.EnterWorld();
        var client = _h.Client;
        var world = _h.Stack.Game.World!;
        var around = world.Snapshot().Where(f => f.MapId == 1 && f.Kind != FighterKind.Player).ToList();
        int botId = around.First(f => f.Kind == FighterKind.Bot).Id, mobId = around.First(f => f.Kind == FighterKind.Mob).Id;
        Assert.True(_h.Pump(() => around.All(f => f.Kind == FighterKind.Bot ? client.players.ContainsKey(f.Id) : client.mobs.ContainsKey(f.Id))
            && client.characters.Count > around.Count), "the fighters never spawned");
        // The player and the map's bots and monsters, each once.
        _h.Frames(3);
        Assert.Contains(_h.Player!, client.characters);
        Assert.Equal(around.Count + 1, client.characters.Distinct().Count());
        Assert.Equal(around.Count + 1, client.characters.Count);
        var bot = client.players[botId];
        var mob = client.mobs[mobId];
        Assert.IsType<SimpleNavigation>(bot.agent);
        Assert.IsType<SimpleNavigation>(mob.agent);

        // They roam; once stopped, the client has them where the stand-in keeps them.
        var botFrom = bot.Transform.Position;
        var mobFrom = mob.Transform.Position;
        Assert.True(_h.Pump(() => Vector3.Distance(bot.Transform.Position, botFrom) > 1f && Vector3.Distance(mob.Transform.Position, mobFrom) > 0.5f, 15), "they never moved");
        world.RoamersStill = true;
        TwoRounds();
        // Batches carry ground positions in tenths, rounded: up to 0.05 off on each axis.
        Assert.True(_h.Pump(() => Vector3.Distance(bot.Transform.Position, Kept(botId).Position) < 0.075f
            && Vector3.Distance(mob.Transform.Position, Kept(mobId).Position) < 0.075f, 30), "bot at " + bot.Transform.Position + " (kept " + Kept(botId).Position + "), monster at " + mob.Transform.Position + " (kept " + Kept(mobId).Position + ")");

        // A batch numbered before the last one taken arrives late and is dropped.
        var still = bot.Transform.Position;
        _h.SendBatch((short)(client.step - 3), (botId, still + new Vector3(-6f, 0f, 0f), true));
        TwoRounds();
        _h.Frames(5);
        Assert.Equal(still, bot.Transform.Position);

        // The stand-in puts the bot beside the player: a teleport, taken at once.
        var beside = _h.Player!.Transform.Position + new Vector3(3f, 0f, 2f);
        Assert.True(world.Warp(botId, beside));
        Assert.True(_h.Pump(() => bot.Transform.Position == beside, 5));

        // A click on the bot opens the actions on it; a click on the ground says nothing.
        var camera = _h.Hub.mainCamera!;
        var chat = ChatManager.Instance!;
        int lines = chat.lines.Count;
        var onBot = camera.WorldToScreenPoint(bot.Transform.Position + new Vector3(0f, 0.5f, 0f));
        _h.Host.Script = new ScriptedInput().Tap(new Vector2(onBot.X, onBot.Y));
        Assert.True(_h.Pump(() => _h.World.cameraWheel!.currentCharacter == bot, 3), "the click missed the bot");
        _h.World.cameraWheel!.currentCharacter = null;
        var onGround = camera.WorldToScreenPoint(_h.Player!.Transform.Position + new Vector3(-3f, 0f, 3f));
        _h.Host.Script = new ScriptedInput().Tap(new Vector2(onGround.X, onGround.Y));
        _h.Frames(5);
        Assert.Null(_h.World.cameraWheel.currentCharacter);
        Assert.Equal(lines, chat.lines.Count);

        // The monster leaves: out of the registries at once, its object after the delay.
        Assert.True(world.RemoveMonster(mobId, 1));
        Assert.True(_h.Pump(() => !client.mobs.ContainsKey(mobId)));
        Assert.DoesNotContain(mob, client.characters);
        // It is back under the same id before the old one is gone: the new one keeps its entry.
        Assert.True(world.RespawnMonster(mobId));
        Assert.True(_h.Pump(() => !mob.IsAlive, 5), "the old monster was never removed");
        Assert.True(client.mobs.TryGetValue(mobId, out var newer) && newer.IsAlive && newer != mob);

        // A player leaving sight is only hidden, and shown again by a later spawn.
        _h.Session.Send(MessageTypes.destroy, new ByteIntMessage { byte1 = 0, int1 = botId });
        Assert.True(_h.Pump(() => !bot.SceneObject.ActiveSelf));
        Assert.DoesNotContain(bot, client.characters);
        // The same class and gender: the same body comes back (another would be rebuilt).
        _h.Session.Send(MessageTypes.init, Bot(botId, "Bot", new Vector3(1f, 0f, 1f), bot.Character!.hero_id, bot.Character.gender_id));
        Assert.True(_h.Pump(() => bot.SceneObject.ActiveSelf && client.characters.Contains(bot)));
        Assert.Same(bot, client.players[botId]);
        Assert.Equal(new Vector3(1f, 0f, 1f), bot.Transform.Position);
    }
}

public sealed class WorldPortalTests : IDisposable
{
    /// <summary>The cave's portal back; its exit lies a few units from it.</summary>
    private static readonly Vector3 CavePortal = new(1970f, 0f, 0f);
    private readonly WorldHarness _h = new() { StartAt = new Vector3(36f, 0f, 0f) };

    public void Dispose() => _h.Dispose();

    /// <summary>Holds D (right of the camera, +x) until the portal at x 40 asks.</summary>
    private void WalkIntoPortal()
    {
        _h.EnterWorld();
        var input = Input.Current;
        input.SetKey(Key.D, true);
        Assert.True(_h.Pump(() => _h.Hub.confirmationPanel!.IsOpen, 5), "the portal never asked; player at " + _h.Player!.Transform.Position);
        input.SetKey(Key.D, false);
        Assert.Equal("Do you want to go to Ember Cave ?", _h.Hub.confirmationPanel!.text!.Value);
    }

    [Fact]
    public void Walking_into_the_portal_asks_then_the_cave_loads_with_the_player_at_the_exit()
    {
        _h.Exp = 8100;
        WalkIntoPortal();
        var player = _h.Player!;
        var town = _h.World.mapManager!.map!;
        // The town's portals stand on their markers.
        Assert.All(_h.World.mapManager.currentMap!.GetComponentsInChildren<Portal>(), p => Assert.True(p.Transform.ChildCount > 0));
        // A power-up won here holds on this map only.
        player.Character!.powerUp = 2;
        int sent = _h.Session.Received.Count;
        _h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
        Assert.True(_h.Hub.loading!.IsShown);
        Assert.True(_h.Pump(() => _h.Session.Received.Skip(sent).Contains(MessageTypes.map)), "no portal request");
        var request = _h.Session.Frames.Last(f => f.Length >= 4 && f[^4] == MessageTypes.map);
        Assert.Equal((0, 1), (request[^3], BitConverter.ToInt16(request, request.Length - 2)));

        // The stand-in answers with the teleport to the cave's exit, where it keeps the player now.
        Assert.True(_h.Pump(() => _h.World.mapManager!.map?.id == 2 && !_h.Hub.loading.IsShown), "the cave never loaded");
        var kept = _h.Stack.Game.World!.Snapshot().Single(f => f.Id == player.CharacterId);
        Assert.Equal(2, kept.MapId);
        Assert.Equal(kept.Position, player.Transform.Position);
        // Beside the portal back, but out of its reach, so that it does not ask again at once.
        Assert.InRange(Vector3.Distance(CavePortal, player.Transform.Position), 2.5f, 3.5f);
        Assert.False(player.isCooldownPortal);
        Assert.Equal(1, _h.Host.Scene.Navigation().MeshCount);
        Assert.Equal(0, player.Character.powerUp);
        // What the town left loaded went with it.
        Assert.False(town.dgo.IsLoaded);
        var townModel = town.dgo.AssetPath!.ToLowerInvariant();
        Assert.False(((Lumora.Engine.Assets.BundleArchive)Lumora.Engine.Assets.AssetBundles.LookUp(townModel)!).IsCached(townModel));
        Assert.Equal("Ember Cave", _h.World.SceneObject.GetComponentsInChildren<Lumora.Engine.UI.Text>().First(t => t.SceneObject.Name == "MapName").Value);
        Assert.True(_h.Pump(() => player.isCooldownPortal, 3));
        // The cave's ground is walkable.
        Input.Current.SetKey(Key.W, true);
        Assert.True(_h.Pump(() => player.Transform.Position.Z > 2f, 5));
        Input.Current.SetKey(Key.W, false);
    }

    [Fact]
    public void An_unqualified_player_gets_the_requirements_line_and_a_refused_move_its_reason()
    {
        WalkIntoPortal();
        int sent = _h.Session.Received.Count;
        _h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
        var chat = ChatManager.Instance!;
        Assert.Equal("You're not qualified to go to this Map!\nRequirements:\n\tLevel:5", chat.lines[^1].text);
        Assert.Equal(SubChatType.Error, chat.lines[^1].flavour);
        Assert.False(_h.Hub.loading!.IsShown);
        _h.Frames(5);
        Assert.DoesNotContain(MessageTypes.map, _h.Session.Received.Skip(sent));

        // The server refuses a move it was asked for: its reason, and the loading screen goes.
        _h.Hub.loading.Load();
        _h.Session.Send(MessageTypes.noteleport, new ByteShortMessage(1, 2));
        Assert.True(_h.Pump(() => !_h.Hub.loading.IsShown));
        Assert.Equal("Changing map not valid.(eg. You're too far from portal, Map is not valid....)", chat.lines[^1].text);

        // A teleport into no map hides the loading screen and leaves the player where it stands.
        var at = _h.Player!.Transform.Position;
        _h.Hub.loading.Load();
        var nowhere = new TeleportMessage { id = _h.Player.CharacterId };
        nowhere.SetVector(new Vector3(900f, 0f, 900f));
        _h.Session.Send(MessageTypes.teleport, nowhere);
        Assert.True(_h.Pump(() => !_h.Hub.loading.IsShown));
        Assert.Equal(1, _h.World.mapManager!.map!.id);
        Assert.Equal(at, _h.Player.Transform.Position);
    }
}

public sealed class WorldLeavingTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Leaving_takes_the_world_down_and_gives_the_camera_back()
    {
        _h.EnterWorld();
        _h.Client.Disconnect(null);
        Assert.True(_h.Pump(() => _h.Client.connectionStatus == ConnectionStatus.None && _h.Session.Received.Contains(MessageTypes.disconnect)));
        Assert.False(_h.World.SceneObject.ActiveSelf);
        Assert.Null(_h.World.mapManager!.map);
        Assert.Equal(0, _h.Host.Scene.Navigation().MeshCount);
        Assert.NotSame(_h.World.cameraRig!.Transform, _h.Hub.mainCamera!.Transform.Parent);
        Assert.True(_h.Pump(() => _h.World.moveController == null && _h.Client.characters.Count == 0));
    }

    [Fact]
    public void A_dropped_connection_shows_its_dialog_and_takes_the_world_down()
    {
        _h.EnterWorld();
        var whisper = InGame.WhisperManager.Instance!;
        whisper.SendMessage(_h.Player!.Character!);
        Assert.True(whisper.IsOpen);
        _h.Session.Close();
        ConfirmationPanel? Dialog() => _h.Canvas.SceneObject.GetComponentsInChildren<ConfirmationPanel>(true)
            .FirstOrDefault(p => p.IsAlive && p.IsOpen && p.text?.Value == "You've been disconnected");
        Assert.True(_h.Pump(() => Dialog() != null), "no dialog");
        Assert.True(_h.Pump(() => _h.Client.players.Count == 0));
        Dialog()!.okay!.OnClick.Invoke();
        Assert.True(_h.Pump(() => !_h.World.SceneObject.ActiveSelf), "the world stayed");
        Assert.False(whisper.IsOpen, "the private-message popup stays open for the next world");
        Assert.NotSame(_h.World.cameraRig!.Transform, _h.Hub.mainCamera!.Transform.Parent);
        Assert.Null(_h.World.moveController);
    }
}

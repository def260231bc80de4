using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.LocalServer;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// Drops reach the client over the real connection: the loot appears, its button comes with the
/// player's reach, the local refusals go to the chat, and a pick-up asks the server, which takes the
/// drop away and hands the item over.
/// </summary>
public sealed class LootRoadTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public LootRoadTests() => _h.Client.listeners!.AddComponent<EquipmentListener>();

    public void Dispose() => _h.Dispose();

    private void SendDrop(int owner, int id, short item, byte quantity, Vector3 at) =>
        _h.Session.Send(MessageTypes.drop, new DropMessage
        {
            owner = owner,
            characterEquipment = new CharacterEquipment { id = id, equipment_id = item, quantity = quantity },
            characterPosition = new CharacterPosition(at),
        });

    private int PickUpsAsked(int id)
    {
        lock (_h.Session.Frames)
            return _h.Session.Frames.Count(f => f.Length >= 5 && f[^5] == MessageTypes.loot && BitConverter.ToInt32(f, f.Length - 4) == id);
    }

    private string? LastSystemLine() => ChatManager.Instance?.lines.LastOrDefault(l => l.channel == ChatType.System).text;

    [Fact]
    public void A_drop_shows_its_button_in_reach_refuses_what_is_not_ours_and_is_picked_up_through_the_server()
    {
        _h.EnterWorld();
        var player = _h.Player!;
        var manager = LootManager.Instance!;
        var here = player.Transform.Position;

        // A stranger's potions at the player's feet: the button comes, a tap is refused for now.
        SendDrop(owner: 4242, id: 9001, item: 14, quantity: 3, at: here);
        Assert.True(_h.Pump(() => _h.Client.loots.ContainsKey(9001) && manager.images.ContainsKey(9001), 5), "no loot button");
        var stranger = _h.Client.loots[9001];
        Assert.Equal("3", manager.images[9001].GetComponentsInChildren<Text>().Single().Value);
        // The tap interval since the panel started has passed (taken back instead of waited for).
        manager.time = float.NegativeInfinity;
        manager.images[9001].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(LootRules.NotAble, LastSystemLine());

        // Our own gold: taken at once. The button shows coins, and the request goes out.
        SendDrop(owner: player.CharacterId, id: 9002, item: 23, quantity: 5, at: here + new Vector3(0.5f, 0f, 0f));
        Assert.True(_h.Pump(() => manager.images.ContainsKey(9002), 5));
        Assert.Equal("20", manager.images[9002].GetComponentsInChildren<Text>().Single().Value);
        // The tap interval has passed (taken back instead of waited for); a double tap counts once.
        manager.time = float.NegativeInfinity;
        manager.images[9002].GetComponent<Button>()!.OnClick.Invoke();
        manager.images[9002].GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(_h.Pump(() => PickUpsAsked(9002) > 0, 5), "no pick-up request");

        // The server's answer: the drop goes, the item arrives.
        _h.Session.Send(MessageTypes.destroydrop, new IntMessage(9002));
        _h.Session.Send(MessageTypes.updateequip, new EquipmentMessage(new CharacterEquipment { id = 9002, equipment_id = 23, quantity = 5 }));
        Assert.True(_h.Pump(() => !_h.Client.loots.ContainsKey(9002) && !manager.images.ContainsKey(9002)
            && player.Character!.equipments.Any(e => e.id == 9002), 5), "the pick-up was not applied");
        Assert.Equal(1, PickUpsAsked(9002));
        Assert.Equal(0, PickUpsAsked(9001));

        // A full backpack refuses a sword; walking away takes the stranger's button off the panel.
        var record = player.Character!;
        for (int i = record.equipments.Count; i < record.GetBackPackSize(); i++)
            record.equipments.Add(new CharacterEquipment { id = 20000 + i, equipment_id = 17, quantity = 1, index = i });
        SendDrop(owner: 0, id: 9003, item: 1, quantity: 1, at: here);
        Assert.True(_h.Pump(() => manager.images.ContainsKey(9003), 5));
        manager.time = float.NegativeInfinity;
        manager.images[9003].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(LootRules.InventoryFull, LastSystemLine());
        Assert.Equal(0, PickUpsAsked(9003));

        // A second notice moves a drop: out of reach, its button goes; the same loot stays on the ground.
        SendDrop(owner: 4242, id: 9001, item: 14, quantity: 3, at: here + new Vector3(0f, 0f, 6f));
        Assert.True(_h.Pump(() => !manager.images.ContainsKey(9001), 5), "the button stayed out of reach");
        Assert.Same(stranger, _h.Client.loots[9001]);
        Assert.True(stranger.IsAlive);
        Assert.True(manager.images.ContainsKey(9003));
        Assert.Equal(1, PickUpsAsked(9002));
    }
}

/// <summary>The stand-in's own drops: a monster the player kills drops loot it owns, and a tap picks it up.</summary>
public sealed class StandInLootTests : IDisposable
{
    private readonly WorldHarness _h = new() { StartAt = new Vector3(30f, 0f, 0f), Exp = 103950 };

    public StandInLootTests() => _h.Client.listeners!.AddComponent<EquipmentListener>();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_killed_monster_drops_loot_for_its_killer_which_a_tap_picks_up()
    {
        _h.EnterWorld();
        var world = _h.Stack.Game.World!;
        world.RoamersStill = true;
        var player = _h.Player!;
        var mob = world.Snapshot().First(f => f.MapId == 1 && f.Kind == Lumora.LocalServer.World.FighterKind.Mob).Id;
        var at = player.Transform.Position + new Vector3(1f, 0f, 0f);
        Assert.True(world.Warp(mob, at));
        Assert.True(_h.Pump(() => _h.Client.mobs.TryGetValue(mob, out var m) && Vector3.Distance(m.Transform.Position, at) < 0.05f));

        double started = _h.Now;
        byte n = 0;
        while (_h.Client.loots.Count == 0 && _h.Now - started < 60)
        {
            // A kill may drop nothing: the monster comes back at its spawn after a while and is brought back here.
            if (world.Condition(mob) is { Dead: false } && world.Snapshot().First(f => f.Id == mob).Position is var p && Vector3.Distance(p, at) > 0.5f)
                world.Warp(mob, at);
            _h.Client.Send(MessageTypes.attack, new ByteIntMessage((byte)(n++ % 2), mob), true);
            _h.Pump(() => _h.Client.loots.Count > 0, 0.5);
        }
        Assert.True(_h.Pump(() => _h.Client.loots.Count > 0 && LootManager.Instance!.images.Count > 0, 5), "no drop within reach");
        Assert.All(_h.Client.loots.Values, l => Assert.Equal(player.CharacterId, l.dropMessage!.owner));

        var manager = LootManager.Instance!;
        int id = manager.images.Keys.First();
        manager.images[id].GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(_h.Pump(() => !_h.Client.loots.ContainsKey(id) && !manager.images.ContainsKey(id), 5), "the stand-in did not take the drop away");
        Assert.DoesNotContain(world.Loots, l => l.Id == id);
    }
}

using System.Numerics;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The client and a scripted second player on one stand-in: each sees what the other wears, and a change of it.</summary>
public sealed class WorldGearTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static short[] Ids(IEnumerable<CharacterEquipment> items) => items.Select(i => i.equipment_id).Order().ToArray();

    private static short[] Ids(IEnumerable<OwnedItem> items) => items.Select(i => i.EquipmentId).Order().ToArray();

    [Fact]
    public void Two_players_see_each_other_s_starting_gear_and_a_change_of_it()
    {
        if (_h.Client.listeners!.GetComponent<EquipmentListener>() == null) _h.Client.listeners.AddComponent<EquipmentListener>();
        _h.EnterWorld();
        var stack = _h.Stack;
        var items = stack.Accounts.Items;
        var mine = items.Worn(_h.CharacterId);
        Assert.NotEmpty(mine);
        // The own character came over REST with what it wears.
        Assert.Equal(Ids(mine), Ids(_h.Player!.Character!.equipments.Where(e => e.isEquiped)));

        var other = RawWorldClient.NewCharacter(stack, "Bea");
        stack.Accounts.SavePlace(other.Id, 1, _h.StartAt + new Vector3(2f, 0f, 0f));
        var theirs = items.Worn(other.Id);
        using var reading = RawWorldClient.ReadItemsWith(stack);
        using var bea = RawWorldClient.Enter(stack, other);

        // Bea is told what the client's player wears, and the client what Bea wears.
        var entry = bea.Wait(m => m.Id == MessageTypes.init && new InitReceivedMessage(m.Reader()).id == _h.CharacterId)!;
        Assert.Equal(Ids(mine), Ids(new InitReceivedMessage(entry.Reader()).initEquipMessage.equipments));
        Assert.True(_h.Pump(() => _h.Client.players.ContainsKey(other.Id)), "Bea never spawned");
        var seen = _h.Client.players[other.Id];
        Assert.Equal(Ids(theirs), Ids(seen.Character!.equipments));

        // Bea puts on another item of a slot she wears: the client sees the slot's item replaced.
        var catalogue = stack.Game.World!.Catalogue;
        var worn = theirs.First(i => catalogue.Category(i.EquipmentId) is { equipmentType: CatalogueCategory.Equipable });
        var slot = catalogue.Category(worn.EquipmentId)!.Value;
        // One she may wear: of her class or any, at her level.
        short spare = Enumerable.Range(1, short.MaxValue - 1).Select(i => (short)i)
            .First(i => i != worn.EquipmentId && catalogue.Category(i) == slot && catalogue.Wear(i) is { HeroId: 0 or 1, RequiredLevel: <= 1 });
        var given = items.Give(other.Id, spare)!;
        int changes = 0;
        seen.EquipmentChanged += _ => changes++;
        bea.Send(MessageTypes.equip, new IntMessage(given.Id));
        Assert.Equal(given.Id, new IntMessage(bea.WaitFor(MessageTypes.equip).Reader()).value);
        Assert.True(_h.Pump(() => changes == 1), "the change never reached the client");
        // Everything of that slot goes (the starting set may hold two), the new item stays.
        var expected = theirs.Where(i => catalogue.Category(i.EquipmentId) != slot).Select(i => i.EquipmentId).Append(spare).Order().ToArray();
        Assert.Equal(expected, Ids(seen.Character.equipments));
        Assert.Equal(expected, Ids(items.Worn(other.Id)));

        // And takes it off: the slot is empty on both sides.
        bea.Send(MessageTypes.unequip, new ByteMessage(slot.equipableType));
        Assert.True(_h.Pump(() => changes == 2), "the unequip never reached the client");
        Assert.DoesNotContain(spare, Ids(seen.Character.equipments));
        Assert.DoesNotContain(spare, Ids(items.Worn(other.Id)));
    }

    [Fact]
    public void Spawn_parts_and_stalls_from_the_server_reach_a_bot_player_over_the_socket()
    {
        _h.EnterWorld();
        var botId = _h.Stack.Game.World!.Snapshot().First(f => f.MapId == 1 && f.Kind == Lumora.LocalServer.World.FighterKind.Bot).Id;
        Assert.True(_h.Pump(() => _h.Client.players.ContainsKey(botId)), "the bot never spawned");
        var bot = _h.Client.players[botId];
        var c = bot.Character!;
        var session = _h.Session;

        session.SendFrames([
            .. Lumora.LocalServer.GameSession.Frame(MessageTypes.initguild, new InitGuildMessage { id = botId, hasGuild = true, guildId = 4, alias = "Fox" }),
            .. Lumora.LocalServer.GameSession.Frame(MessageTypes.authenticator, new ByteIntMessage(1, botId)),
            .. Lumora.LocalServer.GameSession.Frame(MessageTypes.initgeneral, new InitGeneralMessage
            {
                id = botId, gender_id = c.gender_id, school_id = c.school_id, hero_id = (byte)(c.hero_id % 3 + 1), faceId = c.faceId, hairStyleId = c.hairStyleId, name = c.name ?? "",
            }),
            .. Lumora.LocalServer.GameSession.Frame(MessageTypes.initvendor, new VendorMessage { vendorTitle = "Bot wares", playerId = botId, slot = 2 }),
        ]);
        Assert.True(_h.Pump(() => _h.Client.vendors.ContainsKey(botId) && _h.Client.players[botId] != bot), "the parts never arrived");
        var rebuilt = _h.Client.players[botId];
        Assert.False(bot.IsAlive);
        Assert.Equal((4, "Fox", true), (rebuilt.Character!.guildSettings!.guild_id, rebuilt.Character.guildSettings.alias, rebuilt.Character.isAuthenticator));
        // The new body joins the fighters once it has started.
        Assert.True(_h.Pump(() => _h.Client.characters.Contains(rebuilt)), "the rebuilt bot is no fighter");
        Assert.True(_h.Client.vendors[botId].SceneObject.ActiveSelf);

        session.SendFrames(Lumora.LocalServer.GameSession.Frame(MessageTypes.destroyvendor, new IntMessage(botId)));
        Assert.True(_h.Pump(() => !_h.Client.vendors[botId].SceneObject.ActiveSelf), "the stall stayed open");
    }
}

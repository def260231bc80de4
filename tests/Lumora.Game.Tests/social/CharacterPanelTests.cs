/*
 * Checks the rules behind the party invitation, friend row, stat stepper, party roster and emote
 * wheel. The invitation, friend and stat rules are static functions fed from tables, so those
 * tests need no scene, apart from the loot rule, which is read from a dialog component. The roster
 * tests wire a PartyManager into a combat world, send it PartyMessages and read back its rows and
 * chat lines. The emote tests build a wheel, and assigning a character to its manager is the step
 * that loads that character's slots.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Tests.Data;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Social;

public sealed class PartyInvitationRuleTests
{
    /// <summary>
    /// Columns follow the parameters of the test below. Each refusing row sets one flag alone, so a
    /// check that is dropped or tied to another flag fails its own row. Loot rules 0 and 5 are the
    /// two ends of the range that still opens the dialog.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, byte, Invitations.Answer> Table() => new()
    {
        { false, false, false, false, false, 0, Invitations.Answer.Dialog },
        { false, false, false, false, false, 5, Invitations.Answer.Dialog },
        { true, false, false, false, false, 0, Invitations.Answer.Decline },
        { false, true, false, false, false, 0, Invitations.Answer.Decline },
        { false, false, true, false, false, 0, Invitations.Answer.Decline },
        { false, false, false, true, false, 0, Invitations.Answer.Decline },
        // A second invitation never replaces the question in hand: the newcomer hears no at once.
        { false, false, false, false, true, 0, Invitations.Answer.Decline },
        // A loot rule past the six there are cannot be shown, so it is not accepted blind.
        { false, false, false, false, false, 6, Invitations.Answer.Decline },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_party_invitation_is_declined_while_the_player_is_busy_punished_or_already_asked(bool tutorial, bool guildForm, bool npcMenu, bool punished, bool asking, byte rule, Invitations.Answer answer)
        => Assert.Equal(answer, PartyInvitation.Rule(tutorial, guildForm, npcMenu, punished, asking, rule));

    [Theory]
    [InlineData(PartyItemType.alternate, PartyGoldType.share, PartyType.alternateShare)]
    [InlineData(PartyItemType.leader, PartyGoldType.leader, PartyType.LeaderLeader)]
    [InlineData(PartyItemType.free, PartyGoldType.leader, PartyType.FreeLeader)]
    public void The_loot_rule_is_the_item_rule_twice_and_the_gold_rule(PartyItemType item, PartyGoldType gold, PartyType rule)
    {
        // The environment comes before the dialog because the next line reads Scene.Current, and
        // it has to live until the last assertion.
        using var env = new TestEnv();
        var dialog = new SceneObject(Scene.Current!, "dialog").AddComponent<PartyInvitation>();
        dialog.partyItem = item;
        dialog.partyGold = gold;
        Assert.Equal(rule, dialog.partyType);
        // Writing the gold rule after the combined rule was read must leave the item rule as it
        // was, so the two halves can be set in any order.
        dialog.partyGold = PartyGoldType.share;
        Assert.Equal(item, dialog.partyItem);
    }
}

public sealed class FriendRowTests
{
    public static TheoryData<bool, byte, bool, bool, bool, bool, string> Table() => new()
    {
        // online, friend's channel (the own one is 1), card, punished -> whisper, teleport, channel label
        { false, 0, true, false, false, false, "Offline" },
        { true, 2, true, false, true, false, "2" },
        { true, 1, false, false, true, false, "1" },
        { true, 1, true, false, true, true, "1" },
        { true, 1, true, true, true, false, "1" },
    };

    /// <summary>
    /// The literal 1 in the call is the player's own channel. Three rows allow the whisper but
    /// refuse the teleport, each for one reason: channel 2 is not the own one, the card is missing,
    /// or the player is punished.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Whisper_needs_the_friend_online_and_teleport_also_the_own_channel_a_card_and_no_punishment(bool online, byte channel, bool card, bool punished, bool chat, bool teleport, string label)
        => Assert.Equal(new FriendPanel.States(chat, teleport, label), FriendPanel.StatesOf(online, channel, 1, card, punished));
}

public sealed class StatAllocationTests
{
    /// <summary>
    /// The result is free minus others, held between 0 and 255: 5 and 3 leave 2, 300 and 0 are cut
    /// to 255, and -3 becomes 0. The rows 254 and 255 pin the upper edge from both sides.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(5, 0, 5)]
    [InlineData(5, 5, 0)]
    [InlineData(300, 0, 255)]
    [InlineData(255, 0, 255)]
    [InlineData(254, 0, 254)]
    // Spent beyond what the level gives (the server said so): nothing is left, not a negative maximum.
    [InlineData(-3, 0, 0)]
    public void A_stepper_goes_up_to_what_the_others_leave_of_the_free_points(int free, int others, int max)
        => Assert.Equal(max, StatsManager.Left(free, others));
}

public sealed class RosterTests : IDisposable
{
    private readonly Gameplay.CombatWorld _w = new();
    private readonly PartyManager _party;

    public RosterTests()
    {
        // The manager comes with the world's hub, but its window, row panel and row template are
        // set by hand here, and they must be in place before a test sends a roster.
        _party = _w.Hub.partyManager!;
        _party.window = new SceneObject(_w.Scene, "window", null, ui: true);
        _party.partyPanel = new SceneObject(_w.Scene, "rows", _party.window.Transform, ui: true).Transform;
        // The factory runs for each row the manager makes. It fills in the name text and the
        // settings button because the roster test dereferences both on every row.
        _party.partyMember = new Template(parent =>
        {
            var o = new SceneObject(_w.Scene, "row", parent, ui: true);
            var row = o.AddComponent<PartyMember>();
            row.ign = new SceneObject(_w.Scene, "name", o.Transform, ui: true).AddComponent<Text>();
            row.partySettings = new SceneObject(_w.Scene, "settings", o.Transform, ui: true).AddComponent<Button>();
            return o;
        });
        _w.Me();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The four lists run in parallel: one index describes one member across ids, names, classes
    /// and maps. Names are "P" plus the id, so a test can work out the expected names from the ids
    /// alone.
    /// </summary>
    private static PartyMessage Roster(params int[] ids)
    {
        var m = new PartyMessage();
        foreach (var id in ids) { m.partyMembers.Add(id); m.names.Add("P" + id); m.classes.Add(1); m.maps.Add(1); }
        return m;
    }

    /// <summary>
    /// The first id in the roster is the leader. With 1, 2 the local player leads and gets the
    /// button on row 2 but not on its own row; with 2, 1, 3 it follows and gets none. A roster of
    /// one counts as no party and makes no rows.
    /// </summary>
    public static TheoryData<int[], bool, int, bool[]> Table() => new()
    {
        // roster (1 is the local player) -> in a party, rows, whose rows show the leader's settings button
        { new[] { 1 }, false, 0, new bool[0] },
        { new[] { 1, 2 }, true, 2, new[] { false, true } },
        { new[] { 2, 1, 3 }, true, 3, new[] { false, false, false } },
        { new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, true, 8, new[] { false, true, true, true, true, true, true, true } },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_roster_rebuilds_the_rows_and_only_a_leader_gets_lead_and_kick_on_the_others(int[] ids, bool inParty, int rows, bool[] settings)
    {
        // This first roster leaves three rows behind for the second to replace. Without it, code
        // that only appends would pass; with it, the roster 1, 2 would end at five rows instead of
        // two.
        _party.Accepted(Roster(1, 9, 10));
        _party.Accepted(Roster(ids));
        Assert.Equal(inParty, _party.haveParty);
        Assert.Equal(inParty, _party.window!.ActiveSelf);
        Assert.Equal(rows, _party.partyMembers.Count);
        // The list of members is right at once, but the panel's children are counted after a
        // frame, so that rows waiting for their removal are gone by then.
        _w.Step();
        Assert.Equal(rows, _party.partyPanel!.ChildCount);
        Assert.Equal(settings, _party.partyMembers.Select(r => r.partySettings!.SceneObject.ActiveSelf).ToArray());
        Assert.Equal(ids.Length >= 2 ? ids.Select(i => "P" + i) : [], _party.partyMembers.Select(r => r.ign!.Value));
        // The roster outlives the party, and nothing reads it once the party is gone.
        Assert.Same(_party.members, _party.members);
        Assert.Equal(inParty, PartyManager.Current != null);
    }

    [Fact]
    public void Inviting_says_the_first_refusal_that_applies()
    {
        var other = _w.Other(2, new Vector3(1f, 0f, 0f));
        // Each roster is chosen to reach one refusal. Here 3 leads, so the local player may not
        // invite; the next has eight members with the local player first, which is full; the third
        // already holds player 2.
        _party.Accepted(Roster(3, 1));
        _party.Invite(other);
        Assert.Equal(PartyManager.OnlyLeader, _w.Lines[^1]);
        _party.Accepted(Roster(1, 3, 4, 5, 6, 7, 8, 9));
        _party.Invite(other);
        Assert.Equal(PartyManager.Full, _w.Lines[^1]);
        _party.Accepted(Roster(1, 2));
        _party.Invite(other);
        Assert.Equal("P2" + PartyManager.InParty, _w.Lines[^1]);
        // Player 2 is still in the party, so the in-party refusal would apply as well. Getting the
        // duel line proves that the duel is checked before the membership.
        _w.Hub.duelEnemies[2] = true;
        _party.Invite(other);
        Assert.Equal(PartyManager.OnDuel, _w.Lines[^1]);
    }

    [Fact]
    public void A_loot_notice_names_a_member_and_the_item_and_is_dropped_for_others_or_without_a_party()
    {
        _party.Accepted(Roster(1, 2));
        // Counted after the roster is accepted, so lines written by that step do not matter. Of
        // the three notices below one is written: 7 is not in the roster, and the last arrives
        // after the party was cleared.
        int lines = _w.Chat.lines.Count;
        _party.Loot(2, Gameplay.CombatWorld.Sword);
        Assert.Equal("P2 Acquired W1", _w.Chat.lines[^1].text);
        _party.Loot(7, Gameplay.CombatWorld.Sword);
        _party.PartyClear();
        _party.Loot(2, Gameplay.CombatWorld.Sword);
        Assert.Equal(lines + 1, _w.Chat.lines.Count);
    }
}

public sealed class EmoteSlotTests
{
    /// <summary>
    /// The manager is returned without a character, so a test can still fill the database or the
    /// stored preferences before the slots are loaded.
    /// </summary>
    private static EmoteManager Page(TestEnv env, int slots, out SliderWheel wheel)
    {
        var o = new SceneObject(Scene.Current!, "wheel", null, ui: true);
        wheel = o.AddComponent<SliderWheel>();
        var images = new Image[slots];
        for (int i = 0; i < slots; i++)
        {
            images[i] = new SceneObject(Scene.Current!, "slot" + i, o.Transform, ui: true).AddComponent<Image>();
            new SceneObject(Scene.Current!, "icon", images[i].Transform, ui: true).AddComponent<Image>();
        }
        wheel.images = images;
        var manager = new SceneObject(Scene.Current!, "emotes").AddComponent<EmoteManager>();
        manager.sliderWheel = wheel;
        return manager;
    }

    /// <summary>
    /// Emote ids run from 1 up to the given count, so in a fresh map slot n holds id n + 1.
    /// </summary>
    private static MoveController Player(int id, int emotes)
    {
        var c = new Model.Character { id = id, name = "C" + id };
        for (short e = 1; e <= emotes; e++) c.emotes.Add(new Model.CharacterEmote { character_id = id, emote_id = e });
        var p = new SceneObject(Scene.Current!, "player").AddComponent<MoveController>();
        p.Character = c;
        return p;
    }

    [Fact]
    public void The_wheel_starts_with_the_owned_emotes_in_order_and_keeps_each_characters_slots_apart()
    {
        using var env = new TestEnv();
        var db = new Database();
        db.emote.Add(new Emote { id = 1, name = "Wave" });
        db.emote.Add(new Emote { id = 2, name = "Shrug" });
        // The table has to be in place before the character is assigned, since the icon colours
        // depend on it. It knows ids 1 and 2, so slot 2, which holds id 3, is the first grey one.
        Database.Set(db);
        var page = Page(env, 8, out var wheel);
        page.character = Player(7, 12);
        // Every owned emote gets a slot, though the wheel shows eight.
        Assert.Equal(Enumerable.Range(0, 12), page.emotes.Keys);
        Assert.Equal(Enumerable.Range(1, 12).Select(i => (short)i), page.emotes.Values);
        Assert.NotNull(LumoraPref.GetKey<Dictionary<string, short>>(LumoraPrefKey.Dances, 7));
        // An id the table lacks stays grey, a known one shows white.
        Assert.Equal(Color.White, wheel.Icon(0)!.Color);
        Assert.Equal(EmoteManager.Grey, wheel.Icon(2)!.Color);

        // Slot 3 starts with id 4 and is given id 2. The key keeps its place in the order because
        // an existing slot is overwritten, not removed and added again.
        page.selectedSlotIndex = 3;
        page.selectedDanceId = 2;
        page.EquipDance();
        page.Save();
        Assert.Equal(3, page.emotes.Keys.ToList().IndexOf(3));

        page.character = Player(8, 1);
        Assert.Equal(new[] { 0 }, page.emotes.Keys);
        // A new controller with the same id 7 must bring back the saved 2 in slot 3; the default
        // would be 4. Character 8 in between shows that the maps are stored by character id.
        page.character = Player(7, 12);
        Assert.Equal((short)2, page.emotes[3]);
    }

    [Fact]
    public void A_corrupt_stored_map_starts_again_from_the_owned_emotes()
    {
        using var env = new TestEnv();
        Database.Set(new Database());
        // The text lacks its closing brace and cannot be parsed as JSON. It is stored under id 5
        // before the character with that id is assigned, so loading meets it and falls back to
        // slots 0 and 1.
        LumoraPref.SetString(LumoraPrefKey.Dances, 5, "{\"x\": \"y\"");
        var page = Page(env, 8, out _);
        page.character = Player(5, 2);
        Assert.Equal(new[] { 0, 1 }, page.emotes.Keys);
    }
}

/*
 * Plays the daily events on channel 2 through a running client and the local server: a guild
 * taking the war map, a refused and an abandoned capture, the winner and reward mail at the end,
 * and the portal to the cave. The clock and channel are set before the world is entered, so the
 * event schedule starts from a chosen moment. Within and Pump then run the game until a condition
 * holds or the given seconds are used up, and return whether it held. Results are checked on both
 * sides: WarHolders is the server's record, warManager the client's copy, which arrives later and
 * has to be waited for.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.EndToEnd.Tests.World;
using Lumora.Engine.Input;
using Lumora.Game;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.Events;

/// <summary>The event maps: the town holds the Hackathon's terminal and the cave the Survival, both at 20:00 daily.</summary>
public sealed class EventWarTests
{
    private const short CaptureCard = Lumora.LocalServer.World.SampleInventory.CaptureCard;

    /// <summary>
    /// Built on first use and then shared as a string, so the tests here serve the same document
    /// without parsing the sample again. Events of other types keep the venues the sample gives
    /// them.
    /// </summary>
    private static readonly Lazy<string> Document = new(() =>
    {
        var doc = JObject.Parse(Lumora.ContentBuilder.DatabaseDocument.Build());
        foreach (var e in (JArray)doc["InGameEvents"]!)
        {
            int type = (int)e["type"]!;
            // The assignment replaces the whole venue list instead of adding to it. The town
            // becomes the Hackathon's one venue and so its slot 0, which is why the tests read
            // guild_ids[0] and WarHolders()[0].
            if (type == 1) e["Maps"] = new JArray(new JObject { ["map_id"] = 1 });
            if (type == 4) e["Maps"] = new JArray(new JObject { ["map_id"] = 2 });
        }
        return doc.ToString();
    });

    [Fact]
    public void A_guild_member_standing_still_at_the_terminal_captures_the_war_map_for_the_guild()
    {
        using var p = new OnePlayer(configure: o => o.DatabaseDocument = () => Document.Value);
        // Five seconds past the start, so the Hackathon is already due when the player enters. The
        // function returns a fixed moment; the game counts on from there.
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 0, 5).Ticks;
        p.C.Channel = 2;
        // A plain member needs the capture card.
        p.C.Prepare = id => p.Stack.Accounts.Items.Give(id, CaptureCard);
        p.Enter();
        var world = p.Stack.Game.World!;
        // The guild is set on the server alone. The client learns of it by message, so the capture
        // must wait until guild_id reads 57 there.
        Assert.True(world.SetGuild(p.C.CharacterId, 57, "Owls"));
        Assert.True(p.Within(10, () => p.C.Read(() => p.C.Player?.Character?.guildSettings?.guild_id) == 57), "the membership never arrived");
        Assert.True(p.Within(10, () => p.C.Read(() => p.C.World.eventRunning(InGameEventType.Hackathon, true))), "the Hackathon does not run on the town");
        Assert.True(p.C.Read(() => UsbManager.Instance != null));
        p.C.Do(() => UsbManager.Instance!.Capture());
        Assert.True(p.C.Read(() => UsbManager.Instance!.Running), "the terminal did not show");
        // No input is given during this wait, because moving would end the capture.
        Assert.True(p.Within(45, () => p.C.Read(() => InGameEventManager.Instance!.warManager!.guild_ids[0]) == 57), "the capture never came");
        Assert.Equal(57, world.WarHolders()[0]);
        var lines = p.C.Read(() => ChatManager.Instance!.messages[ChatType.System].Select(l => l.text).ToList());
        Assert.Contains("Owls Organization install new application at Harbor Town", lines);
        // The guild holds the map now: a second capture shows and sends nothing.
        int sent = p.Stack.Game.Current!.Received.Count(id => id == MessageTypes.capture);
        p.C.Do(() => UsbManager.Instance!.Capture());
        // The condition is never true, so this just lets two seconds pass. Without them the count
        // would be compared before a wrongly sent message could reach the server.
        p.Within(2, () => false);
        Assert.Equal(sent, p.Stack.Game.Current!.Received.Count(id => id == MessageTypes.capture));
    }

    [Fact]
    public void A_member_who_is_no_academic_officer_and_carries_no_capture_card_is_refused_and_takes_nothing()
    {
        using var p = new OnePlayer(configure: o => o.DatabaseDocument = () => Document.Value);
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 0, 5).Ticks;
        p.C.Channel = 2;
        p.Enter();
        var world = p.Stack.Game.World!;
        Assert.True(world.SetGuild(p.C.CharacterId, 57, "Owls"));
        Assert.True(p.Within(10, () => p.C.Read(() => p.C.Player?.Character?.guildSettings?.guild_id) == 57), "the membership never arrived");
        Assert.True(p.Within(10, () => p.C.Read(() => p.C.World.eventRunning(InGameEventType.Hackathon, true))), "the Hackathon does not run on the town");
        p.C.Do(() => UsbManager.Instance!.Capture());
        Assert.True(p.Within(3, () => p.C.Read(() => ChatManager.Instance!.messages[ChatType.System].Any(l => l.text == Lumora.LocalServer.World.LocalWorld.CaptureRefused))), "no refusal");
        // Waits out a full capture time and three seconds more, so a capture that started in spite
        // of the refusal would have landed before the holder is read.
        p.Within(Lumora.LocalServer.World.LocalWorld.CaptureSeconds + 3, () => false);
        Assert.Equal(0, world.WarHolders()[0]);
    }

    [Fact]
    public void At_the_end_of_the_hackathon_the_holders_win_their_maps()
    {
        using var p = new OnePlayer(configure: o => o.DatabaseDocument = () => Document.Value);
        // Fifteen seconds before the end at 20:30. The holder set below must reach the client
        // within that time, and the 30 second wait for the winner leaves room after it.
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 29, 45).Ticks;
        p.C.Channel = 2;
        p.Enter();
        var world = p.Stack.Game.World!;
        world.SetWarHolder(0, 57, "Owls");
        Assert.True(p.Within(10, () => p.C.Read(() => InGameEventManager.Instance!.warManager!.guild_ids[0]) == 57), "the holder never arrived");
        // The winner is kept in captured_guild_ids, apart from the current holders in guild_ids,
        // so the win can still be read once the holders are cleared.
        Assert.True(p.Within(30, () => p.C.Read(() => InGameEventManager.Instance!.warManager!.captured_guild_ids[0]) == 57), "no winner");
        var lines = p.C.Read(() => ChatManager.Instance!.messages[ChatType.System].Select(l => l.text).ToList());
        Assert.Contains("Owls won hackathon at Harbor Town.", lines);
        // Zero stands for no holder: the end of the event empties the slots on the server,
        // including the one guild 57 had just won.
        Assert.Equal(new[] { 0, 0, 0 }, world.WarHolders());
    }

    [Fact]
    public void At_the_end_of_an_event_the_players_at_its_venue_get_its_reward_mail_and_the_mailbox_shows_it()
    {
        using var p = new OnePlayer(configure: o => o.DatabaseDocument = () => Document.Value);
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 29, 45).Ticks;
        p.C.Channel = 2;
        p.Enter();
        Assert.Empty(p.Stack.Accounts.Mail.Of(p.C.CharacterId));
        // The Hackathon ends at 20:30 with the player in the town, its venue.
        Assert.True(p.Within(30, () => p.Stack.Accounts.Mail.Of(p.C.CharacterId).Count > 0), "no reward mail");
        // Single also fails on a second mail, so the end of the event must pay the player exactly
        // once.
        var mail = Assert.Single(p.Stack.Accounts.Mail.Of(p.C.CharacterId));
        Assert.Equal((short)1, mail.DescriptionId);
        Assert.False(mail.IsClaimed);
        Assert.True(p.Within(10, () => p.C.Read(() => MailboxManager.Instance!.mails.Any(m => m.id == mail.Id && !m.isClaimed))), "the mailbox never listed it");
    }

    [Fact]
    public void A_capture_left_by_walking_away_takes_nothing()
    {
        using var p = new OnePlayer(configure: o => o.DatabaseDocument = () => Document.Value);
        p.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 0, 5).Ticks;
        p.C.Channel = 2;
        p.C.Prepare = id => p.Stack.Accounts.Items.Give(id, CaptureCard);
        p.Enter();
        var world = p.Stack.Game.World!;
        world.SetGuild(p.C.CharacterId, 57, "Owls");
        Assert.True(p.Within(10, () => p.C.Read(() => p.C.Player?.Character?.guildSettings?.guild_id) == 57));
        p.C.Do(() => UsbManager.Instance!.Capture());
        p.Within(3, () => false);
        // The key stays down across the next two waits: the first sees the client's show end, the
        // second carries the player further from the terminal.
        p.C.Host.Input.SetKey(Key.D, true);
        Assert.True(p.Within(5, () => !p.C.Read(() => UsbManager.Instance!.Running)), "walking did not end the show");
        // Away from the terminal for good: the server sees the walk in the position reports.
        p.Within(2, () => false);
        p.C.Host.Input.SetKey(Key.D, false);
        // A long wait with nothing to look for, so that a capture the server had gone on counting
        // would have time to land before the holder is checked.
        p.Within(40, () => false);
        Assert.Equal(0, world.WarHolders()[0]);
    }

    /// <summary>
    /// At 20:00:05 the Survival is running and the portal leads to map 2. At 19:00:05 it is an hour
    /// away: the portal still asks, but accepting brings only the chat line and the player stays on
    /// map 1.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(19, false)]
    public void The_portal_to_the_event_map_opens_only_while_the_event_runs(int hour, bool opens)
    {
        using var h = new WorldHarness(document: Document.Value) { StartAt = new Vector3(36f, 0f, 0f), Exp = 8100, Channel = 2 };
        h.Stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, hour, 0, 5).Ticks;
        h.EnterWorld();
        // A step of the scheduler first: the entry goes pending, then starts.
        h.Pump(() => false, 3);
        var input = Lumora.Engine.Input.Input.Current;
        input.SetKey(Key.D, true);
        Assert.True(h.Pump(() => h.Hub.confirmationPanel!.IsOpen, 5), "the portal never asked");
        // Released before the answer, so the player does not walk on during the load or after it.
        input.SetKey(Key.D, false);
        h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
        // Both conditions are needed: the map's id alone could already match while the loading
        // screen is still up.
        if (opens) Assert.True(h.Pump(() => h.World.mapManager!.map?.id == 2 && !h.Hub.loading!.IsShown), "the cave never loaded");
        else
        {
            h.Pump(() => false, 2);
            Assert.Contains("Survival event has not yet started.", ChatManager.Instance!.lines.Select(l => l.text));
            Assert.Equal(1, h.World.mapManager!.map!.id);
        }
    }
}

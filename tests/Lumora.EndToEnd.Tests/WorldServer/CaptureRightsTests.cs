/*
 * Plays a guild's attempt to capture a map through two raw clients against a local server whose
 * world moves only when the test ticks it. The constructor edits the database document and fixes
 * the clocks, then the test builds the guild, starts the event and sends the capture requests.
 * Message replies are awaited over the connection, while world time passes only through Run, so
 * waiting for a reply never advances a capture.
 */
using System.Numerics;
using InGame;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>
/// The war map's terminal on the stand-in: of a real guild, the president without a capture card is refused and
/// the member made academic officer captures the map for the guild.
/// </summary>
public sealed class CaptureRightsTests : IDisposable
{
    /// <summary>
    /// World time in seconds, read by the server through the WorldClock lambda at each call; only
    /// Run moves it on.
    /// </summary>
    private double _seconds;
    private readonly LocalStack _stack;

    public CaptureRightsTests()
    {
        var doc = JObject.Parse(Lumora.ContentBuilder.DatabaseDocument.Build());
        // Events of type 1 have their map list replaced by map 1 alone, whatever the built
        // document gave them.
        foreach (var e in (JArray)doc["InGameEvents"]!)
            if ((int)e["type"]! == 1) e["Maps"] = new JArray(new JObject { ["map_id"] = 1 });
        string text = doc.ToString();
        _stack = LocalStack.Start(new LocalHttpOptions { DatabaseDocument = () => text, WorldTicksByHand = true, WorldClock = () => _seconds });
        // The server's date and time stand still at this value, apart from the world clock.
        _stack.Game.ServerTicks = () => new DateTime(2026, 6, 9, 20, 0, 5).Ticks;
    }

    public void Dispose() => _stack.Dispose();

    private LocalWorld World => _stack.Game.World!;

    private void Run(double seconds)
    {
        // Each step ticks first and then advances the clock, so Run(3) makes about 30 ticks;
        // rounding in the repeated 0.1 can add one.
        for (double end = _seconds + seconds; _seconds < end; _seconds += 0.1) World.Tick(0.1f);
    }

    /// <summary>
    /// The id is tested first, so other kinds of message are never parsed as a string.
    /// </summary>
    private static bool Says(Received m, string text) => m.Id == MessageTypes.announcered && new StringMessage(m.Reader()).value == text;

    [Fact]
    public void The_president_without_a_card_is_refused_and_the_academic_officer_takes_the_map()
    {
        using var founder = SocialPeer.Enter(_stack, "Founder", new Vector3(2f, 0f, 3f), channel: 2, prepare: id =>
        {
            _stack.Accounts.SaveProgress(id, Model.Character.MaxExp(45), 0);
            _stack.Accounts.GrantOrvel(id, 1000);
        });
        using var officer = SocialPeer.Enter(_stack, "Officer", new Vector3(3f, 0f, 3f), channel: 2, prepare: id => _stack.Accounts.SaveProgress(id, Model.Character.MaxExp(31), 0));
        founder.Raw.Send(MessageTypes.createguild, new StringMessage("Keepers"));
        int guild = new IntIntStringMessage(founder.Raw.WaitFor(MessageTypes.createguild).Reader()).int1;
        // Each step waits for its message to arrive, so the officer is a member before the
        // promotion is sent.
        founder.Invite(InvitationKind.Guild, officer.Id);
        officer.Raw.WaitFor(MessageTypes.inviteguild);
        officer.Accept(InvitationKind.Guild, founder.Id);
        officer.Raw.WaitFor(MessageTypes.acceptedguild);
        // The scheduler starts the Hackathon on its first steps.
        Run(3);

        founder.Raw.SendEmpty(MessageTypes.capture);
        Assert.NotNull(founder.Raw.Wait(m => Says(m, LocalWorld.CaptureRefused)));

        founder.Raw.Send(MessageTypes.guildpromote, new ByteIntMessage((byte)Lumora.Game.GuildPosition.AcademicOfficer, officer.Id));
        officer.Raw.WaitFor(MessageTypes.guildpromote);
        officer.Raw.SendEmpty(MessageTypes.capture);
        // Answered in order: once the alias is told back, the capture was taken up.
        officer.Raw.Send(MessageTypes.changealias, new StringMessage("Installer"));
        officer.Raw.WaitFor(MessageTypes.changealias);
        // No refusal may turn up; the wait is short because the alias reply already shows the
        // capture was handled.
        Assert.Null(officer.Raw.Wait(m => Says(m, LocalWorld.CaptureRefused), 0.2, throwOnTimeout: false));
        // One second beyond the capture time leaves room for the tick that completes it.
        Run(LocalWorld.CaptureSeconds + 1);
        Assert.Equal(guild, World.WarHolders()[0]);
    }
}

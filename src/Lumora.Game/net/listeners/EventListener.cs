/*
 * Brings server news about wars and announcements into the game's state and chat. War messages
 * write to the guild war, school war or tower war manager under InGameEventManager; without that
 * manager they are dropped whole, spoken line included. News goes through Shout, which shows a
 * banner and adds a success line, or straight to chat as an error line. Capture and SchoolWarScore
 * also stamp lastUpdate with RealNow.
 */
using InGame;
using Model;
using UI;

namespace Multiplayer;

/// <summary>Capture events, claims, announcements, the school war score and the tower war.</summary>
public sealed class EventListener : MessageListener
{
    protected internal override void Register(ActionTable on)
    {
        on.On(MessageTypes.claim, Claim);
        on.OnFields(MessageTypes.capture, Capture);
        on.On<ByteStringMessage>(MessageTypes.capturefinished, CaptureFinished);
        on.On<IntIntIntMessage>(MessageTypes.captured, Captured);
        on.On<StringMessage>(MessageTypes.announce, Announce);
        on.On<StringMessage>(MessageTypes.announcered, AnnounceRed);
        on.On<AnnounceStatic>(MessageTypes.staticannounce, StaticAnnounce);
        on.OnFields(MessageTypes.schoolwarscore, SchoolWarScore);
        on.OnFields(MessageTypes.towerwarupdate, TowerWarUpdate);
    }

    // The server granted a claim: the mailbox lists again what is left.
    private void Claim() => Lumora.Game.MailboxManager.Instance?.Answered();

    /// <summary>
    /// Real time since startup by the current scene's clock, or zero when there is no scene.
    /// </summary>
    private static double RealNow => Lumora.Engine.Scene.Current?.Clock.RealtimeSinceStartup ?? 0d;

    /// <summary>Message 95: a guild holds a war map now; with a name, everyone hears of it.</summary>
    private void Capture(DataStreamReader r)
    {
        var capture = CaptureNotice.Read(r);
        var war = Lumora.Game.InGameEventManager.Instance?.warManager;
        // Only three war maps: any other index changes nothing.
        if (war == null || capture.Index >= Lumora.Game.WarManager.Slots) return;
        war.guild_ids[capture.Index] = capture.GuildId;
        // Guild 0 means that nobody holds the map, so its name is cleared. For another guild a
        // missing name keeps the stored one: a notice for guild 7 without a name sets the id to 7
        // and leaves guild_names as it was.
        war.guild_names[capture.Index] = capture.GuildId == 0 ? null : capture.Name ?? war.guild_names[capture.Index];
        war.lastUpdate = RealNow;
        if (capture.Name != null) Shout(capture.Name + " Organization install new application at " + MapName(war, capture.Index));
    }

    private void CaptureFinished(ByteStringMessage message)
    {
        var war = Lumora.Game.InGameEventManager.Instance?.warManager;
        if (war == null) return;
        string at = MapName(war, message.byte1);
        var chat = ChatManager.Instance;
        // An empty winner means that nobody won. That text goes out by hand because Shout would
        // post it as a success line, not as an error.
        if (string.IsNullOrEmpty(message.string1))
        {
            string text = "No one won hackathon at " + at + ".";
            chat?.Announce(text);
            chat?.PushChat(ChatType.System, text, SubChatType.Error);
        }
        else Shout(message.string1 + " won hackathon at " + at + ".");
    }

    private void Captured(IntIntIntMessage message)
    {
        var war = Lumora.Game.InGameEventManager.Instance?.warManager;
        if (war == null) return;
        // One message replaces the three ids together. Unlike Capture, it leaves the current
        // holders and lastUpdate alone.
        war.captured_guild_ids[0] = message.int1;
        war.captured_guild_ids[1] = message.int2;
        war.captured_guild_ids[2] = message.int3;
    }

    /// <summary>
    /// Gives an empty string for an index outside the list and for a null or unnamed map, so
    /// callers can join the result into a sentence without testing it.
    /// </summary>
    private static string MapName(Lumora.Game.WarManager war, int index)
        => index >= 0 && index < war.maps.Count ? war.maps[index]?.name ?? "" : "";

    private void Announce(StringMessage message) => Shout(message.value);

    private void AnnounceRed(StringMessage message) => ChatManager.Instance?.PushChat(ChatType.System, message.value, SubChatType.Error);

    private void StaticAnnounce(AnnounceStatic message)
    {
        // The type picks the channel. A type without a case of its own still reaches the player,
        // as a success line in chat without the banner.
        switch (message.type)
        {
            case AnnounceStaticType.Shout: Shout(message.message); break;
            case AnnounceStaticType.Red: ChatManager.Instance?.PushChat(ChatType.System, message.message, SubChatType.Error); break;
            case AnnounceStaticType.ConfirmationPanel: StaticItems.Instance?.confirmationPanel?.ShowSingle(message.message, "Okay", null, ConfirmationType.None); break;
            default: ChatManager.Instance?.PushChat(ChatType.System, message.message, SubChatType.Success); break;
        }
    }

    /// <summary>The banner, then a System line.</summary>
    private static void Shout(string text)
    {
        var chat = ChatManager.Instance;
        chat?.Announce(text);
        chat?.PushChat(ChatType.System, text, SubChatType.Success);
    }

    private void SchoolWarScore(DataStreamReader r)
    {
        // The scores come in the order in which they are stored, slots 0 to 2.
        short a = r.ReadShort(); short b = r.ReadShort(); short c = r.ReadShort();
        if (Lumora.Game.InGameEventManager.Instance is not { } events) return;
        var war = events.schoolWarManager;
        war.scores[0] = a; war.scores[1] = b; war.scores[2] = c;
        war.lastUpdate = RealNow;
    }

    /// <summary>Message 132: a school holds a tower now; when it was taken, everyone hears of it.</summary>
    private void TowerWarUpdate(DataStreamReader r)
    {
        // A single byte carries the whole notice; TowerNotice splits it into the tower's key, the
        // school and the captured flag.
        var update = TowerNotice.Read(r.ReadByte());
        if (Lumora.Game.InGameEventManager.Instance is not { } events
            || !events.towerWarManager.towers.TryGetValue(update.Key, out var tower)) return;
        // The owner is stored before the Captured test, so a notice that is no fresh capture still
        // updates the tower, silently.
        tower.schoolId = update.School;
        if (!update.Captured) return;
        // School 3 is nobody's: there is no fourth school to name.
        var schools = Lumora.Game.Database.Instance?.schools.All;
        // School is an index, so it must stay below the count: with three schools, 0 to 2 can be
        // named and 3 gives an empty name.
        string school = schools != null && update.School < schools.Count ? schools[update.School].name ?? "" : "";
        Shout(tower.name + " has been captured by " + school + " university.");
    }
}

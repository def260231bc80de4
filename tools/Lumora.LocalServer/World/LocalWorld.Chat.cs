using System.Text;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Chat: a Normal line goes to the others of the speaker's map and channel with the speaker's id; a private line
/// goes to its addressee wherever it is, as "Name: text" with the name the server knows, and back to the sender;
/// a decline goes to the inviter when it answers an open invitation (any other is dropped). Each session may send a few of these in a short time; more are answered with 109.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>The static announcement (138) that says the addressee of a private line is not there.</summary>
    public const byte OfflineTemplate = 13;
    public const string TooLong = "The message is too long.";

    /// <summary>Message 10: a Normal line.</summary>
    public void Chat(GameSession session, string text)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !Allowed(p)) return;
            var frame = Fits(p, MessageTypes.chat, new IntStringMessage(p.Id, text));
            if (frame != null) TellOthers(p, frame);
        }
    }

    /// <summary>Message 100: a private line to a player anywhere, or to a bot, which answers.</summary>
    public void Whisper(GameSession session, int to, string text)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !Allowed(p)) return;
            var line = Fits(p, MessageTypes.chatprivate, new StringMessage(p.Name + ": " + text));
            if (line == null) return;
            if (_players.TryGetValue(to, out var target) && target.Session is { Closed: false } addressee)
            {
                addressee.SendFrames(line);
                if (target != p) session.SendFrames(line);
                return;
            }
            var bot = _roamers.Find(r => r.Id == to && r.Kind == FighterKind.Bot);
            if (bot == null)
            {
                session.SendFrames(Frame(MessageTypes.staticannounce, new AnnounceStatic(OfflineTemplate)));
                return;
            }
            session.SendFrames(line);
            var answer = Fits(p, MessageTypes.chatprivate, new StringMessage(bot.Name + ": " + BotAnswer(p.Name)));
            if (answer != null) session.SendFrames(answer);
        }
    }

    /// <summary>What a roaming bot says to a whisper.</summary>
    public static string BotAnswer(string name) => "Hello " + name + ", I only walk around town.";

    /// <summary>
    /// Message 11: the player declined an invitation of <paramref name="inviter"/>, who is told who it was; a decline
    /// of nothing the server passed on is dropped, so no client can make another's chat say it was turned down.
    /// </summary>
    public void Decline(GameSession session, int inviter)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !Allowed(p)) return;
            if (!Declined(inviter, p.Id)) return;
            if (inviter != p.Id && _players.TryGetValue(inviter, out var target))
                target.Session?.SendFrames(Frame(MessageTypes.decline, new IntMessage(p.Id)));
        }
    }

    private bool Allowed(WorldFighter p)
    {
        double now = Now;
        if (p.AllowChat(now)) return true;
        if (now - p.LastRefusalAt >= WorldFighter.RefusalSpacingSeconds)
        {
            p.LastRefusalAt = now;
            p.Session?.SendFrames([2, MessageTypes.transactionerror]);
        }
        return false;
    }

    /// <summary>The frame of a relayed line, or none with the sender told when it would pass 254 bytes.</summary>
    private static byte[]? Fits(WorldFighter p, byte id, GenericClass message)
    {
        var w = new DataStreamWriter();
        w.WriteByte(id);
        message.Deserialize(w);
        if (w.Length + 1 <= Client.MaxFrame)
        {
            w.WriteLength();
            return w.ToArray();
        }
        p.Session?.SendFrames(Frame(MessageTypes.announcered, new StringMessage(TooLong)));
        return null;
    }

    // ---------- what a test script may announce ----------

    /// <summary>Message 94 to everyone: the banner and a System line.</summary>
    public void Announce(string text) => TellAll(Frame(MessageTypes.announce, new StringMessage(text)));

    /// <summary>Message 102 to everyone: a red System line.</summary>
    public void AnnounceRed(string text) => TellAll(Frame(MessageTypes.announcered, new StringMessage(text)));

    /// <summary>Message 138 to everyone: a fixed template filled with <paramref name="texts"/>.</summary>
    public void AnnounceStatic(byte template, params string[] texts) => TellAll(Frame(MessageTypes.staticannounce, new AnnounceStatic(template, texts)));

    private void TellAll(byte[] frame)
    {
        lock (_gate)
            foreach (var p in _present) p.Session?.SendFrames(frame);
    }
}

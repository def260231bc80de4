using System.Numerics;
using InGame;
using Lumora.LocalServer.Http;
using Model;
using Multiplayer;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>
/// Another player for the social features, over the raw test client: typed actions (say a line, whisper,
/// invite, accept, decline) and questions about what it received, so every feature can be tried with the real
/// client as sender and as receiver.
/// </summary>
internal sealed class SocialPeer : IDisposable
{
    internal SocialPeer(RawWorldClient raw, string name)
    {
        Raw = raw;
        Name = name;
    }

    public RawWorldClient Raw { get; }
    public string Name { get; }
    public int Id => Raw.CharacterId;

    /// <summary>A new character of a new account, placed at <paramref name="at"/> on map 1, in the world on <paramref name="channel"/>.</summary>
    public static SocialPeer Enter(LocalStack stack, string name, Vector3 at, byte channel = 1, short map = 1, Action<int>? prepare = null)
    {
        var character = RawWorldClient.NewCharacter(stack, name);
        stack.Accounts.SavePlace(character.Id, map, at);
        prepare?.Invoke(character.Id);
        return new SocialPeer(RawWorldClient.Enter(stack, character, channel), name);
    }

    // ---------- what the peer does ----------

    /// <summary>A Normal line (10).</summary>
    public void Say(string text) => Raw.Send(MessageTypes.chat, new StringMessage(text));

    /// <summary>A private line (100) to a character.</summary>
    public void Whisper(int to, string text) => Raw.Send(MessageTypes.chatprivate, new IntStringMessage(to, text));

    /// <summary>An invitation of <paramref name="kind"/> to a character, as the client asks for it.</summary>
    public void Invite(InvitationKind kind, int to)
    {
        if (kind == InvitationKind.Duel) Raw.Send(MessageTypes.duelinvite, new DuelMessage { playerId = to });
        else Raw.Send(InviteId(kind), new IntMessage(to));
    }

    /// <summary>Accepts an invitation of <paramref name="kind"/> from a character.</summary>
    public void Accept(InvitationKind kind, int inviter)
    {
        if (kind == InvitationKind.Duel) Raw.Send(MessageTypes.duelaccept, new DuelMessage { playerId = inviter });
        else Raw.Send(AcceptId(kind), new IntMessage(inviter));
    }

    /// <summary>Declines an invitation of any kind (11).</summary>
    public void Decline(int inviter) => Raw.Send(MessageTypes.decline, new IntMessage(inviter));

    public static byte InviteId(InvitationKind kind) => kind switch
    {
        InvitationKind.Party => MessageTypes.inviteparty,
        InvitationKind.Friend => MessageTypes.addfriend,
        InvitationKind.Guild => MessageTypes.inviteguild,
        InvitationKind.Trade => MessageTypes.invitetrade,
        InvitationKind.Alliance => MessageTypes.invitealliance,
        _ => MessageTypes.duelinvite,
    };

    public static byte AcceptId(InvitationKind kind) => kind switch
    {
        InvitationKind.Party => MessageTypes.acceptparty,
        InvitationKind.Friend => MessageTypes.acceptfriend,
        InvitationKind.Guild => MessageTypes.acceptguild,
        InvitationKind.Trade => MessageTypes.accepttrade,
        InvitationKind.Alliance => MessageTypes.acceptalliance,
        _ => MessageTypes.duelaccept,
    };

    // ---------- what the peer received ----------

    /// <summary>Normal lines (10) heard so far: speaker and text.</summary>
    public List<(int From, string Text)> Heard() =>
        Raw.All(m => m.Id == MessageTypes.chat).Select(m => new IntStringMessage(m.Reader())).Select(m => (m.int1, m.string1)).ToList();

    /// <summary>Private lines (100) received so far, as the server wrote them ("Name: text").</summary>
    public List<string> Whispers() =>
        Raw.All(m => m.Id == MessageTypes.chatprivate).Select(m => new StringMessage(m.Reader()).value).ToList();

    /// <summary>Who declined an invitation of the peer's (11).</summary>
    public List<int> DeclinedBy() =>
        Raw.All(m => m.Id == MessageTypes.decline).Select(m => new IntMessage(m.Reader()).value).ToList();

    /// <summary>How often the server answered a flood (109).</summary>
    public int TooManyRequests => Raw.All(m => m.Id == MessageTypes.transactionerror).Count;

    /// <summary>Red System lines (102) and the texts of static announcements (138).</summary>
    public List<string> Notices() =>
        Raw.All(m => m.Id is MessageTypes.announcered or MessageTypes.staticannounce)
            .Select(m => m.Id == MessageTypes.announcered ? new StringMessage(m.Reader()).value : new AnnounceStatic(m.Reader()).message).ToList();

    /// <summary>Waits in real time (the stand-in answers on its own threads) until <paramref name="condition"/> holds.</summary>
    public bool Until(Func<SocialPeer, bool> condition, double seconds = 5) => Raw.Until(_ => condition(this), seconds);

    public void Dispose() => Raw.Dispose();
}

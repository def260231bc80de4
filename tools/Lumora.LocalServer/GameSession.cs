/*
 * Serves one client's TCP connection on its own thread: ReadLoop cuts the byte stream into frames
 * and Handle turns each frame into a reply or a call on the server's World. The login takes
 * several steps across two threads: message 0 sets Login and is answered with 15, the UDP thread
 * then calls OnUdpHello, which sends 83, and the client's own 83 sets Ready and enters the world.
 * Sends may come from several threads and meet at one lock. Close and Drop both end the session
 * and share a flag, so that between them they tell the world once.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Model;
using Multiplayer;

namespace Lumora.LocalServer;

/// <summary>One client connection of the local game server.</summary>
public sealed class GameSession
{
    private readonly GameServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    /// <summary>
    /// Keeps frames whole on the wire: the session's thread, the UDP thread and the world may send
    /// at the same time, and without the lock their bytes could mix. It also guards _held.
    /// </summary>
    private readonly object _sendLock = new();
    /// <summary>
    /// Bytes gathered while CoalesceFrames is on. They stay here until Flush is called, even if the
    /// switch is turned off in between.
    /// </summary>
    private readonly MemoryStream _held = new();
    private Thread? _thread;
    /// <summary>
    /// Set before the socket is closed and read without a lock by senders and by the read loop,
    /// hence volatile.
    /// </summary>
    private volatile bool _closed;
    /// <summary>
    /// Goes from 0 to 1 at the first accepted hello and never back, so 83 is sent at most once for
    /// a session.
    /// </summary>
    private int _helloed;
    /// <summary>
    /// Goes from 0 to 1 in whichever of Close and Drop comes first. The later one then leaves the
    /// world alone.
    /// </summary>
    private int _gone;
    private const int WorldSendTimeoutMs = 10_000;

    public Login? Login { get; private set; }
    /// <summary>Where this session's datagrams come from, once its hello was accepted.</summary>
    public System.Net.IPEndPoint? UdpPeer { get; private set; }
    /// <summary>
    /// True once the client's 83 was accepted; this class never sets it back. Handle tests it
    /// before many of the world calls, and Close and Drop use it to know whether the world has a
    /// session to take out.
    /// </summary>
    public volatile bool Ready;
    /// <summary>
    /// Set only by the client's 255, so it separates a goodbye from a connection that merely ended.
    /// </summary>
    public volatile bool Left;
    public bool Closed => _closed;

    /// <summary>Arrival times (ms on the server's stopwatch) of each TCP keep-alive.</summary>
    public List<long> PingTimes { get; } = new();
    /// <summary>
    /// Locks the list itself, as the read loop does when it adds. Code that walks PingTimes, Frames
    /// or Received during a session needs the same lock on that list.
    /// </summary>
    public int TcpPings { get { lock (PingTimes) return PingTimes.Count; } }
    /// <summary>Every whole frame the client sent over TCP, as it arrived.</summary>
    public List<byte[]> Frames { get; } = new();
    /// <summary>Every message id the client sent over TCP, in order.</summary>
    public List<byte> Received { get; } = new();
    /// <summary>Bytes of whole frames read and handled, and bytes written to the client (a stepping test waits on both).</summary>
    public long BytesHandled => Interlocked.Read(ref _bytesHandled);
    /// <summary>The client's end of the connection.</summary>
    public System.Net.IPEndPoint? Peer { get; }
    /// <summary>
    /// Counts an array only after its write has finished; bytes held back for coalescing are added
    /// by Flush. Interlocked.Read keeps the 64-bit value whole on a 32-bit process too.
    /// </summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);
    private long _bytesHandled, _bytesSent;

    /// <summary>
    /// Touches the socket but starts no thread. On a connection that is already reset these calls
    /// can throw, and the accept loop then closes that client and goes on.
    /// </summary>
    internal GameSession(GameServer server, TcpClient client)
    {
        _server = server;
        _client = client;
        // Turns off Nagle's algorithm, so a two-byte echo leaves at once and the single bytes of
        // SplitFrames are not gathered up again by the sender.
        _client.NoDelay = true;
        Peer = client.Client.RemoteEndPoint as System.Net.IPEndPoint;
        _stream = client.GetStream();
    }

    /// <summary>
    /// Separate from the constructor so that the server can list the session first. Once the thread
    /// runs, a login and its UDP hello may follow quickly, and the hello is matched against that
    /// list.
    /// </summary>
    internal void Start()
    {
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "game session" };
        _thread.Start();
    }

    /// <summary>
    /// May be called from any thread and more than once. Closing the client also ends a Read the
    /// session's thread is blocked in, which is how the loop learns of a close from outside.
    /// </summary>
    public void Close()
    {
        _closed = true;
        try { _client.Close(); } catch (Exception) { }
        // A session that never became Ready was never entered, so the world is not told about it.
        if (Interlocked.Exchange(ref _gone, 1) == 0 && Ready) LeaveWorld(dropped: false);
    }

    // Close and Drop run on the session's own thread and the UDP thread too: a fault in the world's leave is
    // logged there rather than ending the process.
    private void LeaveWorld(bool dropped)
    {
        try
        {
            if (dropped) _server.World?.Dropped(this);
            else _server.World?.Leave(this);
        }
        catch (Exception e) { Console.Error.WriteLine("game session: leave failed: " + e.GetType().Name + ": " + e.Message); }
    }

    /// <summary>
    /// A write failed: the session is over. The world may be in the middle of telling everyone something
    /// (a leave among them, whose sends fail too when many go at once), so it is only marked for the world
    /// to take out once that is done, never left from inside the send.
    /// </summary>
    private void Drop()
    {
        _closed = true;
        try { _client.Close(); } catch (Exception) { }
        // ReadLoop usually calls Close soon after this, when its socket fails. The flag is already
        // 1 by then, so the session is reported as dropped and not left a second time.
        if (Interlocked.Exchange(ref _gone, 1) == 0 && Ready) LeaveWorld(dropped: true);
    }

    /// <summary>Sends one message built with the message classes as one frame.</summary>
    public void Send(byte id, GenericClass message) => SendFrames(Frame(id, message));

    /// <summary>Packs several messages into one frame, back to back.</summary>
    public void SendPacked(params (byte id, GenericClass message)[] messages)
    {
        // All messages share one length: the frame is the length, then id and fields, id and
        // fields, and so on. The receiver has to know each message's size to find the next id.
        var w = new DataStreamWriter();
        foreach (var (id, message) in messages)
        {
            w.WriteByte(id);
            message.Deserialize(w);
        }
        // Comes last because the length is known only when every message has been written.
        w.WriteLength();
        SendFrames(w.ToArray());
    }

    /// <summary>
    /// Builds the bytes without sending them, so they can be cut, joined or damaged before they go
    /// to SendFrames. Deserialize writes the fields here, in spite of its name.
    /// </summary>
    public static byte[] Frame(byte id, GenericClass message)
    {
        var w = new DataStreamWriter();
        w.WriteByte(id);
        message.Deserialize(w);
        w.WriteLength();
        return w.ToArray();
    }

    /// <summary>Sends bytes as they stand (frames, parts of frames, or garbage).</summary>
    public void SendFrames(byte[] bytes)
    {
        // Sending on a closed session does nothing and reports nothing. A close that happens after
        // this test shows up as an exception from the write and ends in Drop.
        if (_closed) return;
        try
        {
            lock (_sendLock)
            {
                // Tested before SplitFrames, so with both switches on the bytes are held and later
                // go out in one write.
                if (_server.Script.CoalesceFrames)
                {
                    _held.Write(bytes);
                    return;
                }
                if (_server.Script.SplitFrames)
                {
                    // Writes and pauses for each byte so that the client is likely to receive
                    // frames in pieces and has to join them. The lock is held throughout: a frame
                    // of 100 bytes keeps other senders waiting for at least 100 ms.
                    foreach (var b in bytes)
                    {
                        _stream.WriteByte(b);
                        _stream.Flush();
                        Thread.Sleep(1);
                    }
                }
                else
                {
                    _stream.Write(bytes);
                }
                // Reached only after the whole array was written; a write that fails part way adds
                // nothing.
                Interlocked.Add(ref _bytesSent, bytes.Length);
            }
        }
        catch (Exception)
        {
            // A reset connection, a disposed socket and a write that ran past SendTimeout are
            // treated alike: each one ends the session.
            Drop();
        }
    }

    /// <summary>Sends what coalescing held back, in one write.</summary>
    public void Flush()
    {
        lock (_sendLock)
        {
            var bytes = _held.ToArray();
            // Emptied before the outcome is known, so held bytes are tried once at most. They are
            // discarded when the session is already closed or the write fails.
            _held.SetLength(0);
            if (bytes.Length == 0 || _closed) return;
            try
            {
                _stream.Write(bytes);
                Interlocked.Add(ref _bytesSent, bytes.Length);
            }
            catch (Exception) { Drop(); }
        }
    }

    /// <summary>
    /// A hello counts only for the character logged in on this session and only from the host of
    /// its TCP peer: the datagram itself proves nothing about who sent it. The first one binds the
    /// session's UDP address; a hello from anywhere else (another program on the same host) is ignored.
    /// </summary>
    internal void OnUdpHello(int characterId, System.Net.IPEndPoint from)
    {
        // The server offers each hello to all its open sessions, so a mismatch is normal here.
        // Login is null until message 0 has been handled, and a hello that comes earlier is
        // ignored.
        if (Login == null || Login.CharacterId != characterId) return;
        // The end point taken when the connection came: a session closing meanwhile has no socket to ask, and the
        // UDP loop that calls this would end for every session on the disposed socket's exception.
        if (Peer is not { } peer || !peer.Address.Equals(from.Address)) return;
        // Only the server's one UDP thread calls this.
        if (UdpPeer != null && !UdpPeer.Equals(from)) return;
        // Must be stored for UDP keep-alives to work, since the server echoes only to an address
        // that equals the UdpPeer of an open session.
        UdpPeer = from;
        // A client may repeat its hello from the same address; the repeats stop here. The first
        // hello uses up the flag even when SendServerTime is off, so switching it on later does
        // not make a repeat send the time.
        if (Interlocked.Exchange(ref _helloed, 1) != 0) return;
        if (_server.Script.CloseAfterConnected) { Close(); return; }
        if (!_server.Script.SendServerTime) return;
        // The clock is read at this moment through the server's ServerTicks, which a test can fix.
        // The client's answering 83 arrives over TCP and is handled in Handle.
        SendFrames(Frame(83, new LongMessage(_server.ServerTicks())));
    }

    /// <summary>
    /// Collects bytes until a frame is complete, handles it and keeps the rest for the next read. A
    /// frame starts with one length byte that counts itself. If 2, a, 5, b arrives, the first two
    /// bytes are one frame; the next needs five and has two, so those two move to the front and the
    /// next read continues behind them.
    /// </summary>
    private void ReadLoop()
    {
        // One length byte allows frames of up to 255 bytes, so at most 254 unfinished bytes are
        // carried over and at least 3,842 stay free. A read with no room would return 0 and look
        // like the end of the connection.
        var buffer = new byte[4096];
        int have = 0;
        try
        {
            while (!_closed)
            {
                int n = _stream.Read(buffer, have, buffer.Length - have);
                // Zero bytes means that the client has closed its side.
                if (n == 0) break;
                have += n;
                int start = 0;
                while (have - start > 0)
                {
                    int length = buffer[start];
                    // The shortest frame is the length byte and an id. A length of 0 would never
                    // move start forward, and 1 would leave no id to read, so the stream cannot be
                    // followed any further.
                    if (length < 2) { Close(); return; }
                    if (have - start < length) break;
                    // Copied because the buffer is overwritten by later reads. It is stored before
                    // handling, so a frame whose handling throws is still listed although
                    // BytesHandled does not count it.
                    lock (Frames) Frames.Add(buffer.AsSpan(start, length).ToArray());
                    // Skips the length byte, so the reader begins at the id. Handle takes one
                    // message from the frame, and whatever bytes remain in it are passed over by
                    // the step to the next frame.
                    Handle(new DataStreamReader(buffer, start + 1, length - 1, true, 0f));
                    // Added after Handle returns, so whoever waits for this count can rely on the
                    // frame's effects having happened on this thread.
                    Interlocked.Add(ref _bytesHandled, length);
                    start += length;
                    // Handling may have closed the session, for example on 255; frames already
                    // waiting in the buffer are then left unhandled.
                    if (_closed) return;
                }
                // Moves the unfinished frame to the front. The two ranges may overlap, which
                // BlockCopy allows.
                Buffer.BlockCopy(buffer, start, buffer, 0, have - start);
                have -= start;
            }
        }
        catch (Exception)
        {
        }
        // Reached at the end of the stream, after a close from outside, and after any exception,
        // including one thrown while a message was handled: a fault ends this session alone and
        // quietly.
        Close();
    }

    /// <summary>
    /// Runs on the session's thread, one message at a time and in the order of arrival. Without a
    /// world the game messages do nothing, while login and keep-alives still work.
    /// </summary>
    private void Handle(DataStreamReader r)
    {
        byte id = r.ReadByte();
        // Recorded before the switch, so ids that have no case are listed too; apart from that
        // they are ignored.
        lock (Received) Received.Add(id);
        switch (id)
        {
            case 0:
                // Arguments are evaluated from left to right, so their order here is the order on
                // the wire: channel, character id, uuid, version.
                var login = new Login(r.ReadByte(), r.ReadInt(), r.ReadString(), r.ReadString());
                // Set before 15 goes out. The client's hello may follow at once on the UDP thread,
                // which ignores it as long as Login is null.
                Login = login;
                _server.OnLogin(login);
                // The login is already recorded at this point, so a test can see it although the
                // client gets no answer.
                if (!_server.Script.AnswerLogin) return;
                // A complete frame written by hand: length 2, then id 15 with no fields.
                SendFrames([2, 15]);
                break;
            case 83:
                // A repeated 83 is ignored, which keeps the session from entering the world twice.
                if (Ready) break;
                // The world takes only a character of the account that logged in; any other is sent away.
                if (_server.World is { } world && (Login == null || !world.Admits(Login))) { Close(); return; }
                // Set before Enter because entering may send to this client. If such a send fails,
                // Drop finds Ready true and tells the world about the session.
                Ready = true;
                // With no world attached the session still becomes Ready, which is how a test of
                // the login alone can see it complete.
                if (_server.World is { } entering)
                {
                    // The world writes to every client under one lock: a client that stops reading is dropped, not waited for.
                    _client.SendTimeout = WorldSendTimeoutMs;
                    entering.Enter(this);
                }
                break;
            case MessageTypes.run:
            case MessageTypes.walk:
                if (_server.World is not { } reporting) break;
                // The initialisers run in the order written, so the four floats are read as x, y,
                // z, w; reordering them would change what is read.
                var report = new CharacterPosition { x = r.ReadFloat(), y = r.ReadFloat(), z = r.ReadFloat(), w = r.ReadFloat() };
                // The id goes along because run and walk share this case and the world is told
                // which one it was.
                reporting.Report(this, id, report);
                break;
            case MessageTypes.map:
                if (_server.World is not { } travelling) break;
                var portal = new ByteShortMessage(r);
                travelling.Portal(this, portal.byte1, portal.short1);
                break;
            case MessageTypes.attack:
                if (_server.World is not { } fighting) break;
                var attack = new ByteIntMessage(r);
                fighting.Attack(this, attack.byte1, attack.int1);
                break;
            case MessageTypes.skill:
                if (_server.World is not { } casting) break;
                var skill = new SkillMessage(r);
                casting.Skill(this, skill.targets, skill.skillId);
                break;
            case MessageTypes.respawn:
                _server.World?.Respawn(this);
                break;
            case MessageTypes.levelskill:
                _server.World?.LevelSkill(this, r.ReadShort());
                break;
            case MessageTypes.use:
                var use = new ShortIntMessage(r);
                _server.World?.UseItem(this, use.short1, use.int1);
                break;
            case MessageTypes.drop:
                var dropped = new IntIntMessage(r);
                // The message is read before Ready is tested. Skipping the call afterwards does
                // not disturb later messages, because each frame has its own reader.
                if (Ready) _server.World?.DropItem(this, dropped.int1, dropped.int2);
                break;
            case MessageTypes.buy:
                var buy = new ByteShortShortMessage(r);
                if (Ready) _server.World?.Buy(this, buy.byte1, buy.short1, buy.short2);
                break;
            case MessageTypes.sell:
                // The payload is read only if the call is made: the null-conditional call does not
                // evaluate its arguments when there is no world.
                if (Ready) _server.World?.Sell(this, new IntMessage(r).value);
                break;
            case MessageTypes.upgrade:
                var upgrade = new ByteIntIntMessage(r);
                // Only 1 counts as true; 0, 2 and any other value become false.
                if (Ready) _server.World?.Upgrade(this, upgrade.byte1 == 1, upgrade.int1, upgrade.int2);
                break;
            case MessageTypes.changename:
                if (Ready) _server.World?.Rename(this, new StringMessage(r).value);
                break;
            case MessageTypes.loot:
                if (_server.World is not { } looting) break;
                looting.PickUp(this, new IntMessage(r).value);
                break;
            case MessageTypes.equip:
                if (Ready) _server.World?.Equip(this, r.ReadInt());
                break;
            case MessageTypes.unequip:
            case MessageTypes.unequipcostume:
                // Both ids carry one byte, and the flag is what tells the world which of them
                // arrived.
                if (Ready) _server.World?.Unequip(this, r.ReadByte(), costume: id == MessageTypes.unequipcostume);
                break;
            case MessageTypes.acceptquest:
                _server.World?.AcceptQuest(this, r.ReadShort());
                break;
            case MessageTypes.completequest:
                var handIn = new ByteShortMessage(r);
                _server.World?.HandInQuest(this, handIn.byte1, handIn.short1);
                break;
            case MessageTypes.changesavepoint:
                _server.World?.SavePoint(this, r.ReadByte());
                break;
            case MessageTypes.bus:
                _server.World?.Bus(this, r.ReadShort());
                break;
            case MessageTypes.transfer:
                _server.World?.Transfer(this, r.ReadByte());
                break;
            case MessageTypes.tradeskill:
                var trade = new ShortIntMessage(r);
                _server.World?.TradeSkill(this, trade.short1, trade.int1);
                break;
            case MessageTypes.changeclass:
                var change = new ShortIntMessage(r);
                _server.World?.ChangeClass(this, change.short1, change.int1);
                break;
            case MessageTypes.chat:
                if (Ready) _server.World?.Chat(this, new StringMessage(r).value);
                break;
            case MessageTypes.chatprivate:
                var whisper = new IntStringMessage(r);
                if (Ready) _server.World?.Whisper(this, whisper.int1, whisper.string1);
                break;
            case MessageTypes.decline:
                if (Ready) _server.World?.Decline(this, new IntMessage(r).value);
                break;
            case MessageTypes.addfriend:
                if (Ready) _server.World?.AddFriend(this, r.ReadInt());
                break;
            case MessageTypes.acceptfriend:
                if (Ready) _server.World?.AcceptFriend(this, r.ReadInt());
                break;
            case MessageTypes.unfriend:
                if (Ready) _server.World?.Unfriend(this, r.ReadInt());
                break;
            case MessageTypes.online:
                if (Ready) _server.World?.OnlineFriends(this);
                break;
            case MessageTypes.teleport:
                if (Ready) _server.World?.TeleportToFriend(this, r.ReadInt());
                break;
            case MessageTypes.createParty:
                var create = new ByteIntMessage(r);
                if (Ready) _server.World?.CreateParty(this, create.byte1, create.int1);
                break;
            case MessageTypes.inviteparty:
                if (Ready) _server.World?.InviteParty(this, r.ReadInt());
                break;
            case MessageTypes.acceptparty:
                if (Ready) _server.World?.AcceptParty(this, r.ReadInt());
                break;
            case MessageTypes.leaveparty:
                if (Ready) _server.World?.LeaveParty(this);
                break;
            case MessageTypes.kickparty:
                if (Ready) _server.World?.KickParty(this, r.ReadInt());
                break;
            case MessageTypes.leaderparty:
                if (Ready) _server.World?.LeadParty(this, r.ReadInt());
                break;
            case MessageTypes.chatparty:
                if (Ready) _server.World?.PartyChat(this, new StringMessage(r).value);
                break;
            case MessageTypes.createguild:
                if (Ready) _server.World?.CreateGuild(this, new StringMessage(r).value);
                break;
            case MessageTypes.inviteguild:
                if (Ready) _server.World?.InviteGuild(this, r.ReadInt());
                break;
            case MessageTypes.acceptguild:
                if (Ready) _server.World?.AcceptGuild(this, r.ReadInt());
                break;
            case MessageTypes.guildpromote:
                var promote = new ByteIntMessage(r);
                if (Ready) _server.World?.Promote(this, promote.byte1, promote.int1);
                break;
            case MessageTypes.leaveguild:
                // The id speaks of leaving, but the call is Kick with the int from the payload;
                // resignguild below passes nothing but the session itself.
                if (Ready) _server.World?.Kick(this, r.ReadInt());
                break;
            case MessageTypes.resignguild:
                if (Ready) _server.World?.Resign(this);
                break;
            case MessageTypes.disbandguild:
                if (Ready) _server.World?.Disband(this, new StringMessage(r).value);
                break;
            case MessageTypes.changenotice:
                if (Ready) _server.World?.ChangeNotice(this, new StringMessage(r).value);
                break;
            case MessageTypes.changealias:
                if (Ready) _server.World?.ChangeAlias(this, new StringMessage(r).value);
                break;
            case MessageTypes.chatguild:
                if (Ready) _server.World?.GuildChat(this, new StringMessage(r).value);
                break;
            case MessageTypes.upgradeguild:
                if (Ready) _server.World?.UpgradeGuild(this);
                break;
            case MessageTypes.uploadguild:
                // Only a notice: nothing is read from the payload, so the logo does not come in
                // through this message.
                if (Ready) _server.World?.LogoUploaded(this);
                break;
            case MessageTypes.invitealliance:
                if (Ready) _server.World?.InviteAlliance(this, r.ReadInt());
                break;
            case MessageTypes.acceptalliance:
                if (Ready) _server.World?.AcceptAlliance(this, r.ReadInt());
                break;
            case MessageTypes.removealliance:
                if (Ready) _server.World?.RemoveAlliance(this, r.ReadInt());
                break;
            case MessageTypes.chatalliance:
                if (Ready) _server.World?.AllianceChat(this, new StringMessage(r).value);
                break;
            case MessageTypes.stats:
                if (Ready) _server.World?.AddStats(this, new StatsMessage(r));
                break;
            case MessageTypes.duelinvite:
                if (Ready) _server.World?.InviteDuel(this, new DuelMessage(r));
                break;
            case MessageTypes.duelaccept:
                if (Ready) _server.World?.AcceptDuel(this, new DuelMessage(r));
                break;
            case MessageTypes.duelresult:
                if (Ready) _server.World?.DuelResult(this, r.ReadByte());
                break;
            case MessageTypes.mmrduel:
                if (Ready) _server.World?.FindRanked(this);
                break;
            case MessageTypes.mmrduelaccept:
                var answer = new ByteByteIntMessage(r);
                if (Ready) _server.World?.RankedAnswer(this, answer.byte1, answer.byte2, answer.int1);
                break;
            case MessageTypes.mmrduelend:
                if (Ready) _server.World?.RankedReturn(this);
                break;
            case MessageTypes.invitetrade:
                if (Ready) _server.World?.InviteTrade(this, r.ReadInt());
                break;
            case MessageTypes.accepttrade:
                if (Ready) _server.World?.AcceptTrade(this, r.ReadInt());
                break;
            case MessageTypes.addtrade:
                if (Ready) _server.World?.OfferTradeItem(this, r.ReadInt());
                break;
            case MessageTypes.removetrade:
                if (Ready) _server.World?.WithdrawTradeItem(this, r.ReadInt());
                break;
            case MessageTypes.goldtrade:
                if (Ready) _server.World?.OfferTradeGold(this, r.ReadInt());
                break;
            case MessageTypes.locktrade:
                if (Ready) _server.World?.LockTrade(this);
                break;
            case MessageTypes.completetrade:
                if (Ready) _server.World?.AcceptTradeOffer(this);
                break;
            case MessageTypes.canceltrade:
                if (Ready) _server.World?.CancelTrade(this);
                break;
            case MessageTypes.vendoropen:
                if (Ready) _server.World?.OpenStall(this, new VendorMessage(r));
                break;
            case MessageTypes.vendorclose:
                if (Ready) _server.World?.CloseStall(this);
                break;
            case MessageTypes.vendorsale:
                if (Ready) _server.World?.StallList(this, r.ReadInt());
                break;
            case MessageTypes.vendorbuy:
                var bought = new IntIntMessage(r);
                if (Ready) _server.World?.BuyFromStall(this, bought.int1, bought.int2);
                break;
            case MessageTypes.emote:
                if (Ready) _server.World?.Emote(this, r.ReadShort());
                break;
            case MessageTypes.buyiapitem:
                if (Ready) _server.World?.BuyMarket(this, r.ReadShort());
                break;
            case MessageTypes.openbank:
                if (Ready) _server.World?.OpenBank(this, r.ReadInt());
                break;
            case MessageTypes.putlocker:
                if (Ready) _server.World?.PutLocker(this, r.ReadInt());
                break;
            case MessageTypes.getlocker:
                if (Ready) _server.World?.GetLocker(this, r.ReadInt());
                break;
            case MessageTypes.charging:
                var charge = new IntIntMessage(r);
                if (Ready) _server.World?.Charge(this, charge.int1, charge.int2);
                break;
            case MessageTypes.style:
                var style = new ByteShortMessage(r);
                if (Ready) _server.World?.ChangeStyle(this, style.byte1, style.short1);
                break;
            case MessageTypes.emoteobtain:
                if (Ready) _server.World?.ObtainEmote(this, r.ReadShort());
                break;
            case MessageTypes.capture:
                if (Ready) _server.World?.Capture(this);
                break;
            case MessageTypes.claim:
                if (Ready) _server.World?.ClaimMail(this, r.ReadInt());
                break;
            case MessageTypes.claimall:
                if (Ready) _server.World?.ClaimAllMail(this);
                break;
            case MessageTypes.claimpmail:
            case MessageTypes.claimallpmail:
                // Both ids carry an int, which is read in either case; the flag tells the world
                // whether all was asked for.
                if (Ready) _server.World?.ClaimAccountMail(this, r.ReadInt(), all: id == MessageTypes.claimallpmail);
                break;
            case MessageTypes.attendance:
                if (Ready) _server.World?.Attend(this, r.ReadShort());
                break;
            case TcpSocketManager.PingId:
                // Multiplies before dividing to keep the milliseconds: at 10,000,000 ticks per
                // second, 25,000,000 ticks give 2,500 ms, while dividing first would give 2,000.
                // The time is noted even when the echo is withheld.
                lock (PingTimes) PingTimes.Add(Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);
                if (_server.Script.WithholdEchoes) return;
                int delay = _server.Script.EchoDelayMs;
                // Sleeps on the session's own thread, so the frames behind this one wait as well
                // and echoes keep their order. A keep-alive that arrives meanwhile is stamped only
                // when its turn comes.
                if (delay > 0) Thread.Sleep(delay);
                SendFrames([2, TcpSocketManager.PingId]);
                break;
            case 255:
                // Set before the close, so code that sees the session closed by a goodbye also
                // finds Left true.
                Left = true;
                // Close below normally calls Leave again, since Ready stays true and _gone is
                // still 0, so the world's Leave has to accept a session that has already left.
                if (Ready) _server.World?.Leave(this);
                // With IgnoreLeave the client is out of the world but its connection stays open
                // and is still read.
                if (!_server.Script.IgnoreLeave) Close();
                break;
        }
    }
}

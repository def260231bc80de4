using System.Numerics;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Timed events on the event channels and the capture war: the server's clock decides what runs; a guild
/// member standing still at a war map's terminal for <see cref="CaptureSeconds"/> takes the map for the guild.
/// </summary>
public sealed partial class LocalWorld
{
    public const int Hackathon = 1;
    public const double CaptureSeconds = 30;
    /// <summary>How far a capturing player may drift (position reports jitter) before the capture is cancelled.</summary>
    public const float CaptureDrift = 0.5f;

    /// <summary>The channels whose players take part in events (the sample's second channel).</summary>
    public HashSet<byte> EventChannels { get; init; } = new() { 2 };
    /// <summary>The server's time of day as ticks at the world's start; the event clock runs on from it with the world's clock.</summary>
    public Func<long> ServerTicks { get; init; } = () => DateTime.UtcNow.Ticks;

    private (long Ticks, double Seconds)? _eventBase;
    private readonly int[] _warHolders = new int[3];
    private readonly string?[] _warNames = new string?[3];
    private bool _hackathonWasRunning;
    private readonly Dictionary<int, (int Index, Vector3 At, double Since)> _captures = new();

    /// <summary>
    /// An entering client takes the server's time from its hello (83) and runs on from it: the event clock starts
    /// again from the same time, so both count the same events.
    /// </summary>
    private void TakeServerTime() => _eventBase = (ServerTicks(), Now);

    /// <summary>The server's date and time for events: from the server's time at the last entry on, with the world's clock.</summary>
    public DateTime EventNow()
    {
        _eventBase ??= (ServerTicks(), Now);
        return new DateTime(_eventBase.Value.Ticks).AddSeconds(Now - _eventBase.Value.Seconds);
    }

    /// <summary>Whether an event of the type runs now for a player on the channel (never on an ordinary channel).</summary>
    public bool IsEventRunning(int type, byte channel) => EventChannels.Contains(channel) && _catalogue.Events.IsRunning(type, EventNow());

    /// <summary>Whether an event of the type runs now on the channel, with a venue on the map.</summary>
    public bool IsEventRunningOn(int type, byte channel, short mapId)
        => EventChannels.Contains(channel) && _catalogue.Events.IsRunningOn(type, mapId, EventNow());

    /// <summary>
    /// An event's venue map takes players only while the event runs on their channel (staff at any time); the
    /// client asks the same, but the server does not take its word for it.
    /// </summary>
    private bool EventMapOpen(WorldFighter p, short mapId)
    {
        if (p.IsStaff) return true;
        foreach (var type in _catalogue.Events.TypesAt(mapId))
            if (!IsEventRunningOn(type, p.Channel, mapId)) return false;
        return true;
    }

    /// <summary>The guild holding each war map, by venue index.</summary>
    public int[] WarHolders() { lock (_gate) return (int[])_warHolders.Clone(); }

    /// <summary>
    /// Message 95 from a player at a terminal: only on an event channel while the Hackathon runs on the player's map,
    /// only for a guild member whose guild does not hold the map already, who is its academic officer or carries a
    /// capture card. The capture completes after the player stood still long enough.
    /// </summary>
    public void Capture(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            int index = _catalogue.Events.VenueIndex(Hackathon, p.MapId);
            string? refusal = !IsEventRunningOn(Hackathon, p.Channel, p.MapId) || index is < 0 or > 2 ? "Hackathon is not running here."
                : p.GuildId <= 0 ? "You're not a member of any guild."
                : _warHolders[index] == p.GuildId ? "Your organization already holds this map."
                : !MayCapture(p) ? CaptureRefused
                : null;
            if (refusal != null)
            {
                p.Session?.SendFrames(Frame(MessageTypes.announcered, new StringMessage(refusal)));
                return;
            }
            _captures[p.Id] = (index, p.Position, Now);
        }
    }

    public const string CaptureRefused = "Only an academic officer or the holder of a capture card can install at the terminal.";
    public const int CaptureCard = 12;

    /// <summary>What the terminal asks besides the guild: the academic officer's position, or a capture card carried.</summary>
    private bool MayCapture(WorldFighter p)
        => GuildOfPlayer(p.Id) is { } g && g.Members.TryGetValue(p.Id, out var m) && m.Position == (byte)Lumora.Game.GuildPosition.AcademicOfficer
           || _accounts != null && CardOf(p, CaptureCard) != null;

    private void TickEvents()
    {
        TickSchoolWars();
        EndOfWar();
        MailEventRewards();
        if (_captures.Count == 0) return;
        double now = Now;
        foreach (var (id, c) in _captures.ToList())
        {
            var p = _players.GetValueOrDefault(id);
            bool cancelled = p == null || p.GuildId <= 0 || Vector3.Distance(p.Position, c.At) > CaptureDrift
                || !IsEventRunningOn(Hackathon, p.Channel, p.MapId) || _catalogue.Events.VenueIndex(Hackathon, p.MapId) != c.Index;
            if (cancelled) { _captures.Remove(id); continue; }
            if (now - c.Since < CaptureSeconds) continue;
            _captures.Remove(id);
            _warHolders[c.Index] = p!.GuildId;
            _warNames[c.Index] = p.GuildAlias;
            TellCapture(c.Index, p.GuildId, p.GuildAlias);
        }
    }

    /// <summary>
    /// When the Hackathon ends, each war map goes to the guild holding it (139 with the winner's name, or empty, and
    /// 104 with the three winners) and the maps are free again for the next one.
    /// </summary>
    private void EndOfWar()
    {
        if (_catalogue.Events.Of(Hackathon) == null) return;
        bool running = _catalogue.Events.IsRunning(Hackathon, EventNow());
        if (running || !_hackathonWasRunning) { _hackathonWasRunning = running; return; }
        _hackathonWasRunning = false;
        _captures.Clear();
        for (var i = 0; i < _warHolders.Length; i++)
            SendToEventChannels(Frame(MessageTypes.capturefinished, new ByteStringMessage((byte)i, _warHolders[i] == 0 ? "" : _warNames[i] ?? "")));
        SendToEventChannels(Frame(MessageTypes.captured, new IntIntIntMessage(_warHolders[0], _warHolders[1], _warHolders[2])));
        Array.Clear(_warHolders);
        Array.Clear(_warNames);
    }

    private void SendToEventChannels(byte[] frame)
    {
        foreach (var other in _present)
            if (EventChannels.Contains(other.Channel)) other.Session?.SendFrames(frame);
    }

    private void TellCapture(int index, int guildId, string? name)
    {
        var w = new DataStreamWriter();
        w.WriteByte(MessageTypes.capture);
        CaptureNotice.Write(w, (byte)index, guildId, name);
        w.WriteLength();
        var frame = w.ToArray();
        foreach (var other in _present)
            if (EventChannels.Contains(other.Channel)) other.Session?.SendFrames(frame);
    }

    /// <summary>For tests and staff: a guild holds a war map now (95 to the event channels, without a name when none is given).</summary>
    public void SetWarHolder(int index, int guildId, string? name = null)
    {
        if (index is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(index), "three war maps");
        lock (_gate)
        {
            _warHolders[index] = guildId;
            _warNames[index] = name;
            TellCapture(index, guildId, name);
        }
    }

    /// <summary>For tests and staff: the University Clash scores (131) and a tower's school (132) to the event channels.</summary>
    public void SetSchoolWar(short a, short b, short c) => TellEvent(MessageTypes.schoolwarscore, w => { w.WriteShort(a); w.WriteShort(b); w.WriteShort(c); });

    public void SetTower(sbyte key, byte school, bool captured) => TellEvent(MessageTypes.towerwarupdate, w => w.WriteByte(TowerNotice.Write(captured, school, key)));

    private void TellEvent(byte id, Action<DataStreamWriter> body)
    {
        lock (_gate)
        {
            var w = new DataStreamWriter();
            w.WriteByte(id);
            body(w);
            w.WriteLength();
            var frame = w.ToArray();
            foreach (var other in _present)
                if (EventChannels.Contains(other.Channel)) other.Session?.SendFrames(frame);
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Lumora.Engine.Navigation;
using Lumora.LocalServer.Http;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// The world side of the local game server: where every logged-in character stands, a few bot players
/// and the maps' monsters roaming the navigation meshes, movement batches every 100 ms, the checks of
/// the clients' position reports and the answers to portal requests. It decides every outcome; its
/// choices come from one seeded random source, so they come in the same order on every run. All of it
/// runs under one lock.
/// </summary>
public sealed partial class LocalWorld : IDisposable
{
    public const int BatchIntervalMs = 100;
    /// <summary>A frame is at most 255 bytes: length, id, the batch number and 22 moves of 11 bytes.</summary>
    public const int MovesPerFrame = 22;
    public const int DefaultBotsPerMap = 2;
    public const int BotIdBase = 1_000_000;
    /// <summary>The client reports every 0.1 s of movement; arrival jitter may bring two a little closer.</summary>
    public const double MinReportSpacing = 0.07;
    /// <summary>How much faster than its class's running speed a report may imply, and a fixed slack in units.</summary>
    public const float SpeedTolerance = 1.25f, DistanceSlack = 0.3f;
    /// <summary>How far (horizontally) a reported point may lie from the mesh, and above or below it.</summary>
    public const float MeshTolerance = 0.25f, HeightTolerance = 1f;
    /// <summary>The client asks at 2 units; the last report may lag the player by one step.</summary>
    public const float PortalReach = 3f;
    /// <summary>Reports still in flight after a correction are dropped, not corrected again.</summary>
    public const double CorrectionGrace = 0.3;
    /// <summary>How far from the return portal a traveller is put, so that it does not stand in it.</summary>
    public const float ExitDistance = 3f;
    public const float MobRoamRadius = 4f;
    private const double SaveIntervalSeconds = 2;

    private static readonly Vector3 SearchBox = new(MeshTolerance + 0.5f, HeightTolerance, MeshTolerance + 0.5f);

    private readonly object _gate = new();
    private readonly WorldCatalogue _catalogue;
    private readonly LocalAccounts? _accounts;
    private readonly NavigationWorld _navigation = new();
    private readonly NavMeshQuery _query;
    private readonly Random _random;
    private readonly List<WorldFighter> _roamers = new();
    private readonly Dictionary<int, WorldFighter> _players = new();
    // What the loops go over: a send that fails closes its session, which leaves the world from inside
    // the loop; the loop keeps the array it started with.
    private WorldFighter[] _present = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly DataStreamWriter _writer = new(256);
    private readonly List<WorldFighter> _moved = new();
    private readonly Dictionary<int, WorldFighter> _removed = new();
    // Sessions whose send failed, to take out once the work in hand is done.
    private readonly System.Collections.Concurrent.ConcurrentQueue<GameSession> _dropped = new();
    private Thread? _thread;
    private volatile bool _running;
    private int _corrections, _batches;

    private readonly int _botsPerMap;

    public LocalWorld(WorldCatalogue catalogue, LocalAccounts? accounts, int seed = 1, int botsPerMap = DefaultBotsPerMap)
    {
        _botsPerMap = Math.Max(0, botsPerMap);
        _catalogue = catalogue;
        _accounts = accounts;
        _random = new Random(seed);
        _query = new NavMeshQuery(_navigation);
        foreach (var map in catalogue.Maps)
            if (!map.Deleted && map.Mesh != null) _navigation.Add(map.Mesh, map.Position);
        Populate();
        LoadGuilds();
    }

    public WorldCatalogue Catalogue => _catalogue;

    /// <summary>Position reports corrected with a teleport so far.</summary>
    public int Corrections => Volatile.Read(ref _corrections);
    /// <summary>Why the last correction was made, for tests and tools.</summary>
    public string? LastCorrection { get; private set; }
    /// <summary>Batch rounds sent so far.</summary>
    public int Batches => Volatile.Read(ref _batches);

    /// <summary>Everyone in the world as it stands now, for tests and tools.</summary>
    public IReadOnlyList<(int Id, FighterKind Kind, short MapId, Vector3 Position)> Snapshot()
    {
        lock (_gate)
            return _roamers.Concat(_players.Values).Select(f => (f.Id, f.Kind, f.MapId, f.Position)).ToList();
    }

    public void Start()
    {
        if (_running || ManualTicks) return;
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "local world" };
        _thread.Start();
    }

    /// <summary>Stops the batches and keeps every logged-in character's place.</summary>
    public void Stop()
    {
        _running = false;
        if (_thread != null && _thread != Thread.CurrentThread) _thread.Join(TimeSpan.FromSeconds(5));
        lock (_gate)
            foreach (var p in _present) Save(p);
    }

    public void Dispose() => Stop();

    /// <summary>A login counts only for a character of the account that owns the uuid (when there are accounts).</summary>
    public bool Admits(Login login) => _accounts == null || _accounts.Owns(login.Uuid, login.CharacterId);

    /// <summary>The client is ready (its 83): place its character and tell it and the others who is there.</summary>
    public void Enter(GameSession session)
    {
        var login = session.Login;
        if (login == null) return;
        lock (_gate)
        {
            if (_players.ContainsKey(login.CharacterId)) Leave(_players[login.CharacterId]);
            TakeServerTime();
            var player = NewPlayer(login, session);
            RestoreGuild(player);
            _players[player.Id] = player;
            _present = _players.Values.ToArray();
            SpawnFor(player);
            LootFor(player);
            Announce(player);
            FriendsHearEntry(player);
            StallsFor(player);
            Save(player);
            LeaveDropped();
            _entries++;
        }
    }

    private int _entries;

    /// <summary>How many times a client was placed in the world: lets a caller wait for its own entry.</summary>
    public int Entries => Volatile.Read(ref _entries);

    /// <summary>The client left (255) or its connection closed.</summary>
    public void Leave(GameSession session)
    {
        lock (_gate)
        {
            var login = session.Login;
            if (login == null || !_players.TryGetValue(login.CharacterId, out var p) || p.Session != session) return;
            Leave(p);
            LeaveDropped();
        }
    }

    /// <summary>
    /// A session whose send failed. Sends happen inside the world's work (a leave telling the others among
    /// it): the session leaves after that work, one after another, instead of from inside the send.
    /// </summary>
    internal void Dropped(GameSession session)
    {
        _dropped.Enqueue(session);
        if (Monitor.IsEntered(_gate)) return;
        lock (_gate) LeaveDropped();
    }

    private void LeaveDropped()
    {
        while (_dropped.TryDequeue(out var session))
            if (PlayerOf(session) is { } p) Leave(p);
    }

    /// <summary>A position report (2 running, 3 walking): kept when it is plausible, else answered with a teleport back.</summary>
    public void Report(GameSession session, byte id, CharacterPosition report)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            double now = Now;
            var at = report.ToVector3();
            string? fault = Judge(p, at, report.w, now);
            if (fault == null)
            {
                p.Position = at;
                p.IsRun = id == MessageTypes.run;
                p.Moved = true;
                p.Dirty = true;
                p.LastReportAt = now;
                return;
            }
            if (now - p.CorrectedAt < CorrectionGrace) return;
            p.CorrectedAt = now;
            p.LastReportAt = now;
            Interlocked.Increment(ref _corrections);
            LastCorrection = fault + " at " + at + ", kept " + p.Position;
            Console.Error.WriteLine("local world: character " + p.Id + " corrected: " + fault);
            session.SendFrames(Teleport(p.Id, p.Position));
        }
    }

    /// <summary>Message 58: the portal of that index on that map; the teleport to the target map or the refusal (72).</summary>
    public void Portal(GameSession session, byte index, short mapId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            var here = _catalogue.Map(p.MapId);
            if (here == null || mapId != p.MapId || index >= here.Portals.Count)
            {
                Refuse(p, PortalRefusal.NotValid, mapId);
                return;
            }
            var portal = here.Portals[index];
            var target = _catalogue.Map(portal.TargetMap);
            if (Vector3.Distance(p.Position, portal.Position) > PortalReach || target == null || target.Deleted || target.Mesh == null)
            {
                Refuse(p, PortalRefusal.NotValid, portal.TargetMap);
                return;
            }
            if (!MeetsRequirements(p, target) || !EventMapOpen(p, target.Id))
            {
                Refuse(p, PortalRefusal.General, target.Id);
                return;
            }
            Move(p, target, Exit(target, here.Id));
        }
    }

    // ---------- what a test script may decide ----------

    /// <summary>While set, bots and monsters stand where they are (batches still go out).</summary>
    public volatile bool RoamersStill;

    /// <summary>
    /// Moves a bot or a monster at once: a bot by a teleport (56) to the players of its map, a monster
    /// by its next batch move (the client warps a monster reported more than 5 units away).
    /// </summary>
    public bool Warp(int id, Vector3 to)
    {
        lock (_gate)
        {
            var f = _roamers.Find(r => r.Id == id);
            if (f == null) return false;
            f.Position = to;
            f.Path.Clear();
            f.Corner = 0;
            if (f.Kind == FighterKind.Mob)
            {
                f.Moved = true;
                // Clients drop a move that reaches a fighter mid-attack: the move goes out a round before any blow.
                f.NextStrikeAt = Math.Max(f.NextStrikeAt, _time + 2 * BatchIntervalMs / 1000.0);
            }
            else Tell(f.MapId, Teleport(f.Id, to));
            return true;
        }
    }

    /// <summary>Lowers or raises a living fighter's health, for tests and tools; a death only ever comes from a blow.</summary>
    public bool SetHealth(int id, int health)
    {
        lock (_gate)
        {
            var f = _players.GetValueOrDefault(id) ?? _roamers.Find(r => r.Id == id);
            if (f == null || f.Dead) return false;
            f.Health = Math.Max(1, health);
            // A player hears its own numbers, as after any change of its health.
            if (f.Kind == FighterKind.Player)
                f.Session?.SendFrames(Frame(MessageTypes.regen, new UpdateMessage { current_mp = (short)f.Mana, current_health = (ushort)f.Health }));
            return true;
        }
    }

    /// <summary>Takes a monster out of the world: message 1 with the delay, to the players of its map.</summary>
    public bool RemoveMonster(int id, byte delaySeconds = 0)
    {
        lock (_gate)
        {
            var f = _roamers.Find(r => r.Id == id && r.Kind == FighterKind.Mob);
            if (f == null) return false;
            _roamers.Remove(f);
            _removed[id] = f;
            Tell(f.MapId, Frame(MessageTypes.destroy, new ByteIntMessage(delaySeconds, id)));
            return true;
        }
    }

    /// <summary>Brings a removed monster back, under the same id at its spawn point, as a fresh spawn (105, not "not first").</summary>
    public bool RespawnMonster(int id)
    {
        lock (_gate)
        {
            if (!_removed.Remove(id, out var f)) return false;
            Renew(f);
            f.Position = f.Home;
            f.Path.Clear();
            f.Corner = 0;
            _roamers.Add(f);
            var entry = MobEntry(f);
            entry.isNotFirst = false;
            Tell(f.MapId, Frame(MessageTypes.initmob, entry));
            return true;
        }
    }

    private void Tell(short mapId, byte[] frame)
    {
        foreach (var p in _present)
            if (p.MapId == mapId) p.Session?.SendFrames(frame);
    }

    // ---------- the players ----------

    private WorldFighter? PlayerOf(GameSession session)
    {
        var login = session.Login;
        if (login == null || !_players.TryGetValue(login.CharacterId, out var p) || p.Session != session) return null;
        return p;
    }

    private WorldFighter NewPlayer(Login login, GameSession session)
    {
        var p = new WorldFighter { Id = login.CharacterId, Kind = FighterKind.Player, Session = session, Channel = login.Channel, Name = "Player" + login.CharacterId };
        short mapId = 1;
        Vector3? stored = null;
        int exp = 0;
        var row = _accounts?.Character(login.CharacterId);
        if (row != null)
        {
            p.Name = (string?)row["name"] ?? p.Name;
            p.Hero = (byte)(int)row["hero_id"]!;
            p.Gender = (byte)(int)row["gender_id"]!;
            p.School = (byte)(int)row["school_id"]!;
            p.Face = (byte)(int)row["faceId"]!;
            p.Hair = (byte)(int)row["hairStyleId"]!;
            p.Punished = new Model.Character { life_points = (byte)(int)row["life_points"]! }.GetMeritStatus() == Lumora.Game.MeritStatus.Punished;
            p.StatPoints = _accounts!.Social.StatPoints(p.Id);
            var place = _accounts!.Place(login.CharacterId);
            if (place is { } pl) { mapId = pl.MapId; stored = pl.Position; exp = pl.Exp; }
        }
        var level = new Model.Character();
        level.SetLevel(exp);
        p.Level = (byte)Math.Clamp((int)level.level, 1, 255);
        p.Speeds = _catalogue.HeroSpeeds(p.Hero);
        p.Worn = WornOf(p.Id);

        // A stored place counts when it is on its map's mesh; else the map's (or the first map's) entry.
        var map = _catalogue.Map(mapId);
        if (map == null || map.Deleted || map.Mesh == null) map = _catalogue.Maps.FirstOrDefault(m => !m.Deleted && m.Mesh != null);
        if (map == null) throw new InvalidOperationException("the world has no map with a navigation mesh");
        p.MapId = map.Id;
        p.Position = stored is { } s && map.Contains(s) && OnMesh(s, out var onMesh) ? onMesh : Entry(map);
        // The movement time of the first report is measured from the entry.
        p.LastReportAt = Now;
        PreparePlayer(p, exp);
        return p;
    }

    private void Leave(WorldFighter p)
    {
        _players.Remove(p.Id);
        _present = _players.Values.ToArray();
        Forget(p);
        FriendsHearLeave(p);
        LeaveParty(p, kicked: false);
        LeaveDuel(p);
        LeaveRanked(p);
        CancelTrade(p);
        Save(p);
        TellOthers(p, Frame(MessageTypes.destroy, new ByteIntMessage(0, p.Id)));
    }

    private void Save(WorldFighter p)
    {
        if (_accounts == null) return;
        try
        {
            _accounts.SavePlace(p.Id, p.MapId, p.Position);
            SaveProgress(p);
            p.Dirty = false;
            p.SavedAt = Now;
        }
        catch (ObjectDisposedException) { }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Console.Error.WriteLine("local world: the place of character " + p.Id + " was not kept: " + e.Message); }
    }

    private string? Judge(WorldFighter p, Vector3 at, float w, double now)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z) || !float.IsFinite(w)) return "not a number";
        double since = now - p.LastReportAt;
        if (since < MinReportSpacing) return "too soon after the last report";
        // The client counts movement time in w; it cannot have moved longer than the time that passed.
        double moving = Math.Min(Math.Max(w, 0), since + 0.05);
        float reach = (float)(p.Speeds.Run * SpeedTolerance * moving) + DistanceSlack;
        var d = at - p.Position;
        if (new Vector2(d.X, d.Z).Length() > reach) return "too fast";
        var map = _catalogue.Map(p.MapId);
        if (map == null || !map.Contains(at) || !OnMesh(at, out _)) return "off the walkable ground";
        return null;
    }

    private bool OnMesh(Vector3 at, out Vector3 onMesh)
    {
        onMesh = at;
        if (!_query.SamplePosition(at, SearchBox, out var loc)) return false;
        var d = loc.Position - at;
        if (new Vector2(d.X, d.Z).Length() > MeshTolerance || MathF.Abs(d.Y) > HeightTolerance) return false;
        onMesh = loc.Position;
        return true;
    }

    private bool MeetsRequirements(WorldFighter p, WorldMap target)
    {
        foreach (var r in target.Requirements)
            // Quests are not kept by the local server; only the level is checked.
            if (r.Type == 2 && p.Level < r.Level) return false;
        return true;
    }

    private void Refuse(WorldFighter p, PortalRefusal reason, short mapId)
        => p.Session?.SendFrames(Frame(MessageTypes.noteleport, new ByteShortMessage((byte)reason, mapId)));

    /// <summary>Takes a player to another map: the old map's fighters go, the teleport, then the new map's fighters.</summary>
    private void Move(WorldFighter p, WorldMap target, Vector3 to)
    {
        TellOthers(p, Frame(MessageTypes.destroy, new ByteIntMessage(0, p.Id)));
        HideStallsFor(p);
        Forget(p);
        foreach (var f in Around(p)) p.Session?.SendFrames(Frame(MessageTypes.destroy, new ByteIntMessage(0, f.Id)));
        p.MapId = target.Id;
        p.Position = to;
        p.Moved = false;
        p.LastReportAt = Now;
        // Reports the client sent from the old place before it heard of the teleport are dropped, not
        // answered with a teleport back (which would undo the walk it starts on the new map).
        p.CorrectedAt = Now;
        p.Session?.SendFrames(Teleport(p.Id, to));
        SpawnFor(p);
        LootFor(p);
        StallsFor(p);
        Announce(p);
        Save(p);
    }

    /// <summary>Where a traveller from <paramref name="fromMap"/> stands: a few units from the portal back, toward the map's middle.</summary>
    private Vector3 Exit(WorldMap target, short fromMap)
    {
        var back = target.Portals.FirstOrDefault(q => q.TargetMap == fromMap);
        if (back == null) return Entry(target);
        var middle = target.Mesh!.SourceBounds.Center + target.Position;
        var way = new Vector2(middle.X - back.Position.X, middle.Z - back.Position.Z);
        way = way.LengthSquared() < 1e-6f ? Vector2.UnitX : Vector2.Normalize(way);
        var want = back.Position + new Vector3(way.X, 0, way.Y) * ExitDistance;
        return _query.SamplePosition(want, new Vector3(2, 5, 2), out var loc) ? loc.Position : Entry(target);
    }

    /// <summary>Where a character without a place of its own on the map starts: the walkable point nearest the map's origin.</summary>
    private Vector3 Entry(WorldMap map)
        => _query.SamplePosition(map.Position, new Vector3(30, 10, 30), out var loc) ? loc.Position : map.Position;

    // ---------- what clients are told ----------

    /// <summary>The other players (same channel), the bots and the monsters of the player's map, to the player.</summary>
    private void SpawnFor(WorldFighter p)
    {
        foreach (var f in Around(p))
            p.Session?.SendFrames(f.Kind == FighterKind.Mob ? Frame(MessageTypes.initmob, MobEntry(f)) : Frame(MessageTypes.init, PlayerEntry(f)));
    }

    /// <summary>The player, to the other players of its map and channel.</summary>
    private void Announce(WorldFighter p) => TellOthers(p, Frame(MessageTypes.init, PlayerEntry(p)));

    private void TellOthers(WorldFighter p, byte[] frame)
    {
        foreach (var o in _present)
            if (o != p && o.MapId == p.MapId && o.Channel == p.Channel) o.Session?.SendFrames(frame);
    }

    /// <summary>Everyone a player sees: the others on its map (players only of its channel), not itself.</summary>
    private IEnumerable<WorldFighter> Around(WorldFighter p)
    {
        foreach (var f in _present)
            if (f != p && f.MapId == p.MapId && f.Channel == p.Channel) yield return f;
        foreach (var f in _roamers)
            if (f.MapId == p.MapId && !f.Dead) yield return f;
    }

    private static InitReceivedMessage PlayerEntry(WorldFighter f)
    {
        var m = new InitReceivedMessage { id = f.Id };
        m.reinitMessage = new ReinitMessage { id = f.Id, level = f.Level, hp = f.WireHealth, position = new CharacterPosition(f.Position) };
        m.initGeneralMessage = new InitGeneralMessage
        {
            id = f.Id, gender_id = f.Gender, school_id = f.School, hero_id = f.Hero, hairStyleId = f.Hair, faceId = f.Face, name = f.Name,
            isGm = f.IsStaff,
        };
        m.initGuildMessage = GuildEntry(f);
        m.initBuffMessage = new InitBuffMessage { id = f.Id };
        m.initEquipMessage = new InitEquipMessage { id = f.Id, equipments = f.Worn };
        return m;
    }

    private static InitMobMessage MobEntry(WorldFighter f) => new()
    {
        id = f.Id, mob_id = f.MobId, hp = f.WireHealth, x = f.Position.X, y = f.Position.Y, z = f.Position.Z,
        // The monster was there before this client came; only a fresh spawn shows the marker.
        isNotFirst = true,
    };

    private static byte[] Teleport(int id, Vector3 at)
    {
        var t = new TeleportMessage { id = id };
        t.SetVector(at);
        return Frame(MessageTypes.teleport, t);
    }

    private static byte[] Frame(byte id, GenericClass message) => GameSession.Frame(id, message);

    // ---------- bots, monsters and the batches ----------

    private void Populate()
    {
        int mobId = 0;
        int bot = 0;
        foreach (var map in _catalogue.Maps)
        {
            if (map.Deleted || map.Mesh == null) continue;
            // An event's venue holds only those who came for the event: a bot there would be a foe that never falls.
            bool venue = _catalogue.Events.TypesAt(map.Id).Any();
            // The tower war's venue: its first three monsters are the towers, with the ids the clients key them by.
            int towers = _catalogue.Events.TypesAt(map.Id).Contains(MoroMoro) ? 0 : TowerKeys.Length;
            for (int i = 0; i < _botsPerMap && !venue; i++)
            {
                bot++;
                var f = new WorldFighter
                {
                    Id = BotIdBase + bot, Kind = FighterKind.Bot, MapId = map.Id, Name = "Bot " + bot, IsRun = true,
                    Hero = (byte)(1 + bot % 3), Gender = (byte)(bot % 2), School = (byte)(bot % 3), Face = 1, Hair = 1, Level = 5,
                };
                f.Speeds = _catalogue.HeroSpeeds(f.Hero);
                f.Worn = _catalogue.WornItems(f.Hero, (byte)(bot % 4));
                f.Position = f.Home = RandomPoint(map) ?? Entry(map);
                f.Wait = (float)_random.NextDouble();
                PrepareBot(f);
                _roamers.Add(f);
            }
            foreach (var spawn in map.Spawns)
            {
                if (!_catalogue.HasMob(spawn.MobId)) continue;
                foreach (var at in spawn.Positions)
                {
                    int id = towers < TowerKeys.Length ? TowerId(TowerKeys[towers++]) : mobId--;
                    var f = new WorldFighter { Id = id, Kind = FighterKind.Mob, MapId = map.Id, MobId = spawn.MobId, IsRun = false };
                    f.Speeds = _catalogue.MobSpeeds(spawn.MobId);
                    f.Position = f.Home = _query.SamplePosition(at, new Vector3(2, 5, 2), out var loc) ? loc.Position : at;
                    f.Wait = 1 + (float)_random.NextDouble() * 2;
                    PrepareMonster(f);
                    _roamers.Add(f);
                }
            }
        }
    }

    private Vector3? RandomPoint(WorldMap map)
    {
        var b = map.Mesh!.Bounds;
        var p = map.Position + b.Center + new Vector3(((float)_random.NextDouble() * 2 - 1) * b.Extents.X, 0, ((float)_random.NextDouble() * 2 - 1) * b.Extents.Z);
        return _query.SamplePosition(p, new Vector3(2, b.Extents.Y + 2, 2), out var loc) ? loc.Position : null;
    }

    private void Roam(WorldFighter f, float dt)
    {
        if (Engaged(f) || BotFighting(f) || IsTower(f)) return;
        if (f.Corner >= f.Path.Count)
        {
            f.Wait -= dt;
            if (f.Wait > 0) return;
            Vector3? target;
            if (f.Kind == FighterKind.Bot)
            {
                var map = _catalogue.Map(f.MapId);
                target = map == null ? null : RandomPoint(map);
            }
            else
            {
                float a = (float)(_random.NextDouble() * Math.Tau), r = (float)_random.NextDouble() * MobRoamRadius;
                var want = f.Home + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                target = _query.SamplePosition(want, new Vector3(1, 3, 1), out var loc) ? loc.Position : null;
            }
            f.Wait = 1 + (float)_random.NextDouble() * 2;
            if (target is { } t && _query.CalculatePath(f.Position, t, f.Path) == NavPathStatus.Complete) f.Corner = 1;
            return;
        }
        float step = (f.IsRun ? f.Speeds.Run : f.Speeds.Walk) * dt;
        var p = f.Position;
        while (step > 0 && f.Corner < f.Path.Count)
        {
            var c = f.Path[f.Corner];
            float len = Vector3.Distance(p, c);
            if (len <= step) { p = c; step -= len; f.Corner++; }
            else { p += (c - p) / len * step; step = 0; }
        }
        f.Position = p;
        f.Moved = true;
    }

    private double Now => Clock?.Invoke() ?? _clock.Elapsed.TotalSeconds;

    private void Run()
    {
        double last = Now;
        long next = _clock.ElapsedMilliseconds + BatchIntervalMs;
        while (_running)
        {
            long wait = next - _clock.ElapsedMilliseconds;
            if (wait > 0) Thread.Sleep((int)wait);
            next += BatchIntervalMs;
            // After a long stall (a paused debugger) the cadence starts again rather than bursting.
            if (next < _clock.ElapsedMilliseconds) next = _clock.ElapsedMilliseconds + BatchIntervalMs;
            double now = Now;
            try
            {
                Tick((float)Math.Min(now - last, 0.5));
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("local world: tick failed: " + e.GetType().Name + ": " + e.Message);
            }
            last = now;
        }
    }

    /// <summary>One round: the roamers move, every ready client gets the moves on its map, places are kept now and then.</summary>
    public void Tick(float dt)
    {
        lock (_gate)
        {
            TickRules(dt);
            ExpireInvitations();
            TickParties();
            TickRanked();
            TickDuelBots();
            TickEvents();
            CheckTrades();
            if (!RoamersStill)
                foreach (var f in _roamers) Roam(f, dt);
            foreach (var p in _present)
            {
                if (p.Session is not { Closed: false } session) continue;
                _moved.Clear();
                foreach (var f in Around(p))
                    if (f.Moved) _moved.Add(f);
                SendBatch(session, p.NextStep(), _moved);
            }
            foreach (var f in _roamers) f.Moved = false;
            double now = Now;
            foreach (var p in _present)
            {
                p.Moved = false;
                if (p.Dirty && now - p.SavedAt >= SaveIntervalSeconds) Save(p);
            }
            LeaveDropped();
            Interlocked.Increment(ref _batches);
        }
    }

    /// <summary>One batch number; more moves than a frame holds go in further frames with the same number.</summary>
    private void SendBatch(GameSession session, short step, List<WorldFighter> moves)
    {
        int at = 0;
        var move = new MoveMessage();
        do
        {
            _writer.Reset();
            // Message 3 is the client's walking report one way and the movement batch the other.
            _writer.WriteByte(MessageTypes.walk);
            _writer.WriteShort(step);
            for (int n = 0; n < MovesPerFrame && at < moves.Count; n++, at++)
            {
                var f = moves[at];
                _writer.WriteBool(f.IsRun);
                move.id = f.Id;
                move.SetVector(f.Position);
                move.WriteWire(_writer);
            }
            _writer.WriteLength();
            session.SendFrames(_writer.ToArray());
        } while (at < moves.Count);
    }
}

/// <summary>Why a portal request was refused (the byte of message 72).</summary>
public enum PortalRefusal : byte { General = 0, NotValid = 1, Backpoint = 2, EventTeleport = 3, Max = 4 }

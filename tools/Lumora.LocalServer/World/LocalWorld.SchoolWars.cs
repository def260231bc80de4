using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// The school wars on their schedule. The University Clash: while it runs on an event channel, players of other
/// schools may fight on its venue, each kill scores for the killer's school (131 to the event channels); at its end
/// the school with the most kills wins and the player with the most is its best (138). The tower war of the Moro
/// Moro event: the towers are nobody's at its start and its end; a player who brings one down takes it for the
/// school; at its end the school holding most wins.
/// </summary>
public sealed partial class LocalWorld
{
    public const int UniversityClash = 3, MoroMoro = 6;
    /// <summary>The school a tower has while nobody holds it.</summary>
    public const byte NoSchool = 3;
    private static readonly sbyte[] TowerKeys = { -1, -2, -3 };

    private readonly short[] _clashScores = new short[3];
    private readonly Dictionary<int, (string Name, int Kills)> _clashKills = new();
    private readonly byte[] _towerSchools = { NoSchool, NoSchool, NoSchool };
    private bool _clashWasRunning, _towersWereRunning;

    /// <summary>The University Clash scores by school, as last told.</summary>
    public short[] ClashScores() { lock (_gate) return (short[])_clashScores.Clone(); }

    /// <summary>A player of another school on the same venue and channel while the clash runs there.</summary>
    private WorldFighter? ClashFoe(WorldFighter p, int targetId)
    {
        var t = _players.GetValueOrDefault(targetId);
        if (t == null || t == p || t.Dead || !InWorld(t) || t.MapId != p.MapId || t.Channel != p.Channel || t.School == p.School) return null;
        return IsEventRunningOn(UniversityClash, p.Channel, p.MapId) ? t : null;
    }

    /// <summary>A player killed by a player of another school at the clash: a point for the killer's school.</summary>
    private void ClashKill(WorldFighter dead, WorldFighter killer)
    {
        if (killer.Kind != FighterKind.Player || killer.School == dead.School || killer.School >= _clashScores.Length
            || !IsEventRunningOn(UniversityClash, killer.Channel, killer.MapId)) return;
        _clashScores[killer.School]++;
        var (_, kills) = _clashKills.GetValueOrDefault(killer.Id);
        _clashKills[killer.Id] = (killer.Name, kills + 1);
        TellClashScores();
    }

    private void TickSchoolWars()
    {
        var now = EventNow();
        bool clash = _catalogue.Events.Of(UniversityClash) != null && _catalogue.Events.IsRunning(UniversityClash, now);
        if (clash != _clashWasRunning)
        {
            _clashWasRunning = clash;
            if (clash) StartClash();
            else EndClash();
        }
        bool towers = _catalogue.Events.Of(MoroMoro) != null && _catalogue.Events.IsRunning(MoroMoro, now);
        if (towers != _towersWereRunning)
        {
            _towersWereRunning = towers;
            if (!towers) AnnounceTowerWinner();
            FreeTowers();
        }
    }

    private void StartClash()
    {
        Array.Clear(_clashScores);
        _clashKills.Clear();
        TellClashScores();
    }

    private void EndClash()
    {
        int best = -1;
        bool tie = false;
        for (var i = 0; i < _clashScores.Length; i++)
        {
            if (_clashScores[i] <= 0) continue;
            if (best < 0 || _clashScores[i] > _clashScores[best]) { best = i; tie = false; }
            else if (_clashScores[i] == _clashScores[best]) tie = true;
        }
        if (best < 0 || tie) SendToEventChannels(Frame(MessageTypes.staticannounce, new AnnounceStatic(3)));
        else SendToEventChannels(Frame(MessageTypes.staticannounce, new AnnounceStatic(2, SchoolName(best))));
        var mvp = _clashKills.Values.OrderByDescending(k => k.Kills).ToList();
        if (mvp.Count == 0 || mvp.Count > 1 && mvp[0].Kills == mvp[1].Kills) SendToEventChannels(Frame(MessageTypes.staticannounce, new AnnounceStatic(4)));
        else SendToEventChannels(Frame(MessageTypes.staticannounce, new AnnounceStatic(5, mvp[0].Name)));
        Array.Clear(_clashScores);
        _clashKills.Clear();
    }

    private string SchoolName(int index) => index < _catalogue.SchoolNames.Count ? _catalogue.SchoolNames[index] : "School " + (index + 1);

    private void TellClashScores()
    {
        var w = new DataStreamWriter();
        w.WriteByte(MessageTypes.schoolwarscore);
        foreach (var s in _clashScores) w.WriteShort(s);
        w.WriteLength();
        SendToEventChannels(w.ToArray());
    }

    /// <summary>A tower taken by a school (132, announced), as a tower fight decides it; also for tests and staff.</summary>
    public void TakeTower(sbyte key, byte school)
    {
        int i = Array.IndexOf(TowerKeys, key);
        if (i < 0 || school > NoSchool) throw new ArgumentOutOfRangeException(nameof(key), "three towers, four school values");
        lock (_gate)
        {
            _towerSchools[i] = school;
            SendToEventChannels(TowerFrame(key, school, captured: true));
        }
    }

    /// <summary>
    /// The towers' monster ids: far below every other monster's, each ending in the byte of its key, since the clients
    /// key a tower by its monster's id taken as a signed byte.
    /// </summary>
    public const int TowerIdBase = -(1 << 20);

    public static int TowerId(sbyte key) => TowerIdBase + key;

    private static int TowerIndex(int id) => id - TowerIdBase is -1 or -2 or -3 ? TowerIdBase - id - 1 : -1;

    private static bool IsTower(WorldFighter f) => f.Kind == FighterKind.Mob && TowerIndex(f.Id) >= 0;

    /// <summary>Why a player may not strike a tower: only during the tower war on the player's channel, and never its own school's.</summary>
    private string? TowerRefusal(WorldFighter p, WorldFighter tower)
    {
        int i = TowerIndex(tower.Id);
        if (i < 0) return null;
        if (!IsEventRunningOn(MoroMoro, p.Channel, p.MapId)) return "the tower war is not on";
        return _towerSchools[i] == p.School ? "a tower of the player's own school" : null;
    }

    private void TowerTaken(WorldFighter tower, WorldFighter by)
    {
        if (by.School < NoSchool) TakeTower(TowerKeys[TowerIndex(tower.Id)], by.School);
    }

    /// <summary>The schools holding the towers -1, -2 and -3.</summary>
    public byte[] TowerSchools() { lock (_gate) return (byte[])_towerSchools.Clone(); }

    private void AnnounceTowerWinner()
    {
        var held = new int[3];
        foreach (var s in _towerSchools) if (s < held.Length) held[s]++;
        int best = 0;
        for (var i = 1; i < held.Length; i++) if (held[i] > held[best]) best = i;
        if (held[best] == 0 || held.Count(h => h == held[best]) > 1) return;
        SendToEventChannels(Frame(MessageTypes.staticannounce, new AnnounceStatic(0, SchoolName(best))));
    }

    private void FreeTowers()
    {
        for (var i = 0; i < TowerKeys.Length; i++)
        {
            _towerSchools[i] = NoSchool;
            SendToEventChannels(TowerFrame(TowerKeys[i], NoSchool, captured: false));
        }
    }

    private static byte[] TowerFrame(sbyte key, byte school, bool captured)
    {
        var w = new DataStreamWriter();
        w.WriteByte(MessageTypes.towerwarupdate);
        w.WriteByte(TowerNotice.Write(captured, school, key));
        w.WriteLength();
        return w.ToArray();
    }
}

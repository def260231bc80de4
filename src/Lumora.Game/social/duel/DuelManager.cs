using System.Numerics;
using InGame.DuelStates;
using InGame.DuelStates.StartDuelStates;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The local player's duels: the invitation chains, the count-down with the versus panel and the cage, who still
/// fights and who fell, the party tally, the clips and texts of the results. The server decides who duels and
/// every result; this only asks, shows and counts. The opponents still fighting are the hub's
/// <see cref="InGameController.duelEnemies"/> (true while fighting, false once out), which aiming reads.
/// </summary>
public sealed class DuelManager : Component
{
    public const string Three = "3", Fight = "FIGHT!", Eliminated = "ELIMINATED", Winner = "WINNER", Loser = "LOSER", Draw = "DRAW";
    public const string OnDuelLine = " is currently on duel.";
    /// <summary>Every step of the count-down waits this long, in real time.</summary>
    public const double StepSeconds = 1;

    public bool onDuelInitiated, onDuel, isNoEnemies = true;
    public DuelResult result = DuelResult.none;
    public int[] enemies = [];
    public int[] acceptedParties = [];
    public byte acceptedPartiesCount;
    public readonly Dictionary<int, MoveController?> eliminatedDuelers = new();
    public MoveController? enemy;
    public SceneObject? duelCage;

    public DuelInvitation? duelInvitation;
    public Duelist? duelist;
    public SceneObject? details;
    public Text? countDown;
    /// <summary>Colours the count-down text: <see cref="countTop"/> at the top, the step's colour at the bottom.</summary>
    public Gradient? countGradient;
    public Color countTop = Color.White, countColour = Color.White, startColour = Color.White;
    /// <summary>The world the cage stands in; the scene's root when none is given.</summary>
    public Transform? arena;
    public InGameController? hub;

    public StartDuelState startInviterDuelState = new(), startInviteeDuelState = new();
    public BusyDuelState busyDuelState = new();
    public InviterDuelState? inviterDuelState;
    public InviteeDuelState? inviteeDuelState;

    private readonly Dictionary<int, bool> _noHub = new();
    // The count-down: its step (0 when none runs), when the next one is due, and the count shown.
    private int _step;
    private double _dueAt;
    private int _x;

    private InGameController? World => hub ?? InGameController.Instance;

    /// <summary>Opponents of the current fight: true while the opponent fights, false once out.</summary>
    public Dictionary<int, bool> currentEnemies => World?.duelEnemies ?? _noHub;

    public bool CountingDown => _step > 0;

    private SceneObject? Banner => countDown?.Transform.Parent?.SceneObject;

    private MoveController? Me => World?.moveController;

    protected override void Awake()
    {
        GameContext.Of(Scene).Set(this);
        MakeStates();
    }

    private void MakeStates()
    {
        // The dialog is given after the component wakes: the steps that show it are made with the one there is now.
        inviterDuelState = new InviterDuelState(duelInvitation);
        inviteeDuelState = new InviteeDuelState(duelInvitation);
        startInviterDuelState.States(busyDuelState, inviterDuelState);
        startInviteeDuelState.States(busyDuelState, inviteeDuelState);
    }

    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    protected override void OnEnable()
    {
        // A duel still held when the world comes back is given up; with none there is nothing to tell.
        if (onDuelInitiated || onDuel) Client.Instance?.Send(MessageTypes.duelresult, new ByteMessage((byte)DuelResult.eliminate), true);
        ClearDuel();
        ClearCage();
    }

    protected override void OnDisable()
    {
        ClearDuel();
        ClearCage();
    }

    /// <summary>Quitting during a fight the player is still in gives the fight up.</summary>
    protected override void OnApplicationQuit()
    {
        if (onDuel && !eliminatedDuelers.ContainsKey(Me?.CharacterId ?? 0))
            Client.Instance?.Send(MessageTypes.duelresult, new ByteMessage((byte)DuelResult.eliminate), true);
    }

    // ---------- invitations ----------

    public void Invite(MoveController player)
    {
        MakeStates();
        enemy = player;
        startInviterDuelState.SetCharacter(Me).SetEnemy(player).SetDuelMessage(null);
        startInviterDuelState.Do();
    }

    public void Invited(MoveController player, DuelMessage message)
    {
        MakeStates();
        enemy = player;
        startInviteeDuelState.SetDuelMessage(message).SetCharacter(Me).SetEnemy(player);
        startInviteeDuelState.Do();
    }

    // ---------- the duel ----------

    public bool IsEnemy(int id) => currentEnemies.TryGetValue(id, out bool on) && on;

    public bool IsParty(int id)
    {
        for (int i = 0; i < acceptedPartiesCount && i < acceptedParties.Length; i++) if (acceptedParties[i] == id) return true;
        return false;
    }

    public bool IsEliminated => eliminatedDuelers.Count > 0 && Me != null && eliminatedDuelers.ContainsKey(Me.CharacterId);

    private static MoveController? Player(int id) => id > 0 && Client.Instance?.players.TryGetValue(id, out var p) == true ? p : null;

    /// <summary>Message 39: the duel starts with these opponents and this side.</summary>
    public void Accepted(int[] enemyIds, int[] parties)
    {
        if (StaticItems.Instance?.confirmationPanel is { IsOpen: true } dialog) dialog.SceneObject.SetActive(false);
        duelInvitation?.Hide();
        if (World?.partyManager?.leave is { } leave) leave.Interactable = false;
        isNoEnemies = enemyIds.Length == 0;
        acceptedParties = parties;
        enemies = enemyIds;
        result = DuelResult.none;
        acceptedPartiesCount = (byte)Math.Min(parties.Length, byte.MaxValue);
        if (enemyIds.Length == 0) return;
        if (Player(enemyIds[0]) is { } first) enemy = first;
        if (onDuelInitiated) StartCountDown();
    }

    private void StartCountDown()
    {
        duelInvitation?.SetVS(enemies.Length > 1, enemy, Me);
        details?.SetActive(true);
        if (enemies.Length > 0 && duelCage == null)
        {
            if (acceptedParties.Length > 0)
            {
                if (Player(acceptedParties[0]) is { } mate && enemy != null) SetCage(enemy.Transform.Position, mate.Transform.Position, true);
            }
            else if (enemy != null && Me != null) SetCage(enemy.Transform.Position, Me.Transform.Position, false);
        }
        _step = 1;
        _dueAt = Now + StepSeconds;
    }

    private double Now => Scene.Clock.RealtimeSinceStartup;

    protected override void Update() => Step(Now);

    /// <summary>Runs the count-down's steps due by <paramref name="now"/> (real seconds).</summary>
    public void Step(double now)
    {
        while (_step > 0 && now >= _dueAt)
        {
            _dueAt += StepSeconds;
            if (_step == 1)
            {
                details?.SetActive(false);
                _x = 3;
                Show(Three, countColour);
                _step = 2;
            }
            else if (_step == 2)
            {
                _x--;
                if (_x > 0) Show(_x.ToString(System.Globalization.CultureInfo.InvariantCulture), countColour);
                else
                {
                    EndOfCount();
                    _step = 3;
                }
            }
            else
            {
                Banner?.SetActive(false);
                _step = 0;
            }
        }
    }

    private void Show(string text, Color bottom)
    {
        countGradient?.SetCorners(countTop, countTop, bottom, bottom);
        Show(text);
    }

    private void Show(string text)
    {
        if (countDown != null) countDown.Value = text;
        Banner?.SetActive(true);
    }

    private void EndOfCount()
    {
        Show(Fight, startColour);
        // A duel cleared while counting (or never holding an opponent) starts no fight.
        if (!onDuelInitiated || enemies.Length == 0 || enemies[0] == 0) { Show(Draw); return; }
        if (IsEliminated)
        {
            Show(Eliminated);
            isNoEnemies = true;
            ClearCage();
            onDuel = true;
            if (acceptedParties.Length <= 1)
            {
                Show(acceptedParties.Length == 1 ? Loser : Draw);
                ClearDuel(stopCount: false);
            }
        }
        else if ((enemies.Length == 1 && eliminatedDuelers.ContainsKey(enemies[0])) || result == DuelResult.winner)
        {
            Show(Winner);
            ClearDuel(stopCount: false);
        }
        else
        {
            onDuel = true;
            Duel(enemies);
        }
    }

    public void SetCage(Vector3 first, Vector3 second, bool party)
    {
        var template = Database.Instance?.dduelCage as ITemplate;
        var o = template?.Instantiate(arena) ?? new SceneObject(Scene, "DuelCage", arena);
        var cage = o.GetComponent<DuelCage>() ?? o.AddComponent<DuelCage>();
        duelCage = o;
        cage.Init(DuelCage.Midpoint(first, second), party ? DuelCage.PartyScale : DuelCage.SoloScale);
    }

    public void ClearCage()
    {
        if (duelCage != null) SceneObject.Destroy(duelCage);
        duelCage = null;
    }

    private void Refill(MoveController? p)
    {
        var d = p?.Character;
        if (p == null || d == null) return;
        d.current_health = d.health;
        d.current_mp = d.mana;
        if (Me?.attackTarget is { } t) t.SetAttackTarget(null);
        Me?.SetAttackTarget(null);
    }

    private void Duel(int[] ids)
    {
        Refill(Me);
        int deadEnemies = 0;
        foreach (var id in ids)
        {
            if (eliminatedDuelers.ContainsKey(id)) deadEnemies++;
            else currentEnemies[id] = true;
            Refill(Player(id));
        }
        if (acceptedParties.Length > 0)
            duelist?.SetDuelist(acceptedParties.Length, ids.Length, eliminatedDuelers.Count - deadEnemies, deadEnemies);
    }

    private void AddEliminated(int id, MoveController? p)
    {
        if (eliminatedDuelers.ContainsKey(id)) return;
        eliminatedDuelers[id] = p;
        World?.duelEliminated.Add(id);
    }

    private static bool Riding(MoveController p) => p.Character?.localVehicleEquipment?.equipment is { isEquiped: true };

    /// <summary>Message 40: the result <paramref name="r"/> for the player <paramref name="id"/> (<paramref name="p"/> when this client sees it).</summary>
    public void EndResult(DuelResult r, int id, MoveController? p)
    {
        result = r;
        if (!onDuelInitiated)
        {
            if (r != DuelResult.eliminate) ClearDuel();
            else AddEliminated(id, p);
            return;
        }
        if (p != null)
        {
            if (!Riding(p)) p.DoDuelEmoticon(r == DuelResult.winner);
            p.SetAttackTarget(null);
        }
        if (!(r == DuelResult.eliminate && !onDuel))
        {
            if (Me?.attackTarget is MoveController t && t.CharacterId == id) Me.SetAttackTarget(null);
            bool local = p != null && p == Me;
            if (local && onDuel)
            {
                Show(r == DuelResult.eliminate ? Eliminated : r.ToString().ToUpperInvariant());
                ClearCage();
            }
            if (onDuel)
            {
                if (r != DuelResult.eliminate)
                {
                    DoCelebrate(r);
                    ClearDuel();
                    HideBannerLater();
                    return;
                }
                if (!eliminatedDuelers.ContainsKey(id))
                {
                    AddEliminated(id, p);
                    duelist?.Eliminated(currentEnemies.ContainsKey(id));
                }
                if (local)
                {
                    foreach (var e in enemies) if (e != 0) currentEnemies[e] = false;
                    duelist?.Reset();
                    isNoEnemies = true;
                }
                else if (currentEnemies.ContainsKey(id)) currentEnemies[id] = false;
                return;
            }
        }
        if (r != DuelResult.winner) AddEliminated(id, p);
        if (r != DuelResult.eliminate) DoCelebrate(r);
    }

    // A result shown after the fight hides with the count-down's last step.
    private void HideBannerLater()
    {
        if (Banner is not { ActiveSelf: true }) return;
        _step = 3;
        _dueAt = Now + StepSeconds;
    }

    private void DoCelebrate(DuelResult r)
    {
        int n = Math.Max(enemies.Length, acceptedParties.Length);
        for (int i = 0; i < n; i++)
        {
            if (i < enemies.Length && Player(enemies[i]) is { } e && !Riding(e)) e.DoDuelEmoticon(r == DuelResult.loser);
            if (i < acceptedParties.Length && Player(acceptedParties[i]) is { } m && !Riding(m)) m.DoDuelEmoticon(r == DuelResult.winner);
        }
    }

    /// <summary>Asks the server to stop the duel; only in a Danger zone (the end of a Pk event calls it).</summary>
    public void ForceStopDuel()
    {
        if (!onDuelInitiated || World?.mapManager?.map?.zoneType != MapZoneType.Danger) return;
        Client.Instance?.Send(MessageTypes.duelresult, new ByteMessage((byte)DuelResult.draw), true);
    }

    public void ClearDuel() => ClearDuel(stopCount: true);

    /// <summary>Back to no duel; a count-down still running stops with it, so it never starts a fight on a cleared duel.</summary>
    private void ClearDuel(bool stopCount)
    {
        var w = World;
        Me?.SetAttackTarget(null);
        if (w != null)
        {
            if (w.partyManager?.leave is { } leave) leave.Interactable = true;
            if (onDuelInitiated) Refill(Me);
        }
        duelist?.Reset();
        details?.SetActive(false);
        enemy = null;
        currentEnemies.Clear();
        eliminatedDuelers.Clear();
        w?.duelEliminated.Clear();
        Array.Clear(enemies);
        Array.Clear(acceptedParties);
        ClearCage();
        onDuel = false;
        onDuelInitiated = false;
        isNoEnemies = true;
        acceptedPartiesCount = 0;
        if (stopCount && _step is 1 or 2)
        {
            _step = 0;
            Banner?.SetActive(false);
        }
    }
}

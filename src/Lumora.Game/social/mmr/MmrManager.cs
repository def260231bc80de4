using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Model.Common;
using Multiplayer;
using Service;
using UI;

namespace InGame.Mmr;

/// <summary>
/// Ranked duels: the search on the event channel during the ranked event, the server's pairing and the ready
/// handshake, both fighters' health and the two-minute timer, the result and the player's points; and the REST
/// queries of the leaderboard. The server pairs, judges and scores; this asks and shows. The opponent's id is the
/// hub's <see cref="InGameController.rankedEnemyId"/>, which aiming reads.
/// </summary>
public sealed class MmrManager : Component
{
    public const int MinLevel = 150;
    public const double SearchDelay = 2, CancelDelay = 5, FightSeconds = 120, ReturnDelay = 3;
    public const string NotYet = "The event has yet to begin.", NotEventChannel = "Must be in event channel.",
        LowLevel = "Rank match is available only for level 150 and above.", LowCredits = "Cannot join rank match, credit points is below 0.",
        OnDuel = "MMR match is not available, still on duel.", Finding = "Finding Match...", Paired = "Someone wants to duel with you.",
        WaitingConfirm = "Enemy found, waiting for confirmation of the invitation....",
        ConfirmReminder = "\n<size=20><color=\"orange\">REMEMBER: </color>If neither player accepts the invitation within 30 seconds, the match will be forfeited.</size>",
        NotReady = "Enemy found, enemy not ready...",
        NotReadyReminder = "\n<size=20><color=\"orange\">REMEMBER: </color>If neither players are not ready within 10 seconds, they will both lose.</size>",
        BothReady = "Both players are ready, wait for the response to start...",
        ReadyReminder = "\n<size=20><color=\"orange\">REMEMBER: </color>If enemy is not ready within 10 seconds, they will lose.</size>",
        EnemyWaiting = "Enemy is in the arena, he is waiting for your response...", EnemyDeclined = "Enemy found but declined...",
        Declined = "You declined, mmr deducted...", NoEnemy = "No enemy available", TryAgain = "Cannot find players, would you like to try again?",
        EnemyMissing = "Enemy Cannot find", WinnerText = "WINNER", LoserText = "LOSER";

    public int enemyId;
    public MoveController? enemy;
    public bool _isAccepted, _isEnemyAccepted, _isReady, _isEnemyReady, _isStartTimer;

    public SceneObject? loadingGo, redReady, blueReady, hpPanel, resultPanel;
    public Text? details, timer, redDetails, blueDetails, myHp, enemyHp, mmrTimer, result;
    public Image? redSchoolLogo, blueSchoolLogo, myHpImg, enemyHpImg, bgResult;
    public Button? start, ready, cancel, decline;
    public MmrTopRankPanel? mmrTopRank;
    public InGameController? hub;
    /// <summary>The roles the result takes: a win, a loss, a declined opponent's mark.</summary>
    public Color winColor = Color.White, loseColor = new(1f, 0f, 0f, 1f), greyColor = new(0.5f, 0.5f, 0.5f, 1f);

    // The refuse-invitations setting as the player had it before the pairing, put back at the end.
    private bool? _refuseBefore;
    private readonly List<(double At, int Generation, Action Do)> _later = new();
    private int _generation;
    // The timer: counting up from (or down to) this, shown once a second.
    private bool _countUp;
    private double _timerStart, _timerMax, _nextTick;
    private int _ticks;
    private Text? _timerText;
    private Action? _onReady, _onDecline, _onCancel, _onStart;

    private InGameController? World => hub ?? InGameController.Instance;
    private MoveController? Me => World?.moveController;
    private double Now => Scene.Clock.RealtimeSinceStartup;

    public bool Searching => loadingGo is { ActiveSelf: true };

    protected override void Awake() => GameContext.Of(Scene).Set(this);

    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    protected override void OnEnable()
    {
        Reset();
        Wire();
    }

    protected override void OnDisable()
    {
        mmrTopRank?.ClearHistoryTable();
        if (mmrTopRank != null) mmrTopRank.SceneObject.SetActive(false);
        Reset();
    }

    /// <summary>Binds the four buttons afresh (each binding replaces the earlier one), as they are given after the component first wakes.</summary>
    private void Wire()
    {
        _onReady ??= Ready;
        _onDecline ??= Decline;
        _onCancel ??= Cancel;
        _onStart ??= StartButton;
        Bind(ready, _onReady);
        Bind(decline, _onDecline);
        Bind(cancel, _onCancel);
        Bind(start, _onStart);
    }

    private static void Bind(Button? b, Action a)
    {
        if (b == null) return;
        b.OnClick.RemoveListener(a);
        b.OnClick.AddListener(a);
    }

    private static void Line(string text) => ChatManager.Instance?.PushChat(ChatType.System, text, SubChatType.Error);

    private static void Send(MmrAcceptType type, bool yes, int id)
        => Client.Instance?.Send(MessageTypes.mmrduelaccept, new ByteByteIntMessage((byte)(yes ? 1 : 0), (byte)type, id), true);

    private void After(double seconds, Action action) => _later.Add((Now + seconds, _generation, action));

    /// <summary>Why a search may not start now; null when it may.</summary>
    public static string? SearchRefusal(bool eventRunning, bool eventChannel, int level, float credits, bool onDuel)
    {
        if (!eventRunning) return NotYet;
        if (!eventChannel) return NotEventChannel;
        if (level < MinLevel) return LowLevel;
        if (credits < 0) return LowCredits;
        return onDuel ? OnDuel : null;
    }

    /// <summary>The "FIND MATCH" of a ranked card: the checks, then the search.</summary>
    public void FindPvp(int instanceId)
    {
        Reset();
        if (StaticItems.Instance is { } items && !items.CheckFeature("Mmr", true)) return;
        var w = World;
        var me = Me?.Character;
        var refusal = SearchRefusal(w != null && w.eventRunning(InGameEventType.Mmr, false), Client.Instance?.channel?.isEvent == true,
            me?.level ?? 0, me?.mmrCreditPoints ?? 0, w?.duelManager?.onDuel == true);
        if (refusal != null) { Line(refusal); return; }
        w?.DoIdle();
        if (details != null) details.Value = Finding;
        loadingGo?.SetActive(true);
        After(SearchDelay, () => Client.Instance?.Send(MessageTypes.mmrduel, new GenericClass(), true));
        StartTimer(0, timer, true, null);
        if (cancel != null) { cancel.Interactable = false; cancel.SceneObject.SetActive(true); }
        After(CancelDelay, () => { if (cancel != null) cancel.Interactable = true; });
    }

    public void OpenTopRanks() => mmrTopRank?.SceneObject.SetActive(true);

    // ---------- the server's steps ----------

    /// <summary>Message 127: the server paired the local player; asked only while searching.</summary>
    public void InvitedMmr(DuelMmrMessage message)
    {
        if (!Searching) return;
        var settings = Lumora.Game.Device.Settings.instance?.controlsSettings;
        if (settings != null)
        {
            _refuseBefore ??= settings.invitation;
            settings.invitation = true;
        }
        int paired = message.playerId;
        StaticItems.Instance?.confirmationPanel?.Show(Paired, "Yes", () =>
        {
            _isAccepted = true;
            if (details != null) details.Value = WaitingConfirm + ConfirmReminder;
            Send(MmrAcceptType.Accept, true, paired);
            if (_isEnemyAccepted) ShowReady();
        }, "No", () =>
        {
            Send(MmrAcceptType.Accept, false, paired);
            Reset();
        }, ConfirmationType.Priority);
    }

    private void ShowReady()
    {
        StopTimer();
        timer?.SceneObject.SetActive(false);
        ready?.SceneObject.SetActive(true);
        decline?.SceneObject.SetActive(true);
    }

    /// <summary>Message 129: the opponent, with its school's emblem and its points.</summary>
    public void StartedMmr(int opponent, Sprite? emblem, int points, float credits)
    {
        enemyId = opponent;
        _isEnemyAccepted = true;
        loadingGo?.SetActive(true);
        if (_isAccepted) ShowReady();
        var tint = new Color(1f, 1f, 1f, 95f / 255f);
        if (redSchoolLogo != null) { redSchoolLogo.Sprite = emblem; redSchoolLogo.Color = tint; }
        if (blueSchoolLogo != null) { blueSchoolLogo.Sprite = Me?.Character?.school?.emblem; blueSchoolLogo.Color = tint; }
        if (redDetails != null)
            redDetails.Value += "\nMmr Points: " + points.ToString(CultureInfo.InvariantCulture) + "\nCredit Points: " + credits.ToString(CultureInfo.InvariantCulture);
        if (details != null) details.Value = NotReady + NotReadyReminder;
        (StaticItems.Instance?.uiGroupController?.GetComponent<UIGroupController>())?.OffUiGroup(UIGroupType.Main);
        cancel?.SceneObject.SetActive(false);
    }

    /// <summary>Message 128 Ready (or Accept) from the server: the opponent's answer.</summary>
    public void ReadyMmr(int opponent, byte isAccept)
    {
        if (isAccept == 1)
        {
            _isEnemyReady = true;
            redReady?.SetActive(true);
            if (redReady?.GetComponent<Image>() is { } mark) mark.Color = Color.White;
            enemyId = opponent;
            if (details != null) details.Value = (_isReady ? BothReady : EnemyWaiting) + ReadyReminder;
            if (_isReady) ShowStart();
            return;
        }
        _isEnemyReady = false;
        if (redReady?.GetComponent<Image>() is { } grey) grey.Color = greyColor;
        redReady?.SetActive(true);
        if (details != null) details.Value = EnemyDeclined;
    }

    private void ShowStart()
    {
        decline?.SceneObject.SetActive(false);
        ready?.SceneObject.SetActive(false);
        start?.SceneObject.SetActive(true);
    }

    /// <summary>Message 128 Cancel: the server ends the match before it starts; the loading screen comes down too.</summary>
    public void CancelInvitation()
    {
        HideDialog();
        StaticItems.Instance?.loading?.Unload();
        loadingGo?.SetActive(false);
        Reset();
    }

    /// <summary>Message 128 None: nobody to pair with; the player may search again.</summary>
    public void NoFoundEnemy()
    {
        StaticItems.Instance?.loading?.Unload();
        StopTimer();
        if (details != null) details.Value = NoEnemy;
        HideDialog();
        StaticItems.Instance?.confirmationPanel?.Show(TryAgain, "Yes", () => FindPvp(0), "No", Cancel, ConfirmationType.Priority);
    }

    private static void HideDialog()
    {
        if (StaticItems.Instance?.confirmationPanel is { IsOpen: true } d) d.SceneObject.SetActive(false);
    }

    /// <summary>Message 128 Start: the fight begins.</summary>
    public void StartMmrDuel()
    {
        StaticItems.Instance?.loading?.Unload();
        loadingGo?.SetActive(false);
        hpPanel?.SetActive(true);
        var found = Client.Instance?.players.TryGetValue(enemyId, out var p) == true ? p : null;
        if (found == null)
        {
            StaticItems.Instance?.confirmationPanel?.ShowSingle(EnemyMissing, "Okay", SendReturn, ConfirmationType.Priority);
            return;
        }
        enemy = found;
        if (World is { } w) w.rankedEnemyId = enemyId;
        // Both fight with the numbers the ranked map gives them.
        found.ComputeStats();
        Me?.ComputeStats();
        if (found.Character is { } e) e.current_health = 255;
        if (Me?.Character is { } d) { d.current_health = d.health; d.current_mp = d.mana; }
        StartTimer(FightSeconds, mmrTimer, false, null);
    }

    /// <summary>Message 130: the local player's new points; the result shows, then the way back.</summary>
    public void MmrEnd(int points, float credits)
    {
        StopTimer();
        var me = Me?.Character;
        int old = me?.mmrPoints ?? 0;
        var entry = new MatchMakingRank { enemy_entity_name = enemy?.Character?.name ?? "", points = points, old_points = old };
        mmrTopRank?.AddResult(entry);
        bool lost = points < old;
        if (result != null) { result.Value = lost ? LoserText : WinnerText; result.Color = lost ? loseColor : winColor; }
        if (bgResult != null) bgResult.Color = lost ? loseColor : winColor;
        if (me != null)
        {
            me.mmrPoints = points;
            me.mmrCreditPoints = credits;
            mmrTopRank?.SetMyMmr(me.name ?? "", points, credits);
        }
        loadingGo?.SetActive(false);
        hpPanel?.SetActive(false);
        resultPanel?.SetActive(true);
        // The match is over: the opponent is no longer one, whatever comes next.
        if (World is { } w) w.rankedEnemyId = 0;
        enemy = null;
        var text = ReturnText(lost);
        After(ReturnDelay, () =>
        {
            // A priority dialog would drop this one, so the way back is never lost: it takes the dialog's place.
            HideDialog();
            StaticItems.Instance?.confirmationPanel?.ShowSingle(text, "Okay", SendReturn, ConfirmationType.Priority);
            Reset();
        });
    }

    public static string ReturnText(bool lost) => "You " + (lost ? "LOST" : "WON") + "! \n You will now be back in your current location.";

    private static void SendReturn() => Client.Instance?.Send(MessageTypes.mmrduelend, new GenericClass(), true);

    // ---------- buttons ----------

    private void Ready()
    {
        _isReady = true;
        blueReady?.SetActive(true);
        if (ready != null) ready.Interactable = false;
        if (decline != null) decline.Interactable = false;
        // No loading screen here: it would cover the Start button, and nothing moves the player before the fight.
        Send(MmrAcceptType.Ready, true, enemyId);
        if (_isEnemyReady)
        {
            if (details != null) details.Value = BothReady + ReadyReminder;
            ShowStart();
        }
    }

    private void Decline()
    {
        Send(MmrAcceptType.Ready, false, enemyId);
        if (details != null) details.Value = Declined;
        // The panel that reads it hides at once: the chat keeps it where the player sees it.
        Line(Declined);
        loadingGo?.SetActive(false);
        Reset();
    }

    public void Cancel()
    {
        Send(MmrAcceptType.Cancel, true, Me?.CharacterId ?? 0);
        loadingGo?.SetActive(false);
        Reset();
    }

    private void StartButton()
    {
        if (start != null) start.Interactable = false;
        Send(MmrAcceptType.Start, true, enemyId);
    }

    // ---------- timers ----------

    public void StartTimer(double maximum, Text? text, bool countUp, Action? end)
    {
        _isStartTimer = true;
        _countUp = countUp;
        _timerMax = maximum;
        _timerStart = Now;
        _nextTick = Now + 1;
        _ticks = 0;
        _timerText = text;
        _timerEnd = end;
        text?.SceneObject.SetActive(true);
        ShowTime(maximum);
    }

    private Action? _timerEnd;

    private void StopTimer() => _isStartTimer = false;

    /// <summary>Minutes and seconds, each at least two digits.</summary>
    public static string Clock(double seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private void ShowTime(double seconds)
    {
        if (_timerText != null) _timerText.Value = Clock(seconds);
    }

    protected override void Update()
    {
        Tick(Now);
        ShowHealth();
    }

    /// <summary>Runs what is due by <paramref name="now"/> (real seconds): the delayed steps and the timer's ticks.</summary>
    public void Tick(double now)
    {
        for (int i = 0; i < _later.Count; i++)
        {
            var (at, generation, action) = _later[i];
            if (at > now) continue;
            _later.RemoveAt(i--);
            if (generation == _generation) action();
        }
        while (_isStartTimer && now >= _nextTick)
        {
            _nextTick += 1;
            _ticks++;
            if (_countUp) { ShowTime(_timerMax + _ticks); continue; }
            // A whole second is whole even when the clock's sum lands a hair short of it.
            double left = _timerMax - Math.Floor(now - _timerStart + 1e-6);
            if (left < 0)
            {
                _isStartTimer = false;
                _timerEnd?.Invoke();
                break;
            }
            ShowTime(left);
        }
    }

    /// <summary>A percentage with two decimals, 100 from 99.99 up.</summary>
    public static string Percent(float current, float maximum)
    {
        double p = maximum <= 0 ? 0 : Math.Round(current / maximum * 100.0, 2, MidpointRounding.ToEven);
        if (p >= 99.99) p = 100;
        return p.ToString(CultureInfo.InvariantCulture) + " %";
    }

    // The health last shown, so the texts are written only when it changes (this runs every frame).
    private int _shownMine = -1, _shownMax = -1, _shownTheirs = -1;

    private void ShowHealth()
    {
        if (enemy == null) { _shownMine = _shownMax = _shownTheirs = -1; return; }
        var mine = Me?.Character;
        var theirs = enemy.Character;
        if (mine != null && myHp != null && (mine.currentHealth != _shownMine || mine.health != _shownMax))
        {
            _shownMine = mine.currentHealth;
            _shownMax = mine.health;
            myHp.Value = Percent(mine.currentHealth, mine.health);
            if (myHpImg != null) myHpImg.FillAmount = mine.health == 0 ? 0 : (float)Math.Round(mine.currentHealth / (double)mine.health, 2);
        }
        if (theirs != null && enemyHp != null && theirs.currentHealth != _shownTheirs)
        {
            _shownTheirs = theirs.currentHealth;
            enemyHp.Value = Percent(Math.Min((int)theirs.currentHealth, 255), 255);
            if (enemyHpImg != null) enemyHpImg.FillAmount = (float)Math.Round(Math.Min((int)theirs.currentHealth, 255) / 255.0, 2);
        }
    }

    /// <summary>Back to no match: the panels hide, the flags clear, the refuse-invitations setting is as the player had it.</summary>
    public void Reset()
    {
        _generation++;
        _later.Clear();
        redReady?.SetActive(false);
        blueReady?.SetActive(false);
        foreach (var b in new[] { start, ready, cancel, decline })
            if (b != null) { b.SceneObject.SetActive(false); b.Interactable = true; }
        _isAccepted = _isEnemyAccepted = _isReady = _isEnemyReady = false;
        resultPanel?.SetActive(false);
        hpPanel?.SetActive(false);
        loadingGo?.SetActive(false);
        if (redDetails != null) redDetails.Value = "";
        if (blueDetails != null) blueDetails.Value = "";
        if (redSchoolLogo != null) redSchoolLogo.Sprite = null;
        if (blueSchoolLogo != null) blueSchoolLogo.Sprite = null;
        // Only the match's own change is undone, in memory: the player's choice stays, saved or not.
        if (_refuseBefore is { } before && Lumora.Game.Device.Settings.instance?.controlsSettings is { } settings) settings.invitation = before;
        _refuseBefore = null;
        enemy = null;
        enemyId = 0;
        if (World is { } w) w.rankedEnemyId = 0;
        StopTimer();
        // The match's bonuses go with it: the numbers are worked out again before the refill.
        Me?.ComputeStats();
        if (Me?.Character is { } d && d.health > 0) { d.current_health = d.health; d.current_mp = d.mana; }
        (StaticItems.Instance?.uiGroupController?.GetComponent<UIGroupController>())?.OnUiGroup(UIGroupType.Main);
    }

    // ---------- the leaderboard's queries ----------

    /// <summary>A page of standings of <paramref name="type"/> (filter -1 for all); PvP also refreshes the player's own standing in that class.</summary>
    public void GetTopRank(MmrType type, int filter, Action<MmrType, Paginated<MatchMakingRank>> callback)
    {
        var spinner = StaticItems.Instance?.spinner;
        spinner?.SetActive(true);
        GenericDataService.Instance?.GET<MatchMakingRank>(10, 0, ((int)type).ToString(CultureInfo.InvariantCulture), (error, page) =>
        {
            spinner?.SetActive(false);
            if (error != null) { StaticItems.Instance?.confirmationPanel?.ShowError(error); return; }
            if (page?.data != null) callback(type, page);
        }, filter.ToString(CultureInfo.InvariantCulture));
        if (type != MmrType.Pvp) return;
        var me = Me?.Character;
        if (me == null) return;
        int hero = filter == -1 ? me.hero_id : filter;
        OwnStanding(hero, me.id, record => mmrTopRank?.SetMyMmrPoints(record));
    }

    public void GetMyHistory(Action<MmrType, Paginated<MatchMakingRank>> callback)
    {
        int id = Me?.CharacterId ?? 0;
        GenericDataService.Instance?.GET<MatchMakingRank>("/page/history", id, 10, 0, ((int)MmrType.History).ToString(CultureInfo.InvariantCulture), (error, page) =>
        {
            if (error != null) { StaticItems.Instance?.confirmationPanel?.ShowError(error); return; }
            if (page?.data is { Count: > 0 }) callback(MmrType.History, page);
            // An empty history still says so, rather than leaving a blank tab.
            else mmrTopRank?.ShowNoHistory();
        });
    }

    /// <summary>The player's standing in its current class, after a class change; the history is fetched again when next shown.</summary>
    public void GetCurrentMmr()
    {
        var me = Me?.Character;
        if (me == null) return;
        OwnStanding(me.hero_id, me.id, record =>
        {
            me.mmrPoints = record.points;
            me.mmrCreditPoints = record.credit_points;
            mmrTopRank?.SetMyMmrPoints(record);
        });
        mmrTopRank?.ClearHistoryTable();
    }

    private static void OwnStanding(int heroId, int characterId, Action<MatchMakingRank> done)
        => GenericDataService.Instance?.GetByMethod<MatchMakingRank>("point/" + heroId.ToString(CultureInfo.InvariantCulture) + "/" + characterId.ToString(CultureInfo.InvariantCulture),
            (error, record) => { if (error == null && record != null) done(record); });
}

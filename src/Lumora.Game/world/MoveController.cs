using System.Numerics;
using Model;

namespace InGame;

/// <summary>A player in the world; the in-world hub's one is the local player.</summary>
public partial class MoveController : Character
{
    /// <summary>The player's character id, the same number the server uses for it.</summary>
    public int CharacterId => multiplayerId;

    /// <summary>The controller kind of players (clip playback).</summary>
    public const int LocalPlayer = 3;
    /// <summary>A server report farther than this from where the player stands moves it there at once.</summary>
    public const float CorrectionDistance = 5f;

    private Model.Character? _model;
    private bool _isActive = true;

    /// <summary>The player's character; for the local player, the one fetched at login.</summary>
    public Model.Character? Character
    {
        get => _model;
        set
        {
            _model = value;
            character = value;
            if (_started) WatchLevel(value);
        }
    }

    public Action? onEnable;

    /// <summary>The map the player stands on.</summary>
    public Lumora.Game.Map? map;

    public bool IsActive => _isActive;

    protected override void OnEnable()
    {
        var a = onEnable;
        onEnable = null;
        a?.Invoke();
    }

    /// <summary>On every level change the level-up effect shows over the player.</summary>
    protected override void Start()
    {
        _started = true;
        WatchLevel(Character);
        base.Start();
    }

    private Model.Character? _levelWatched;
    private bool _started;

    // A new record (a class change brings one) is watched in place of the old.
    private void WatchLevel(Model.Character? record)
    {
        if (ReferenceEquals(record, _levelWatched)) return;
        _levelWatched?.gameEvent.UnregisterListener(Model.Character.KeyLevel, ShowLevelUp);
        _levelWatched = record;
        record?.gameEvent.RegisterListener(Model.Character.KeyLevel, ShowLevelUp);
    }

    private void ShowLevelUp(int level)
    {
        if (!IsAlive || Lumora.Game.Database.Instance?.dlevelupEffect is not Lumora.Engine.ITemplate effect) return;
        var copy = effect.Instantiate(Transform);
        AssetBundler.Effect.EnsureLifetime(copy);
        // The tutorial that the level-up starts is the narrator's own watch (it follows the local player).
    }

    /// <summary>The local player's record drops its listeners and keeps its per-character data on the device.</summary>
    protected override void OnDestroy()
    {
        var hub = InGameController.Instance;
        bool mine = hub != null && hub.moveController == this;
        if (mine) hub!.moveController = null;
        _levelWatched?.gameEvent.UnregisterListener(Model.Character.KeyLevel, ShowLevelUp);
        if (!mine || Character is not { } record) return;
        try
        {
            record.CleanCallBacks(InGameController.SkillClock);
        }
        catch (InvalidOperationException e)
        {
            Lumora.Game.Debug.LogError("The player's data was not kept: " + e.Message);
        }
    }

    public override void SetActive(bool b)
    {
        _isActive = b;
        SceneObject.SetActive(b);
    }

    /// <summary>
    /// The server's report of where this player is. A report far from where the player stands moves it
    /// there at once, dropping any path it was on; only other players are then walked to the report.
    /// </summary>
    public override void AddMovement(MoveMessage objectMessage, bool isWalk)
    {
        var p = objectMessage.ToVector3();
        bool mine = IsMyPlayer();
        if (Vector3.Distance(p, Transform.Position) > CorrectionDistance)
        {
            if (mine) Warp(p);
            else Transform.Position = p;
        }
        if (!mine) AddMovement(p, !isWalk, 0f);
    }

    /// <summary>May the local player attack this player?</summary>
    public override bool CanAttack()
    {
        var hub = InGameController.Instance;
        return hub != null && CanAttack(hub, WorldAttackFacts.Read(hub));
    }

    // The tick and the plates ask every frame for every player: what holds for the whole map is read once by the caller.
    public bool CanAttack(InGameController hub, in WorldAttackFacts world)
    {
        var me = world.Me;
        var them = Character;
        if (me == null || them == null) return false;
        var facts = new AttackFacts(
            IsRankedEnemy: hub.rankedEnemyId != 0 && hub.rankedEnemyId == them.id,
            IsDuelEnemy: hub.duelEnemies.Count > 0 && hub.duelEnemies.TryGetValue(them.id, out var enemy) && enemy,
            PkRunning: world.PkRunning,
            SchoolsDiffer: me.school_id != them.school_id,
            DangerZone: world.DangerZone,
            HackathonOnMap: world.HackathonOnMap,
            BothInGuilds: me.guildSettings != null && them.guildSettings != null,
            GuildsDiffer: me.guildSettings?.guild_id != them.guildSettings?.guild_id,
            Allied: them.guildSettings != null && me.guildSettings?.guild?.allianceSet.Contains(them.guildSettings.guild_id) == true,
            UniversityClashOnMap: world.UniversityClashOnMap,
            SurvivalOnMap: world.SurvivalOnMap,
            InHostileMode: hub.hostileAttackers.Count > 0 && hub.hostileAttackers.Contains(them.id),
            Alive: them.currentHealth > 0);
        return AttackRules.CanAttack(facts);
    }

    /// <summary>
    /// The player's own tick: buffs; under an error guard the local player's chase and relation, or another
    /// player's relation, and the agent's step; then the stance tick (skipped for a player without a record).
    /// </summary>
    public override void UpdateTrigger(float deltaTime)
    {
        BuffTick(deltaTime);
        try
        {
            var hub = InGameController.Instance;
            var mine = hub?.moveController;
            if (ReferenceEquals(this, mine) || (mine?.Character != null && ReferenceEquals(character, mine.Character)))
            {
                LocalTick(hub);
                agent?.UpdatePlayer(deltaTime);
            }
            else
            {
                agent?.UpdatePlayer(deltaTime);
                if (Character == null) return;
                OtherTick(hub);
            }
        }
        catch (Exception e)
        {
            Lumora.Game.Debug.LogError("Player tick failed: " + e.Message);
        }
        StanceTick(deltaTime);
    }

    /// <summary>Back on its feet after the server's respawn.</summary>
    public void Respawn()
    {
        var d = Character;
        if (d == null) return;
        d.current_health = d.health;
        Idle();
        RemoveBuffs();
        RespawnLocal();
    }

    /// <summary>Removes the player from the world and the client's registry.</summary>
    public void DestroyMe()
    {
        var client = Multiplayer.Client.Instance;
        if (client != null)
        {
            if (client.players.TryGetValue(multiplayerId, out var known) && known == this) client.players.Remove(multiplayerId);
            client.characters.Remove(this);
        }
        Destroy(SceneObject);
    }
}

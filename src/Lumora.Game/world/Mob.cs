using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Model;

namespace InGame;

/// <summary>
/// A monster: follows the server's positions, checks its buffs, dies at 0 health (its object goes 3 s
/// later), removes itself when the client no longer lists it, and keeps its relation to the local player.
/// </summary>
public class Mob : Character
{
    /// <summary>A monster reported farther than this from where it stands is put there at once.</summary>
    public const float WarpDistance = 5f;
    /// <summary>A monster far enough below the local player shows as an easy foe.</summary>
    public const int LevelGap = 10;
    public const float CheckInterval = 0.25f;
    public const float DestroyDelay = 3f;

    private Lumora.Game.Mob? _mob;
    private float _checker;
    private bool _dying;

    /// <summary>Real time at which the death was first seen; NaN while alive.</summary>
    public float deathTime { get; private set; } = float.NaN;

    /// <summary>The monster's static record; binding it gives the fighter a fresh description.</summary>
    public Lumora.Game.Mob? mob
    {
        get => _mob;
        set
        {
            _mob = value;
            if (value != null && character == null) character = value.Initialize();
        }
    }

    /// <summary>
    /// The fighter a spawned monster gets: a tower during the tower war on an event channel, else a monster.
    /// </summary>
    public static Mob AddTo(SceneObject o)
    {
        var hub = InGameController.Instance;
        bool war = Multiplayer.Client.Instance?.channel?.isEvent == true
            && hub != null && hub.eventRunning(Lumora.Game.InGameEventType.MoroMoro, true);
        return war ? o.AddComponent<WarMob>() : o.AddComponent<Mob>();
    }

    public override void AddMovement(MoveMessage objectMessage, bool isWalk)
    {
        var p = objectMessage.ToVector3();
        if (Vector3.Distance(p, Transform.Position) > WarpDistance)
        {
            Lumora.Game.Debug.Log("Monster " + multiplayerId + " warped");
            Warp(p);
        }
        AddMovement(p, !isWalk, 0f);
    }

    public override void UpdateTrigger(float deltaTime)
    {
        BuffTick(deltaTime);
        agent?.UpdatePlayer(deltaTime);
        if (character is { currentHealth: 0 })
        {
            Dying();
            return;
        }
        var client = Multiplayer.Client.Instance;
        if (client != null && !(client.mobs.TryGetValue(multiplayerId, out var listed) && ReferenceEquals(listed, this)))
            Destroy(SceneObject);
        _checker += deltaTime;
        if (_checker >= CheckInterval)
        {
            Checker();
            _checker = 0f;
        }
    }

    /// <summary>An easy foe when its level + 10 is below the local player's; else a foe.</summary>
    public virtual void Checker()
    {
        var me = InGameController.Instance?.moveController?.Character;
        clientState = Relation(character?.level, me?.level);
    }

    public static ClientState Relation(short? mobLevel, short? playerLevel) =>
        mobLevel is { } m && playerLevel is { } p && m + LevelGap < p ? ClientState.EnemyNormal : ClientState.Enemy;

    /// <summary>Alive, with a record, and no accepted duel with enemies running.</summary>
    public override bool CanAttack()
    {
        if (_mob == null || character is not { currentHealth: > 0 }) return false;
        var hub = InGameController.Instance;
        if (hub == null) return true;
        foreach (var enemy in hub.duelEnemies.Values)
            if (enemy) return false;
        return true;
    }

    /// <summary>The death pose; the object goes 3 s after the first call, however often the tick repeats it.</summary>
    public override void Dying()
    {
        base.Dying();
        if (_dying) return;
        _dying = true;
        deathTime = (float)Scene.Clock.UnscaledTime;
        StartRoutine(DestroyLater());
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitSecondsRealtime(DestroyDelay);
        Destroy(SceneObject);
    }

    /// <summary>The server's monster skill: the hit list is kept under the skill for the skill's clip.</summary>
    public void MobSkill(short skillId, List<Character> collided)
    {
        AddCollider(skillId, collided);
        if (defaultAnimation != null) defaultAnimation.SkillID = skillId;
        animationState = AnimationStates.MobSkill;
    }

    // A newer monster registered under the same id keeps its entry.
    protected override void OnDestroy()
    {
        var client = Multiplayer.Client.Instance;
        if (client == null) return;
        client.characters.Remove(this);
        if (client.mobs.TryGetValue(multiplayerId, out var listed) && ReferenceEquals(listed, this)) client.mobs.Remove(multiplayerId);
    }
}

/*
 * Collects the fighters that a held attack or skill will be aimed at while the player aims on the
 * ground. Opening it sets the mode, sizes the areas, moves the object to the player and switches
 * on the area that fits, whose SkillTrigger then calls back here when a fighter enters or leaves.
 * Each callback filters those fighters into toRet and brings the markers in attackTargets into
 * line with it. UpdateUI moves or turns the area during a drag, and EndUI hides the aim and
 * returns the result. The areas must be set before Awake or Bind runs, or their callbacks stay
 * unbound.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// The aim on the ground around the local player while a combat wheel is held: a ring of the action's
/// reach and one of three areas (line, circle, disc) that collect the fighters the action will be
/// aimed at, each marked while it is in the collection.
/// </summary>
public class SkillAim : Component
{
    public SkillTrigger? lineTarget;
    public SkillTrigger? circleTarget;
    public SkillTrigger? attackTarget;
    /// <summary>Carries the circle area; a drag moves it.</summary>
    public SceneObject? circle;
    /// <summary>
    /// The current collection, rebuilt by each area callback. The disc leaves one null entry when
    /// nobody qualifies, so readers must skip nulls.
    /// </summary>
    public readonly List<Character?> toRet = new();
    /// <summary>
    /// Keyed by the fighter's multiplayerId, which keeps it to one marker per fighter.
    /// </summary>
    public readonly Dictionary<int, AttackTarget> attackTargets = new();
    /// <summary>
    /// Null in both attack modes. Init picks the area by it and Filter the rule, so it must be set
    /// before Init runs.
    /// </summary>
    public CharacterSkill? characterSkill;
    /// <summary>
    /// The skill whose button is held, written by SkillConsole and compared by reference; while it
    /// is set, IsAvailable is false.
    /// </summary>
    public Skill? skillClicked;
    public bool isAttack;
    private bool _isAll;
    /// <summary>
    /// Stays false for a skill without an area, so its drags are ignored.
    /// </summary>
    private bool _shown;

    // Reused by the callbacks and the markers' pass.
    private readonly List<Character> _filtered = new();
    private readonly List<int> _stale = new();
    private Vector3 _sortCentre;
    private readonly Comparison<Character> _byDistance;

    /// <summary>Hostile mode's reach.</summary>
    public const float HostileSize = 10f;

    /// <summary>
    /// One delegate made here serves each sort, so comparing allocates none.
    /// </summary>
    public SkillAim() => _byDistance = ByDistance;

    public bool IsShown => _shown;
    public bool IsHostile => _isAll;

    protected override void Awake()
    {
        // Refresh is assigned rather than added to, so running this from both Awake and Bind still
        // leaves one callback per area.
        if (lineTarget != null) lineTarget.Refresh = LineRefresh;
        if (circleTarget != null) circleTarget.Refresh = CircleRefresh;
        if (attackTarget != null) attackTarget.Refresh = DiscRefresh;
    }

    /// <summary>Binds the areas' callbacks; the builder calls it once the areas are set.</summary>
    public void Bind() => Awake();

    private static MoveController? Me => InGameController.Instance?.moveController;

    public bool CanAttack(Character character) => _isAll || character.CanAttack();

    public bool IsAvailable() => skillClicked == null && !isAttack;

    public void InitAttackUI(float size)
    {
        _isAll = false;
        characterSkill = null;
        Geometry(size, null);
        Init();
    }

    /// <summary>Hostile mode: every fighter counts.</summary>
    public void InitUI(float size)
    {
        _isAll = true;
        characterSkill = null;
        Geometry(size, null);
        Init();
    }

    public void InitUI(CharacterSkill skill)
    {
        _isAll = false;
        var record = skill.skill;
        var area = record?.colliderSize ?? Vector2.Zero;
        // Both sides must be above zero: Geometry divides by the reach, which is area.Y.
        if (area.X <= 0f || area.Y <= 0f)
        {
            // No area: the skill lands on the player alone and nothing is shown.
            characterSkill = null;
            HideAll();
            toRet.Clear();
            // EndUI still returns this entry, so the cast finds its target although no area ever
            // ran.
            if (Me is { } me) toRet.Add(me);
            return;
        }
        Geometry(area.Y, area);
        // Set before Init, because the first overlap test happens inside it and its callback
        // already reads the skill.
        characterSkill = skill;
        Init();
    }

    /// <summary>
    /// Sizes the object to twice the reach and gives the areas scales that undo or use that factor;
    /// s must not be zero. With an area of 2 by 8 the object's scale is 16, the line's local scale
    /// is 0.125 by 0.5, and their product is 2 by 8 again. The keep factor is 0.5 / 8 = 0.0625,
    /// which times 16 gives 1, so the circle and the disc keep their size whatever the reach.
    /// </summary>
    private void Geometry(float s, Vector2? area)
    {
        Transform.LocalScale = new Vector3(2f * s, 2f * s, 2f * s);
        float keep = 0.5f / s;
        if (area is { } a)
        {
            if (lineTarget != null) lineTarget.Transform.LocalScale = new Vector3(0.5f * a.X / a.Y, 0.5f, 10f);
            if (circle != null) circle.Transform.LocalScale = new Vector3(keep, keep, keep);
        }
        else if (attackTarget != null) attackTarget.Transform.LocalScale = new Vector3(keep, keep, keep);
    }

    private void Init()
    {
        var me = Me;
        if (me != null) Transform.Position = me.Transform.Position;
        toRet.Clear();
        // The object goes active and toRet is emptied before an area is switched on, because the
        // area's SetActive tests at once and may fill toRet through its callback. Clearing later
        // would lose that first result.
        SceneObject.SetActive(true);
        _shown = true;
        // Geometry stored twice the reach as the scale, so half of it is the reach.
        float reach = Transform.LocalScale.X * 0.5f;
        var skill = characterSkill?.skill;
        var best = Nearest(me, reach, skill);

        if (skill != null && skill.colliderType == ColliderType.circle)
        {
            // Placed before the area is switched on, so that the first test already runs around
            // the nearest fighter.
            if (best != null && circle != null) circle.Transform.Position = best.Transform.Position;
            circleTarget?.SetActive(true);
        }
        else if (skill != null)
        {
            if (best != null && me != null)
            {
                var d = best.Transform.Position - me.Transform.Position;
                TurnLine(d.X, d.Z);
            }
            lineTarget?.SetActive(true);
        }
        else
        {
            if (best != null && attackTarget != null) attackTarget.Transform.Position = best.Transform.Position;
            attackTarget?.SetActive(true);
        }
    }

    /// <summary>The nearest qualifying fighter within reach; at equal distance the first one met stays.</summary>
    private Character? Nearest(MoveController? me, float reach, Skill? skill)
    {
        var client = Multiplayer.Client.Instance;
        if (client == null) return null;
        Character? best = null;
        float bestDistance = float.MaxValue;
        var at = Transform.Position;
        foreach (var c in client.characters)
        {
            if (c == null || !c.IsAlive) continue;
            float d = Vector3.Distance(c.Transform.Position, at);
            if (d > reach) continue;
            // Without a skill the attack rule decides, a damage skill needs an attackable fighter,
            // and any other kind starts on the player.
            bool ok = skill == null ? CanAttack(c)
                : skill.skillType == SkillType.Damage ? c.CanAttack()
                : ReferenceEquals(c, me);
            if (!ok || d >= bestDistance) continue;
            best = c;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>
    /// Points the line along a ground direction. Its length runs along local Y, hence the 90
    /// degrees taken off: (0, 1) gives 90 - 90 = 0 and (1, 0) gives 0 - 90 = -90.
    /// </summary>
    private void TurnLine(float dx, float dz)
    {
        if (lineTarget == null) return;
        float degrees = MathF.Atan2(dz, dx) * (180f / MathF.PI) - 90f;
        lineTarget.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }

    /// <summary>A drag of the wheel: a direction in the ground plane, length one at the wheel's rim.</summary>
    public void UpdateUI(Vector3 d)
    {
        if (!_shown) return;
        if (Me is { } me) Transform.Position = me.Transform.Position;
        var skill = characterSkill?.skill;
        // The areas move in the object's local XY plane, so the ground's Z becomes local Y.
        // TurnLine turns about local Z for the same reason.
        var local = new Vector3(d.X, d.Z, d.Y);
        if (skill != null && skill.colliderType == ColliderType.circle)
        {
            if (circle != null) circle.Transform.LocalPosition = local;
            // Runs the callback over the fighters and centre of the last test. Fighters newly
            // covered by the moved area join at the trigger's next timed test.
            circleTarget?.InvokeRefresh();
        }
        else if (skill != null)
        {
            TurnLine(d.X, d.Z);
            lineTarget?.InvokeRefresh();
        }
        else
        {
            if (attackTarget != null) attackTarget.Transform.LocalPosition = local;
            attackTarget?.InvokeRefresh();
        }
    }

    /// <summary>Hides the aim and hands over the collection; the markers go.</summary>
    public List<Character?> EndUI()
    {
        // Hiding resets the triggers without a callback, so toRet still holds the last collection
        // when it is copied below.
        HideAll();
        foreach (var m in attackTargets.Values)
            if (m != null && m.IsAlive) Destroy(m.SceneObject);
        attackTargets.Clear();
        // The caller gets its own list, since toRet is cleared here and refilled by the next aim.
        var copy = new List<Character?>(toRet);
        toRet.Clear();
        return copy;
    }

    private void HideAll()
    {
        lineTarget?.SetActive(false);
        circleTarget?.SetActive(false);
        attackTarget?.SetActive(false);
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
        _shown = false;
    }

    protected override void LateUpdate()
    {
        // Follows the player between drags too, after the frame's updates have moved things.
        if (Me is { } me && me.IsAlive) Transform.Position = me.Transform.Position;
    }

    // ---------- the areas' callbacks ----------

    private void CircleRefresh(List<Character?> inside, Vector3 centre)
    {
        Filter(inside);
        SortAndKeep(centre);
        UpdateColliders();
    }

    private void LineRefresh(List<Character?> inside, Vector3 centre)
    {
        Filter(inside);
        if (_filtered.Count > 0) SortAndKeep(centre);
        else toRet.Clear();
        UpdateColliders();
    }

    /// <summary>
    /// Keeps the one nearest fighter other than the player, for the attack modes, where no skill is
    /// set and Filter would return nothing.
    /// </summary>
    private void DiscRefresh(List<Character?> inside, Vector3 centre)
    {
        var me = Me;
        Character? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < inside.Count; i++)
        {
            var c = inside[i];
            if (c == null || !c.IsAlive || ReferenceEquals(c, me)) continue;
            if (!_isAll && !c.CanAttack()) continue;
            if (!CanAttack(c)) continue;
            float d = Vector3.Distance(c.Transform.Position, centre);
            if (d >= bestDistance) continue;
            best = c;
            bestDistance = d;
        }
        toRet.Clear();
        // Added even when null: the list then has one empty entry, which UpdateColliders and
        // SkillConsole skip.
        toRet.Add(best);
        UpdateColliders();
    }

    /// <summary>The skill's rule of who counts, into <see cref="_filtered"/> in the list's order.</summary>
    private void Filter(List<Character?> inside)
    {
        _filtered.Clear();
        var skill = characterSkill?.skill;
        if (skill == null) return;
        var me = Me;
        if (skill.skillType == SkillType.Buff)
        {
            var party = PartyManager.Current;
            if (party == null)
            {
                // Without a party the buff goes to the player, whether or not the area covers
                // them.
                if (me != null) _filtered.Add(me);
                return;
            }
            int myId = me?.character?.id ?? 0;
            bool revive = skill.buff?.buffType == BuffType.Revive;
            for (int i = 0; i < inside.Count; i++)
            {
                var c = inside[i];
                if (c == null || !c.IsAlive || c.character is not { } d) continue;
                if (skill.targetType == TargetType.Other && me != null && d.id == myId) continue;
                // Party members at zero health are left out unless the buff revives; a revive
                // accepts the healthy ones as well.
                if (d.currentHealth == 0 && !revive) continue;
                if (!party.IsPartyMember(d.id)) continue;
                _filtered.Add(c);
            }
            return;
        }
        for (int i = 0; i < inside.Count; i++)
        {
            var c = inside[i];
            if (c != null && c.IsAlive && CanAttack(c)) _filtered.Add(c);
        }
    }

    private void SortAndKeep(Vector3 centre)
    {
        _sortCentre = centre;
        // Insertion sort: stable, allocation-free, and the lists hold at most 20.
        for (int i = 1; i < _filtered.Count; i++)
        {
            var x = _filtered[i];
            int j = i - 1;
            // Strictly greater, so fighters at equal distance keep their order. Squared distances
            // 25, 9, 16 become 9, 25, 16 and then 9, 16, 25.
            while (j >= 0 && _byDistance(_filtered[j], x) > 0)
            {
                _filtered[j + 1] = _filtered[j];
                j--;
            }
            _filtered[j + 1] = x;
        }
        // The skill level caps the number of targets: with a cap of 3 and five fighters the
        // nearest three stay. A missing level counts as 0 and leaves nobody.
        int keep = Math.Max(0, (int)(characterSkill?.skillLevel?.target ?? 0));
        toRet.Clear();
        for (int i = 0; i < _filtered.Count && i < keep; i++) toRet.Add(_filtered[i]);
    }

    /// <summary>
    /// Squared distances sort the same way as distances and save the root. _sortCentre must be set
    /// first.
    /// </summary>
    private int ByDistance(Character a, Character b) =>
        Vector3.DistanceSquared(a.Transform.Position, _sortCentre).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _sortCentre));

    /// <summary>Markers for newcomers to the collection; the markers of those who left go.</summary>
    private void UpdateColliders()
    {
        var hub = InGameController.Instance;
        for (int i = 0; i < toRet.Count; i++)
        {
            var c = toRet[i];
            if (c == null || !c.IsAlive || attackTargets.ContainsKey(c.multiplayerId)) continue;
            var marker = MakeMarker(hub);
            marker.SetTarget(c);
            attackTargets[c.multiplayerId] = marker;
        }
        // The ids to drop are gathered first, so that attackTargets is not changed while it is
        // being enumerated.
        _stale.Clear();
        foreach (var (id, _) in attackTargets)
        {
            bool kept = false;
            for (int i = 0; i < toRet.Count && !kept; i++) kept = toRet[i] is { } c && c.multiplayerId == id;
            if (!kept) _stale.Add(id);
        }
        foreach (var id in _stale)
        {
            if (attackTargets.Remove(id, out var m) && m != null && m.IsAlive) Destroy(m.SceneObject);
        }
    }

    private AttackTarget MakeMarker(InGameController? hub)
    {
        var parent = Multiplayer.Client.Instance?.worldManager?.Transform;
        // Uses the controller's marker template if there is one, otherwise a bare object; either
        // way the component is added when absent.
        var o = hub?.attackTarget?.Instantiate(parent) ?? new SceneObject(Scene, "AttackTarget", parent);
        return o.GetComponent<AttackTarget>() ?? o.AddComponent<AttackTarget>();
    }
}

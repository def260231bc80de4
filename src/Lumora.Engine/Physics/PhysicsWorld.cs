using System.Numerics;

namespace Lumora.Engine.Physics;

/// <summary>
/// The colliders of a scene (<c>scene.Physics()</c>) and the queries over them: rays, overlap of a ball or a
/// turned box into the caller's buffer, and trigger entries and exits. A tree of boxes keeps queries to the
/// colliders near them. Queries see the shapes as of the last <see cref="SyncTransforms"/>; the world syncs
/// by itself once a frame, in its frame phase, and then reports trigger exits and entries.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>What a ray sees when no mask is given: every layer but "Ignore Raycast" (2).</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << 2));

    private readonly Scene _scene;
    private readonly AabbTree _tree = new();
    private readonly List<Collider?> _colliders = new();
    private readonly Stack<int> _freeSlots = new();
    // Beside the slots, each collider's transform and the version it was synced at: the frame's check that
    // nothing moved reads these and the transform, not the collider.
    private Transform?[] _syncTransforms = new Transform?[64];
    private int[] _syncVersions = new int[64];
    private readonly List<Collider> _triggers = new();
    private int[] _candidates = new int[64];
    // Sized for a crowd, like the trigger lists, so that the fifth fighter into a zone grows nothing in its frame.
    private readonly List<Collider> _found = new(64);
    // Sized for a crowd walking through zones, so that the first frames of one grow nothing.
    private readonly List<(Collider Trigger, Collider Other)> _exits = new(64);
    private readonly List<(Collider Trigger, Collider Other)> _enters = new(64);
    private int _mark;

    public PhysicsWorld(Scene scene) => _scene = scene ?? throw new ArgumentNullException(nameof(scene));

    public int ColliderCount => _tree.Count;

    // ---------- registry ----------

    internal void Add(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _colliders.Count;
        if (c.Slot == _colliders.Count) _colliders.Add(c); else _colliders[c.Slot] = c;
        if (c.Slot >= _syncTransforms.Length)
        {
            Array.Resize(ref _syncTransforms, _syncTransforms.Length * 2);
            Array.Resize(ref _syncVersions, _syncVersions.Length * 2);
        }
        _syncTransforms[c.Slot] = c.Transform;
        Sync(c, force: true);
        c.Leaf = _tree.Insert(c.WorldMin, c.WorldMax, c.Slot);
        if (c.IsTrigger) AddTrigger(c);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        _tree.Remove(c.Leaf);
        _colliders[c.Slot] = null;
        _syncTransforms[c.Slot] = null;
        _freeSlots.Push(c.Slot);
        c.Leaf = c.Slot = -1;
        c.World = null;
        if (c.IsTrigger) RemoveTrigger(c);
        // Whatever it was inside of leaves at the next step, as triggers no longer find it.
    }

    internal void TriggerChanged(Collider c)
    {
        if (c.World != this) return;
        if (c.IsTrigger) AddTrigger(c); else RemoveTrigger(c);
    }

    private void AddTrigger(Collider c)
    {
        if (_triggers.Contains(c)) return;
        c.Inside ??= new List<Collider>(64);
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        if (!_triggers.Remove(c)) return;
        // A trigger that goes away lets everything in it leave.
        if (c.Inside == null) return;
        foreach (var other in c.Inside) _exits.Add((c, other));
        c.Inside.Clear();
    }

    // ---------- synchronisation ----------

    /// <summary>Brings every collider's shape up to its transform (only those that moved or changed are touched).</summary>
    public void SyncTransforms()
    {
        var transforms = _syncTransforms;
        var versions = _syncVersions;
        int n = Math.Min(_colliders.Count, transforms.Length);
        for (int i = 0; i < n; i++)
        {
            // A registered collider's own shape changes are synced when made, so only its transform can be behind.
            var t = transforms[i];
            if (t == null || t.Version == versions[i]) continue;
            var c = _colliders[i];
            if (c == null) continue;
            if (Sync(c, force: false)) _tree.Move(c.Leaf, c.WorldMin, c.WorldMax);
        }
    }

    internal void Resync(Collider c)
    {
        if (c.World == this && Sync(c, force: true)) _tree.Move(c.Leaf, c.WorldMin, c.WorldMax);
    }

    private bool Sync(Collider c, bool force)
    {
        var t = c.Transform;
        if (!force && !c.ShapeDirty && t.Version == c.SyncedVersion) return false;
        var m = t.LocalToWorldMatrix;
        c.SyncedVersion = t.Version;
        if (c.World == this && (uint)c.Slot < (uint)_syncVersions.Length) _syncVersions[c.Slot] = t.Version;
        c.ShapeDirty = false;
        c.UpdateShape(m, t.Rotation, t.LossyScale);
        return true;
    }

    void IFrameSystem.Run(Scene scene, FramePhase phase)
    {
        if (phase != FramePhase.Physics) return;
        SyncTransforms();
        StepTriggers();
    }

    // ---------- rays ----------

    /// <summary>The first collider on the ray within <paramref name="maxDistance"/>, on the default layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Raycast(ray, out hit, maxDistance, DefaultRaycastLayers);

    /// <summary>
    /// The first collider on the ray within <paramref name="maxDistance"/> whose layer is in <paramref name="mask"/>.
    /// A box or ball the ray starts inside is not hit (the ray is leaving it); a mesh is hit on either face.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        var o = ray.Origin;
        var d = ray.Direction;
        if (!float.IsFinite(o.X + o.Y + o.Z) || float.IsNaN(maxDistance) || maxDistance < 0 || _tree.Root < 0) return false;
        var inv = Intersect.Reciprocal(d);
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        int bestTriangle = -1;
        var nodes = _tree.Nodes;
        var stack = _tree.Stack(2 * _tree.Nodes.Length);
        int top = 0;
        stack[top++] = _tree.Root;
        while (top > 0)
        {
            ref var n = ref nodes[stack[--top]];
            if (!Intersect.RayAabb(o, inv, n.Min, n.Max, best, out _)) continue;
            if (!n.IsLeaf)
            {
                stack[top++] = n.Left;
                stack[top++] = n.Right;
                continue;
            }
            var c = _colliders[n.Item]!;
            if (!mask.Contains(c.SceneObject.Layer) || (c.IsTrigger && triggers == QueryTriggers.Ignore)) continue;
            if (c.Raycast(o, d, best, out float t, out var normal, out int tri) && t <= best)
            {
                best = t;
                bestCollider = c;
                bestNormal = normal;
                bestTriangle = tri;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, o + d * best, bestNormal, best, bestTriangle);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, mask, triggers);

    // ---------- overlaps ----------

    /// <summary>
    /// The colliders on <paramref name="mask"/> that touch the ball, written into <paramref name="results"/>; the count.
    /// When more touch it than the buffer holds, the buffer is filled with some of them. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (results.Length == 0 || !(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z + radius)) return 0;
        int n = _tree.Query(center - new Vector3(radius), center + new Vector3(radius), ref _candidates);
        int found = 0;
        for (int i = 0; i < n && found < results.Length; i++)
        {
            var c = _colliders[_candidates[i]]!;
            if (!mask.Contains(c.SceneObject.Layer) || (c.IsTrigger && triggers == QueryTriggers.Ignore)) continue;
            if (c.WorldMax.X < center.X - radius || c.WorldMin.X > center.X + radius || c.WorldMax.Y < center.Y - radius
                || c.WorldMin.Y > center.Y + radius || c.WorldMax.Z < center.Z - radius || c.WorldMin.Z > center.Z + radius) continue;
            if (c.OverlapsSphere(center, radius)) results[found++] = c;
        }
        return found;
    }

    /// <summary>The colliders on <paramref name="mask"/> that touch the box (centre, half-sizes, turn); as <see cref="OverlapSphere"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (results.Length == 0 || !float.IsFinite(center.X + center.Y + center.Z + halfExtents.X + halfExtents.Y + halfExtents.Z)) return 0;
        var box = new OrientedBox(center, halfExtents, orientation);
        box.Bounds(out var min, out var max);
        int n = _tree.Query(min, max, ref _candidates);
        int found = 0;
        for (int i = 0; i < n && found < results.Length; i++)
        {
            var c = _colliders[_candidates[i]]!;
            if (!mask.Contains(c.SceneObject.Layer) || (c.IsTrigger && triggers == QueryTriggers.Ignore)) continue;
            if (c.WorldMax.X < min.X || c.WorldMin.X > max.X || c.WorldMax.Y < min.Y || c.WorldMin.Y > max.Y || c.WorldMax.Z < min.Z || c.WorldMin.Z > max.Z) continue;
            if (c.OverlapsBox(box)) results[found++] = c;
        }
        return found;
    }

    // ---------- triggers ----------

    /// <summary>
    /// Finds what each trigger holds now and reports the changes: first every exit, then every entry, each in
    /// the order of the triggers' registration, exits in the order the colliders came in.
    /// </summary>
    private void StepTriggers()
    {
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var trig = _triggers[ti];
            var inside = trig.Inside!;
            _found.Clear();
            int n = _tree.Query(trig.WorldMin, trig.WorldMax, ref _candidates);
            for (int i = 0; i < n; i++)
            {
                var c = _colliders[_candidates[i]]!;
                if (c == trig || c.IsTrigger) continue;
                if (trig.TriggerTag != null && !c.SceneObject.CompareTag(trig.TriggerTag)) continue;
                if (c.WorldMax.X < trig.WorldMin.X || c.WorldMin.X > trig.WorldMax.X || c.WorldMax.Y < trig.WorldMin.Y
                    || c.WorldMin.Y > trig.WorldMax.Y || c.WorldMax.Z < trig.WorldMin.Z || c.WorldMin.Z > trig.WorldMax.Z) continue;
                if (trig.TriggerOverlaps(c)) _found.Add(c);
            }
            // Found ones carry this mark; those inside without it have left.
            int found = ++_mark;
            foreach (var c in _found) c.Mark = found;
            int w = 0;
            for (int i = 0; i < inside.Count; i++)
            {
                var c = inside[i];
                if (c.Mark == found && c.World == this) inside[w++] = c;
                else _exits.Add((trig, c));
            }
            inside.RemoveRange(w, inside.Count - w);
            int kept = ++_mark;
            foreach (var c in inside) c.Mark = kept;
            foreach (var c in _found)
            {
                if (c.Mark == kept) continue;
                c.Mark = kept;
                inside.Add(c);
                _enters.Add((trig, c));
            }
        }
        for (int i = 0; i < _exits.Count; i++) Dispatch(_exits[i].Trigger, _exits[i].Other, enter: false);
        _exits.Clear();
        for (int i = 0; i < _enters.Count; i++) Dispatch(_enters[i].Trigger, _enters[i].Other, enter: true);
        _enters.Clear();
    }

    private static void Dispatch(Collider trigger, Collider other, bool enter)
    {
        Tell(trigger.SceneObject, other, enter);
        Tell(other.SceneObject, trigger, enter);
    }

    private static void Tell(SceneObject o, Collider about, bool enter)
    {
        if (!o.IsAlive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(about); else h.OnTriggerExit(about);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, enter ? "OnTriggerEnter" : "OnTriggerExit");
            }
        }
    }
}

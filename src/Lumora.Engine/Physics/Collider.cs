using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Physics;

/// <summary>
/// A shape of its object that the scene's physics queries see while the collider is enabled and its object
/// active. Its layer is the object's layer. A trigger is not hit by queries unless they ask for triggers; it
/// reports the colliders that come into it and leave it (<see cref="ITriggerHandler"/>), only those whose object
/// carries <see cref="TriggerTag"/> when one is set. The shape follows its transform at each synchronisation
/// (<see cref="PhysicsWorld.SyncTransforms"/>, also once a frame).
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsWorld? World;
    internal int Slot = -1;
    internal int Leaf = -1;
    internal int SyncedVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal int Mark;
    internal List<Collider>? Inside; // a trigger's colliders, in the order they came in
    internal Vector3 WorldMin, WorldMax;
    private bool _isTrigger;
    private string? _triggerTag;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; World?.TriggerChanged(this); } }
    }

    /// <summary>For a trigger: only colliders whose object has this tag count as coming in; null for every collider.</summary>
    public string? TriggerTag { get => _triggerTag; set => _triggerTag = value; }

    public int Layer => SceneObject.Layer;

    /// <summary>The world box around the shape as of the last synchronisation.</summary>
    public Bounds Bounds => Bounds.FromMinMax(WorldMin, WorldMax);

    /// <summary>The colliders inside this trigger as of the last physics step (in the order they came in); empty for others.</summary>
    public IReadOnlyList<Collider> Overlapping => (IReadOnlyList<Collider>?)Inside ?? Array.Empty<Collider>();

    protected internal override void OnEnable() => Scene.Physics().Add(this);
    protected internal override void OnDisable() => World?.Remove(this);

    /// <summary>A change of the shape's own numbers (size, centre, mesh) takes effect at once.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        World?.Resync(this);
    }

    internal abstract void UpdateShape(in Matrix4x4 world, Quaternion rotation, Vector3 lossyScale);
    internal abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle);
    internal abstract bool OverlapsSphere(Vector3 center, float radius);
    internal abstract bool OverlapsBox(in OrientedBox box);

    /// <summary>Whether this trigger's shape touches <paramref name="other"/>.</summary>
    internal abstract bool TriggerOverlaps(Collider other);
}

using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. Conventions: +Z forward, +Y up, +X right;
/// row vectors (world = local * parent), Euler angles in degrees applied Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // The inverse of _world, worked out when first asked for after _world changed.
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _inverseKnown;
    // The children a move must visit: those whose world matrix is known (it must be dropped) and every rectangle
    // (it hears that something above moved). A moving figure whose parts are all still dirty stops at itself.
    private int _visitChildren;
    private bool _countedInParent;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Raised (on this transform) when the local placement, parent or size of anything above changes.</summary>
    internal int Version;
    /// <summary>Moves on when a child comes, goes or changes place among its siblings.</summary>
    internal int ChildrenVersion;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Sets the local placement at once, with one change raised; nothing when it is already there.</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    // Scale, then rotation, then translation (row vectors), written out rather than multiplied.
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
                _inverseKnown = false;
                Recount();
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            if (!_inverseKnown)
            {
                _worldInverse = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                _inverseKnown = true;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation; // q1 * q2 turns by q2 first
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Sets the world position and rotation at once: one change raised, the parent's placement read once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, _parent.WorldToLocalMatrix);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public Vector3 EulerAngles { get => MathUtil.ToEulerDegrees(Rotation); set => Rotation = MathUtil.FromEulerDegrees(value); }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Reparents. With <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        if (parent != null && parent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException("Parent belongs to another scene.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = SceneObject.ActiveInHierarchy;

        Uncount();
        if (_parent != null) { ReferenceSearch.Remove(_parent._children, this); _parent.ChildrenVersion++; }
        else SceneObject.Scene.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) { parent._children.Add(this); parent.ChildrenVersion++; }
        else SceneObject.Scene.AddRoot(SceneObject);
        Recount();
        SceneObject.RefreshActiveChain();

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            _localPosition = parent == null ? wp : Vector3.Transform(wp, parent.WorldToLocalMatrix);
        }
        MarkDirty();
        OnParentChanged();
        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) SceneObject.Scene.OnHierarchyActiveChanged(SceneObject, nowActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => _parent != null ? ReferenceSearch.IndexOf(_parent._children, this) : SceneObject.Scene.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.Scene.SetRootIndex(SceneObject, index); return; }
        var list = _parent._children;
        ReferenceSearch.Remove(list, this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.ChildrenVersion++;
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!._children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren() { foreach (var c in _children.ToArray()) c.SetParent(null); }

    internal void MarkDirty()
    {
        Version++;
        // A dirty node's descendants are dirty too: a child can only be clean after its ancestors are.
        if (!_worldDirty)
        {
            _worldDirty = true;
            Recount();
            // Children still dirty need nothing: their versions moved when they became so.
            if (_visitChildren > 0) foreach (var c in _children) c.MarkDirty();
        }
        OnTransformChanged();
    }

    private bool WantsVisit => !_worldDirty || this is UI.RectTransform;

    private void Recount()
    {
        bool want = _parent != null && WantsVisit;
        if (want == _countedInParent) return;
        _countedInParent = want;
        _parent!._visitChildren += want ? 1 : -1;
    }

    private void Uncount()
    {
        if (!_countedInParent) return;
        _countedInParent = false;
        _parent!._visitChildren--;
    }

    /// <summary>Hook for subclasses (rectangles): the placement changed.</summary>
    protected virtual void OnTransformChanged() { }
    /// <summary>Hook for subclasses: the parent changed.</summary>
    protected virtual void OnParentChanged() { }
    /// <summary>Hook for subclasses: the child order changed.</summary>
    protected virtual void OnChildrenChanged() { }
    /// <summary>Hook for subclasses: the object was switched on or off.</summary>
    protected internal virtual void OnActiveSelfChanged() { }

    internal virtual void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        old.Uncount();
        _parent = old._parent;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        _visitChildren = old._visitChildren;
        if (_parent != null) { _parent._children[ReferenceSearch.IndexOf(_parent._children, old)] = this; _parent.ChildrenVersion++; }
        _worldDirty = true;
        Recount();
    }

    internal void RemoveChildInternal(Transform child)
    {
        if (ReferenceSearch.Remove(_children, child)) child.Uncount();
        ChildrenVersion++;
        OnChildrenChanged();
    }
}

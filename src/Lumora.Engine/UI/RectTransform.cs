using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// A transform placed by a rectangle in its parent's rectangle. Anchors are fractions of the parent rectangle;
/// the pivot is a fraction of this rectangle; the anchored position is the pivot's offset from the anchor
/// reference point; the size delta is the size beyond the anchors' span. Interface space has y up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private UiRect _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _applied;
    private bool _applying;
    // The local placement last seen, to tell a change of our own from one above us; the parent last seen.
    private Vector3 _seenPosition;
    private Quaternion _seenRotation = Quaternion.Identity;
    private Vector3 _seenScale = Vector3.One;
    private Transform? _seenParent;

    // Drawing: what changed since the last build of the canvas, and where this subtree's commands lay in it.
    internal bool DrawSelfDirty = true, DrawChildDirty, DrawMoved;
    internal Canvas? CacheOwner;
    internal int CacheBuild = -1, CmdStart, CmdCount, TgtStart, TgtCount, CacheBlocker = -1;
    // Where the subtree stood when its commands were made (and in which build), and whether they clip.
    internal Matrix4x4 CacheWorld;
    internal int CacheWorldBuild = -1, ShiftBuild = -1;
    internal bool CacheClips;
    internal SceneObject? CacheBlockerObject;
    // The children the draw list visits (see UiDrawBuilder.VisitChildren), and whether the parent's list leaves this one out.
    internal Transform[] DrawKids = [];
    internal int DrawKidsCount, DrawKidsVersion = -1;
    internal bool DrawKidsStale, LeftOutOfDraw;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Apply(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Apply(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Apply(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Apply(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Apply(); } } }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public UiRect Rect => _rect;

    /// <summary>Anchored position with a z, for code that places in 3D.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _applying = true; LocalPosition = new Vector3(LocalPosition.X, LocalPosition.Y, value.Z); _applying = false; Apply(); }
    }

    /// <summary>Rotation about the axis facing the viewer, in degrees.</summary>
    public float LocalRotationZ
    {
        get => LocalEulerAngles.Z;
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Places the rectangle against one parent edge with an inset and a size (anchors move to that edge).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        var amin = _anchorMin; var amax = _anchorMax; var ap = _anchoredPosition; var sd = _sizeDelta;
        if (axis == 0) { amin.X = a; amax.X = a; sd.X = size; ap.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = a; amax.Y = a; sd.Y = size; ap.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin; _anchorMax = amax; _anchoredPosition = ap; _sizeDelta = sd;
        Apply();
    }

    /// <summary>World positions of the corners: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var m = LocalToWorldMatrix;
        var r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Force the placement to be recomputed from the fields (after the parent changed size outside the toolkit).</summary>
    public void ForceUpdateRectTransforms() => Apply();

    // ---------- placement ----------

    private UiRect ParentRect() => Parent is RectTransform p ? p._rect : default;
    private Vector2 ParentSize() => ParentRect().Size;

    private Vector2 AnchorReference(UiRect parent) =>
        parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    /// <summary>Recomputes the rectangle and local position and passes a changed rectangle on to the children.</summary>
    private void Apply()
    {
        if (SceneObject == null) return;
        var parent = ParentRect();
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new UiRect(-_pivot * size, size);
        var pos = AnchorReference(parent) + _anchoredPosition;
        bool rectChanged = rect != _rect;
        _rect = rect;
        if (pos != _applied || new Vector2(LocalPosition.X, LocalPosition.Y) != pos)
        {
            _applied = pos;
            _applying = true;
            LocalPosition = new Vector3(pos, LocalPosition.Z);
            _applying = false;
        }
        if (rectChanged) UiInvalidation.Layout(this, self: true);
        else if (!IsWorldCanvasRoot()) UiInvalidation.Layout(this, self: false, moved: true);
        if (rectChanged)
        {
            var kids = Children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i] is RectTransform k) k.Apply();
            RectChanged?.Invoke();
        }
    }

    // A world-space canvas is drawn in its own plane: moving or turning it changes no command.
    private bool IsWorldCanvasRoot()
    {
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas { Enabled: true, RenderMode: RenderMode.WorldSpace } c) return c.IsRootCanvas;
        return false;
    }

    private bool HasCanvas()
    {
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas) return true;
        return false;
    }

    /// <summary>Raised when the size or pivot of the rectangle changed (layout listens).</summary>
    internal event Action? RectChanged;

    protected override void OnTransformChanged()
    {
        var lp = LocalPosition; var lr = LocalRotation; var ls = LocalScale;
        if (lp == _seenPosition && lr == _seenRotation && ls == _seenScale)
        {
            // Something above moved. A rectangle above tells the canvas itself; a plain transform cannot.
            if (Parent is { } p && p is not RectTransform && SceneObject != null && !HasCanvas()) UiInvalidation.Draw(this);
            return;
        }
        bool moved = lr == _seenRotation && ls == _seenScale;
        _seenPosition = lp; _seenRotation = lr; _seenScale = ls;
        if (_applying || SceneObject == null) return;
        // Someone wrote the local placement directly: the anchored position follows it.
        var xy = new Vector2(lp.X, lp.Y);
        if (xy != _applied)
        {
            _applied = xy;
            _anchoredPosition = xy - AnchorReference(ParentRect());
        }
        if (!IsWorldCanvasRoot()) UiInvalidation.Layout(this, self: false, moved);
    }

    protected override void OnParentChanged()
    {
        // The old parent lost a child: its group lays out again.
        var old = _seenParent;
        _seenParent = Parent;
        if (old != null) UiInvalidation.Layout(old, self: true);
        // Under another parent it may fade or clip otherwise: drawn again, not moved along.
        UiInvalidation.Draw(this);
        if (SceneObject != null && HasCanvas()) UiInvalidation.Structure(SceneObject.Scene);
        Apply();
    }

    protected override void OnChildrenChanged()
    {
        UiInvalidation.Layout(this, self: true);
        if (SceneObject != null) UiInvalidation.Structure(SceneObject.Scene);
    }

    protected internal override void OnActiveSelfChanged()
    {
        UiInvalidation.Draw(this);
        if (Parent != null) UiInvalidation.Layout(Parent, self: true);
    }

    internal override void CopyFrom(Transform old)
    {
        base.CopyFrom(old);
        if (old is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta;
        }
        else
        {
            var parent = ParentRect();
            var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
            _rect = new UiRect(-_pivot * size, size);
            _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference(parent);
        }
        _applied = new Vector2(float.NaN);
        _seenParent = Parent;
        Apply();
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }
}

using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>One level of detail: drawn while the group's height on screen (0..1 of the view) is at least
/// <see cref="ScreenRelativeTransitionHeight"/> and below the level before.</summary>
public sealed class Lod(float screenRelativeTransitionHeight, params Renderer[] renderers)
{
    public float ScreenRelativeTransitionHeight { get; } = screenRelativeTransitionHeight;
    public Renderer[] Renderers { get; } = renderers ?? [];
}

/// <summary>
/// Picks per camera which renderers of an object are drawn by how tall the object appears: the first
/// level whose transition height the object reaches, or none (culled) below the last level.
/// </summary>
public sealed class LodGroup : Component
{
    private Lod[] _lods = [];
    private Camera? _forCamera;
    private long _forFrame = -1;
    private int _level = -1;
    // The level each of the last two cameras was shown, for the hysteresis (a scene view and a minimap both ask).
    private Camera? _heldCamera0, _heldCamera1;
    private int _held0 = -1, _held1 = -1;

    /// <summary>The object's size in world units (its largest side); <see cref="RecalculateBounds"/> measures it.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>The centre of the object in its own space.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    public IReadOnlyList<Lod> Lods => _lods;

    /// <summary>
    /// Share of a transition height (0..0.5) by which the height on screen must pass it before the level a
    /// camera shows changes, so a figure standing at a transition does not flicker between two levels. 0: none.
    /// </summary>
    public float Hysteresis { get; set; }

    /// <summary>Sets the levels, highest detail first; renderers of no level are no longer the group's.</summary>
    public void SetLods(Lod[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        foreach (var l in _lods) foreach (var r in l.Renderers) if (r != null) { r.LodOwner = null; r.LodLevels = 0; }
        _lods = (Lod[])lods.Clone();
        for (int i = 0; i < _lods.Length && i < 32; i++)
            foreach (var r in _lods[i].Renderers)
                if (r != null) { r.LodOwner = this; r.LodLevels |= 1u << i; }
        _forCamera = null;
        _heldCamera0 = _heldCamera1 = null;
    }

    /// <summary>Measures <see cref="Size"/> and the reference point from the renderers' meshes now.</summary>
    public void RecalculateBounds()
    {
        Bounds? all = null;
        foreach (var l in _lods)
            foreach (var r in l.Renderers)
            {
                var mesh = r switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };
                if (mesh == null) continue;
                var b = BoundsMath.Transform(mesh.Bounds, r.Transform.LocalToWorldMatrix);
                all = all is { } a ? BoundsMath.Encapsulate(a, b) : b;
            }
        if (all is not { } box) return;
        var size = box.Size;
        Size = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        LocalReferencePoint = Transform.InverseTransformPoint(box.Center);
    }

    /// <summary>The object's height on the camera's screen, 0..1 of the view height.</summary>
    public float ScreenRelativeHeight(Camera camera)
    {
        var s = Transform.LossyScale;
        float size = Size * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        if (camera.Orthographic) return camera.OrthographicSize > 0f ? size / (2f * camera.OrthographicSize) : 1f;
        float distance = Vector3.Distance(camera.Transform.Position, Transform.TransformPoint(LocalReferencePoint));
        float halfTan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return distance > 1e-6f && halfTan > 0f ? size / (2f * distance * halfTan) : 1f;
    }

    /// <summary>The level drawn for a relative height, or -1 when it is below the last level.</summary>
    public static int SelectLevel(IReadOnlyList<Lod> lods, float relativeHeight)
    {
        for (int i = 0; i < lods.Count; i++)
            if (relativeHeight >= lods[i].ScreenRelativeTransitionHeight) return i;
        return -1;
    }

    /// <summary>The level this camera sees now (worked out once per camera and frame).</summary>
    public int CurrentLevel(Camera camera)
    {
        long frame = Scene.FrameCount;
        if (!ReferenceEquals(camera, _forCamera) || frame != _forFrame)
        {
            float height = ScreenRelativeHeight(camera);
            _level = Hysteresis > 0f ? Held(camera, height) : SelectLevel(_lods, height);
            _forCamera = camera;
            _forFrame = frame;
        }
        return _level;
    }

    /// <summary>
    /// The level for a height when the camera last saw <paramref name="held"/>: kept while the height stays
    /// within that level's band widened by <see cref="Hysteresis"/> on both sides.
    /// </summary>
    public static int SelectLevel(IReadOnlyList<Lod> lods, float relativeHeight, int held, float hysteresis)
    {
        int level = SelectLevel(lods, relativeHeight);
        if (level == held || held < -1 || held >= lods.Count || hysteresis <= 0f) return level;
        float h = MathF.Min(hysteresis, 0.5f);
        float low = held < 0 ? 0f : lods[held].ScreenRelativeTransitionHeight * (1f - h);
        int finer = held < 0 ? lods.Count - 1 : held - 1;
        float high = finer < 0 ? float.PositiveInfinity : lods[finer].ScreenRelativeTransitionHeight * (1f + h);
        return relativeHeight >= low && relativeHeight < high ? held : level;
    }

    private int Held(Camera camera, float height)
    {
        if (ReferenceEquals(camera, _heldCamera0)) return _held0 = SelectLevel(_lods, height, _held0, Hysteresis);
        if (ReferenceEquals(camera, _heldCamera1)) return _held1 = SelectLevel(_lods, height, _held1, Hysteresis);
        // A camera not seen before takes the slot of the older one.
        _heldCamera1 = _heldCamera0; _held1 = _held0;
        _heldCamera0 = camera;
        return _held0 = SelectLevel(_lods, height);
    }

    /// <summary>Whether the camera draws this renderer of the group now.</summary>
    internal bool Shows(Renderer r, Camera camera)
    {
        if (!IsActiveAndEnabled) return true;
        int level = CurrentLevel(camera);
        return level >= 0 && level < 32 && (r.LodLevels & (1u << level)) != 0;
    }

    protected internal override void OnDestroy()
    {
        foreach (var l in _lods) foreach (var r in l.Renderers) if (r != null && r.LodOwner == this) { r.LodOwner = null; r.LodLevels = 0; }
    }
}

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

    /// <summary>The object's size in world units (its largest side); <see cref="RecalculateBounds"/> measures it.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>The centre of the object in its own space.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    public IReadOnlyList<Lod> Lods => _lods;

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
            _level = SelectLevel(_lods, ScreenRelativeHeight(camera));
            _forCamera = camera;
            _forFrame = frame;
        }
        return _level;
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

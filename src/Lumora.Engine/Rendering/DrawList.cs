using System.Numerics;

namespace Lumora.Engine.Rendering;

public enum DrawKind { Mesh, Skinned, Billboard, Particles }

/// <summary>One sub-mesh of one renderer to draw, with its world placement (identity for skinned
/// meshes, whose palette places them).</summary>
public struct DrawItem
{
    public Renderer Renderer;
    public Mesh? Mesh;
    public int SubMesh;
    public Material Material;
    public DrawKind Kind;
    public Matrix4x4 World;
    public float Distance;
    public int Queue;
    /// <summary>May share an instanced draw with its neighbours (no property block beyond a main colour).</summary>
    public bool Instancable;
}

/// <summary>Items [Start, Start + Count) of a draw list: one mesh, sub-mesh and material, drawn at once.</summary>
public readonly record struct DrawBatch(int Start, int Count);

/// <summary>
/// What one camera draws this frame: the renderers it sees (layer, level of detail, view volume),
/// sorted by render queue; opaque ones grouped by shader, material and mesh (then near to far),
/// blended ones far to near; neighbours that share mesh and material joined into batches of at most
/// <see cref="InstanceBatches.MaxPerBatch"/>. Reused from frame to frame without allocating.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[64];
    private DrawBatch[] _batches = new DrawBatch[16];
    private int _count, _batchCount;

    private static readonly Comparison<DrawItem> Order = static (a, b) =>
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (a.Queue >= 2500) return b.Distance.CompareTo(a.Distance);
        int c = a.Material.Shader.SortId.CompareTo(b.Material.Shader.SortId);
        if (c != 0) return c;
        if ((c = a.Material.SortId.CompareTo(b.Material.SortId)) != 0) return c;
        if ((c = a.Kind.CompareTo(b.Kind)) != 0) return c;
        if ((c = (a.Mesh?.Id ?? 0).CompareTo(b.Mesh?.Id ?? 0)) != 0) return c;
        if ((c = a.SubMesh.CompareTo(b.SubMesh)) != 0) return c;
        return a.Distance.CompareTo(b.Distance);
    };

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);
    /// <summary>Renderers the camera could have drawn but that lay outside its view.</summary>
    public int Culled { get; private set; }

    public void Build(Camera camera, SceneRendering rendering) => Build(camera, rendering, camera.Scene.FrameCount);

    public void Build(Camera camera, SceneRendering rendering, long frame)
    {
        _count = 0; _batchCount = 0; Culled = 0;
        var frustum = Frustum.FromCamera(camera);
        var camPos = camera.Transform.Position;
        var mask = camera.CullingMask;
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !r.IsActiveAndEnabled || !mask.Contains(r.SceneObject.Layer)) continue;
            if (r.LodOwner is { } lod && !lod.Shows(r, camera)) continue;
            Mesh? mesh;
            DrawKind kind;
            Bounds world;
            Matrix4x4 m = Matrix4x4.Identity;
            switch (r)
            {
                case MeshRenderer mr:
                    mesh = mr.Mesh;
                    if (mesh == null || mesh.IsDestroyed) continue;
                    kind = DrawKind.Mesh;
                    m = r.Transform.LocalToWorldMatrix;
                    world = BoundsMath.Transform(mesh.Bounds, m);
                    break;
                case SkinnedMeshRenderer sr:
                    mesh = sr.SharedMesh;
                    if (mesh == null || mesh.IsDestroyed) continue;
                    kind = DrawKind.Skinned;
                    rendering.Skinning.Get(sr, mesh, frame, out world);
                    break;
                case Billboard bb:
                    mesh = rendering.BillboardQuad;
                    kind = DrawKind.Billboard;
                    world = bb.WorldBounds();
                    m = bb.FacingMatrix(camera);
                    break;
                case ParticleEffect pe:
                    if (pe.ParticleCount == 0) continue;
                    mesh = rendering.BillboardQuad;
                    kind = DrawKind.Particles;
                    world = pe.WorldBounds();
                    break;
                default:
                    continue;
            }
            if (!frustum.Intersects(world)) { Culled++; continue; }
            float dist = Vector3.DistanceSquared(camPos, world.Center);
            bool instancable = r.PropertyBlock is not { } block || block.OnlyMainColor;
            int subs = kind is DrawKind.Billboard or DrawKind.Particles ? 1 : mesh.SubMeshCount;
            for (int s = 0; s < subs; s++)
            {
                var mat = r.MaterialFor(s);
                if (mat == null) continue;
                if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                _items[_count++] = new DrawItem
                {
                    Renderer = r, Mesh = mesh, SubMesh = s, Material = mat, Kind = kind, World = m,
                    Distance = dist, Queue = mat.RenderQueue, Instancable = instancable,
                };
            }
        }
        _items.AsSpan(0, _count).Sort(Order);
        for (int i = 0; i < _count;)
        {
            int j = i + 1;
            while (j < _count && j - i < InstanceBatches.MaxPerBatch && SameBatch(_items[i], _items[j])) j++;
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new DrawBatch(i, j - i);
            i = j;
        }
    }

    private static bool SameBatch(in DrawItem a, in DrawItem b) =>
        a.Instancable && b.Instancable && a.Kind == b.Kind && a.Kind != DrawKind.Particles
        && ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material);

    /// <summary>Lets go of the renderers and materials of the last build.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0; _batchCount = 0;
    }
}

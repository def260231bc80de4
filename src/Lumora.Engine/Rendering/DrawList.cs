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
    private readonly record struct GroupKey(Material Material, Mesh? Mesh, int SubMesh, DrawKind Kind, bool Instancable);

    private DrawItem[] _items = new DrawItem[64];
    private DrawItem[] _sorted = new DrawItem[64];
    private long[] _keys = new long[64];
    private int[] _order = new int[64];
    private DrawBatch[] _batches = new DrawBatch[16];
    private int _count, _batchCount;
    private readonly Dictionary<GroupKey, int> _groups = new();

    public ReadOnlySpan<DrawItem> Items => _sorted.AsSpan(0, _count);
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
                    if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) continue;
                    kind = DrawKind.Mesh;
                    m = r.Transform.LocalToWorldMatrix;
                    world = BoundsMath.Transform(mesh.Bounds, m);
                    break;
                case SkinnedMeshRenderer sr:
                    mesh = sr.SharedMesh;
                    if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) continue;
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
        SortItems();
        for (int i = 0; i < _count;)
        {
            int j = i + 1;
            while (j < _count && j - i < InstanceBatches.MaxPerBatch && SameBatch(_sorted[i], _sorted[j])) j++;
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new DrawBatch(i, j - i);
            i = j;
        }
    }

    /// <summary>
    /// Orders by one 64-bit key each (a plain number sort, no comparer): the render queue on top; for
    /// opaque queues then the group (material, mesh, sub-mesh, kind, instancing; numbered as first met, material
    /// first) and the distance near to far; for blended queues the distance far to near.
    /// </summary>
    private void SortItems()
    {
        if (_keys.Length < _count) { _keys = new long[_items.Length]; _order = new int[_items.Length]; _sorted = new DrawItem[_items.Length]; }
        _groups.Clear();
        for (int i = 0; i < _count; i++)
        {
            ref readonly var it = ref _items[i];
            long queue = Math.Clamp(it.Queue, 0, 8191);
            // Distances are squares, never negative: their float bits order like the numbers.
            long dist = (uint)BitConverter.SingleToInt32Bits(MathF.Max(it.Distance, 0f)) >> 1; // 30 bits
            long key;
            if (it.Queue >= 2500) key = (queue << 50) | ((0x3FFFFFFFL - dist) << 20);
            else
            {
                var g = new GroupKey(it.Material, it.Mesh, it.SubMesh, it.Kind, it.Instancable);
                if (!_groups.TryGetValue(g, out int rank)) _groups[g] = rank = _groups.Count;
                key = (queue << 50) | ((long)Math.Min(rank, 0xFFFFF) << 30) | dist;
            }
            _keys[i] = key;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, _count);
        for (int i = 0; i < _count; i++) _sorted[i] = _items[_order[i]];
    }

    private static bool SameBatch(in DrawItem a, in DrawItem b) =>
        a.Instancable && b.Instancable && a.Kind == b.Kind && a.Kind != DrawKind.Particles
        && ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material);

    /// <summary>Lets go of the renderers and materials of the last build.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        Array.Clear(_sorted, 0, _count);
        _count = 0; _batchCount = 0;
    }
}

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
    /// <summary>How far from the camera the item's world box can reach: the distance to its centre plus its half diagonal.</summary>
    public float Reach;
    public int Queue;
    /// <summary>May share an instanced draw with its neighbours (no property block beyond a main colour).</summary>
    public bool Instancable;
    /// <summary>Skinned: the most bones that move each vertex (1 to 4, the strongest kept); 0 otherwise.</summary>
    public byte SkinBones;
}

/// <summary>Items [Start, Start + Count) of a draw list: one mesh, sub-mesh and material, drawn at once.</summary>
public readonly record struct DrawBatch(int Start, int Count);

/// <summary>
/// What one camera draws this frame: the renderers it sees (layer, level of detail, view volume),
/// sorted by render queue; opaque ones grouped by material and mesh, the groups nearest first (then
/// near to far inside a group), blended ones far to near; neighbours that share mesh and material joined into batches of at most
/// <see cref="InstanceBatches.MaxPerBatch"/>. Reused from frame to frame without allocating.
/// </summary>
public sealed class DrawList
{
    private readonly record struct GroupKey(Material Material, Mesh? Mesh, int SubMesh, DrawKind Kind, bool Instancable, byte SkinBones);

    private DrawItem[] _items = new DrawItem[64];
    private DrawItem[] _sorted = new DrawItem[64];
    private long[] _keys = new long[64];
    private int[] _order = new int[64];
    private DrawBatch[] _batches = new DrawBatch[16];
    private int _count, _batchCount;
    private readonly Dictionary<GroupKey, int> _groups = new();
    private int[] _itemGroup = new int[64];
    private float[] _groupNearest = new float[16];
    private int[] _groupOrder = new int[16];
    private int[] _groupRank = new int[16];

    public ReadOnlySpan<DrawItem> Items => _sorted.AsSpan(0, _count);
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);
    /// <summary>Renderers the camera could have drawn but that lay outside its view.</summary>
    public int Culled { get; private set; }
    /// <summary>Of those, figures wholly under the interface's opaque panels (<see cref="Covers"/>).</summary>
    public int Covered { get; private set; }
    /// <summary>The screen's opaque panels, for a camera that draws to the screen (none: nothing is left out for them).</summary>
    public ScreenCovers? Covers { get; set; }

    public void Build(Camera camera, SceneRendering rendering) => Build(camera, rendering, camera.Scene.FrameCount);

    public void Build(Camera camera, SceneRendering rendering, long frame)
    {
        _count = 0; _batchCount = 0; Culled = 0; Covered = 0;
        var frustum = Frustum.FromCamera(camera);
        var covers = camera.TargetTexture == null && Covers is { Count: > 0 } screen ? screen : null;
        var projector = covers != null ? camera.Projector : default;
        var camPos = camera.Transform.Position;
        int skinBones = rendering.SkinWeights;
        // View heights per metre at distance 1 (orthographic: at any distance).
        float perMetre = camera.Orthographic
            ? (camera.OrthographicSize > 0f ? 1f / (2f * camera.OrthographicSize) : 1f)
            : 1f / (2f * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f));
        float rigidBelow = rendering.RigidSkinBelow;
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
            // Figures only: a hidden lamp's glow would still have shown round a panel's edge.
            if (kind == DrawKind.Skinned && covers != null && covers.Hides(world, projector, camera.NearClipPlane)) { Culled++; Covered++; continue; }
            float dist = Vector3.DistanceSquared(camPos, world.Center);
            float reach = MathF.Sqrt(dist) + world.Extents.Length();
            byte bones = 0;
            if (kind == DrawKind.Skinned)
            {
                bones = (byte)Math.Clamp(mesh.BoneInfluences, 1, skinBones);
                if (rigidBelow > 0f && ScreenHeight(world, dist, perMetre, camera.Orthographic) < rigidBelow) bones = 1;
            }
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
                    Distance = dist, Reach = reach, Queue = mat.RenderQueue, Instancable = instancable, SkinBones = bones,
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

    /// <summary>Share of the view height the box's largest side takes at its distance.</summary>
    private static float ScreenHeight(in Bounds box, float distanceSquared, float perMetre, bool orthographic)
    {
        var e = box.Extents;
        float size = 2f * MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        if (orthographic) return size * perMetre;
        float d = MathF.Sqrt(distanceSquared);
        return d > 1e-6f ? size * perMetre / d : 1f;
    }

    /// <summary>
    /// Orders by one 64-bit key each (a plain number sort, no comparer): the render queue on top; for
    /// opaque queues then the group (material, mesh, sub-mesh, kind, instancing, skin bones), groups
    /// ranked by the item whose box reaches least far (<see cref="DrawItem.Reach"/>) so that near surfaces
    /// fill the depth buffer first and hide what lies behind them, and the distance near to far within a
    /// group. (By the box's far side rather than its centre: a ground or a town wall around the camera has its
    /// centre close by, but most of it lies behind what stands on it.) For blended queues the distance far to near.
    /// </summary>
    private void SortItems()
    {
        if (_keys.Length < _count)
        {
            _keys = new long[_items.Length]; _order = new int[_items.Length]; _sorted = new DrawItem[_items.Length];
            _itemGroup = new int[_items.Length];
        }
        _groups.Clear();
        int groups = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var it = ref _items[i];
            if (it.Queue >= 2500) { _itemGroup[i] = -1; continue; }
            var g = new GroupKey(it.Material, it.Mesh, it.SubMesh, it.Kind, it.Instancable, it.SkinBones);
            if (!_groups.TryGetValue(g, out int at))
            {
                _groups[g] = at = groups++;
                if (_groupNearest.Length < groups)
                {
                    Array.Resize(ref _groupNearest, groups * 2);
                    Array.Resize(ref _groupOrder, groups * 2);
                    Array.Resize(ref _groupRank, groups * 2);
                }
                _groupNearest[at] = float.MaxValue;
            }
            _itemGroup[i] = at;
            if (it.Reach < _groupNearest[at]) _groupNearest[at] = it.Reach;
        }
        for (int g = 0; g < groups; g++) _groupOrder[g] = g;
        Array.Sort(_groupNearest, _groupOrder, 0, groups);
        for (int r = 0; r < groups; r++) _groupRank[_groupOrder[r]] = r;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var it = ref _items[i];
            long queue = Math.Clamp(it.Queue, 0, 8191);
            // Distances are squares, never negative: their float bits order like the numbers.
            long dist = (uint)BitConverter.SingleToInt32Bits(MathF.Max(it.Distance, 0f)) >> 1; // 30 bits
            long key = it.Queue >= 2500
                ? (queue << 50) | ((0x3FFFFFFFL - dist) << 20)
                : (queue << 50) | ((long)Math.Min(_groupRank[_itemGroup[i]], 0xFFFFF) << 30) | dist;
            _keys[i] = key;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, _count);
        for (int i = 0; i < _count; i++) _sorted[i] = _items[_order[i]];
    }

    private static bool SameBatch(in DrawItem a, in DrawItem b) =>
        a.Instancable && b.Instancable && a.Kind == b.Kind && a.Kind != DrawKind.Particles && a.SkinBones == b.SkinBones
        && ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material);

    /// <summary>Lets go of the renderers and materials of the last build.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        Array.Clear(_sorted, 0, _count);
        _count = 0; _batchCount = 0;
    }
}

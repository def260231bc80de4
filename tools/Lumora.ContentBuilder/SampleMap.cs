using System.Numerics;
using Lumora.Engine.Assets;
using Lumora.Engine.Navigation;
using Lumora.Engine.Physics;
using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// A walkable sample map in its own space: ground, walls, obstacles and ramps, each a box or a wedge. From
/// the same parts come the map's colliders and its navigation mesh, and the map's model, where a part may
/// be left out for a better-looking stand-in of the same footprint. Decor (terrain beyond the walls, trees,
/// fences, the sky) is only seen: it never reaches the colliders or the navigation mesh. Props placed more
/// than once share one mesh.
/// </summary>
public sealed class SampleMap
{
    private sealed record Part(string Name, Vector3[] Positions, Vector3[] Normals, int[] Indices, int Material, ColliderSetBox? Box, bool Shown);
    private sealed record MaterialSpec(string Name, EngineColor Colour, byte[]? Png, float Unit, bool Unlit, float Cutoff);
    private sealed record Decoration(string Name, GltfMeshData[] Primitives);
    private sealed record Placement(int Prop, string Name, Vector3 At, float Yaw, float Scale);

    private readonly List<Part> _parts = new();
    private readonly List<MaterialSpec> _materials = new();
    private readonly List<Vector3> _seeds = new();
    private readonly List<Decoration> _decor = new();
    private readonly List<Decoration> _props = new();
    private readonly List<Placement> _placements = new();

    public SampleMap(int id, string name)
    {
        Id = id;
        Name = name;
    }

    public int Id { get; }
    public string Name { get; }
    public string ModelPath => "maps/map" + Id + ".glb";
    public string NavigationPath => "maps/map" + Id + ".nav";
    public string CollidersPath => "maps/map" + Id + ".colliders";
    /// <summary>Points where characters stand; the navigation mesh is what can be walked to from them.</summary>
    public IReadOnlyList<Vector3> Seeds => _seeds;

    public int Material(string name, EngineColor colour) => Material(name, colour, null);

    /// <summary>A textured material; walkable parts in it repeat the texture every <paramref name="unit"/> units.</summary>
    public int Material(string name, EngineColor colour, byte[]? png, float unit = 4f, bool unlit = false, float cutoff = 0f)
    {
        _materials.Add(new MaterialSpec(name, colour, png, unit, unlit, cutoff));
        return _materials.Count - 1;
    }

    /// <summary>Seen only, once: a mesh of one or more primitives in map space.</summary>
    public void Decor(string name, params GltfMeshData[] primitives) => _decor.Add(new Decoration(name, primitives));

    /// <summary>A prop to be placed with <see cref="Place"/>; its primitives are in its own space, standing on y = 0.</summary>
    public int Prop(string name, params GltfMeshData[] primitives)
    {
        _props.Add(new Decoration(name, primitives));
        return _props.Count - 1;
    }

    /// <summary>An instance of a prop, seen only.</summary>
    public void Place(int prop, float x, float y, float z, float yaw = 0f, float scale = 1f) =>
        _placements.Add(new Placement(prop, _props[prop].Name + _placements.Count, new Vector3(x, y, z), yaw, scale));

    public void Seed(float x, float z, float y = 0) => _seeds.Add(new Vector3(x, y, z));

    /// <summary>A box standing on height <paramref name="bottom"/>, its footprint centred on (x, z), turned by <paramref name="yaw"/> degrees about y.</summary>
    /// <param name="shown">False when a stand-in of the same footprint is drawn in its place.</param>
    public void Box(string name, float x, float z, float sx, float sz, float height, int material, float bottom = 0, float yaw = 0, bool shown = true)
    {
        var size = new Vector3(sx, height, sz);
        var centre = new Vector3(x, bottom + height / 2, z);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var mesh = SampleCharacters.Box(Vector3.Zero, size, material, -1);
        var pos = mesh.Positions.Select(p => Vector3.Transform(p, turn) + centre).ToArray();
        var nrm = mesh.Normals!.Select(n => Vector3.Transform(n, turn)).ToArray();
        var box = new ColliderSetBox { name = name, center = [centre.X, centre.Y, centre.Z], size = [sx, height, sz], rotation = [0, yaw, 0] };
        _parts.Add(new Part(name, pos, nrm, mesh.Indices, material, box, shown));
    }

    /// <summary>A flat square of ground from (x0, z0) to (x1, z1) at height 0, in tiles of <paramref name="tile"/> units.</summary>
    public void Ground(string name, float x0, float z0, float x1, float z1, int material, float tile = 10, bool shown = true)
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        int nx = Math.Max(1, (int)MathF.Round((x1 - x0) / tile)), nz = Math.Max(1, (int)MathF.Round((z1 - z0) / tile));
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
                pos.Add(new Vector3(x0 + (x1 - x0) * i / nx, 0, z0 + (z1 - z0) * j / nz));
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * (nx + 1) + i, b = a + 1, c = a + nx + 1, d = c + 1;
                // Counter-clockwise seen from above (the normal up).
                idx.AddRange([a, c, b, b, c, d]);
            }
        _parts.Add(new Part(name, pos.ToArray(), Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray(), idx.ToArray(), material, null, shown));
    }

    /// <summary>A wedge over x0..x1 and z0..z1 whose top rises from <paramref name="h0"/> at x0 to <paramref name="h1"/> at x1.</summary>
    public void RampAlongX(string name, float x0, float x1, float z0, float z1, float h0, float h1, int material)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // Across the diagonals, so that a quad with one edge of no length still gets its normal.
            var n = Vector3.Cross(c - a, d - b);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            int s = pos.Count;
            pos.AddRange([a, b, c, d]);
            for (int i = 0; i < 4; i++) nrm.Add(n);
            idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        float lo = MathF.Min(x0, x1), hi = MathF.Max(x0, x1);
        float hlo = x0 < x1 ? h0 : h1, hhi = x0 < x1 ? h1 : h0;
        var a0 = new Vector3(lo, hlo, z0); var a1 = new Vector3(hi, hhi, z0); var a2 = new Vector3(hi, hhi, z1); var a3 = new Vector3(lo, hlo, z1);
        var b0 = new Vector3(lo, 0, z0); var b1 = new Vector3(hi, 0, z0); var b2 = new Vector3(hi, 0, z1); var b3 = new Vector3(lo, 0, z1);
        Quad(a0, a3, a2, a1);             // top slope, facing up
        Quad(b0, b1, b2, b3);             // bottom
        Quad(b0, a0, a1, b1);             // side at z0
        Quad(b3, b2, a2, a3);             // side at z1
        Quad(b1, a1, a2, b2);             // the high end
        Quad(b0, b3, a3, a0);             // the low end (no height when it starts on the ground)
        _parts.Add(new Part(name, pos.ToArray(), nrm.ToArray(), idx.ToArray(), material, null, true));
    }

    /// <summary>Every triangle of the map in one list, for the navigation builder.</summary>
    public (Vector3[] Vertices, int[] Indices) Triangles()
    {
        var v = new List<Vector3>();
        var i = new List<int>();
        foreach (var p in _parts)
        {
            int s = v.Count;
            v.AddRange(p.Positions);
            foreach (var k in p.Indices) i.Add(s + k);
        }
        return (v.ToArray(), i.ToArray());
    }

    public NavMeshData BuildNavigation(NavBuildSettings? settings = null)
    {
        var (v, i) = Triangles();
        return NavMeshBuilder.Build(v, i, _seeds.ToArray(), settings);
    }

    /// <summary>Boxes stay boxes; ground and ramps become one triangle surface.</summary>
    public ColliderSet Colliders()
    {
        var set = new ColliderSet();
        var verts = new List<float>();
        var idx = new List<int>();
        foreach (var p in _parts)
        {
            if (p.Box != null) { set.boxes.Add(p.Box); continue; }
            int s = verts.Count / 3;
            foreach (var q in p.Positions) verts.AddRange([q.X, q.Y, q.Z]);
            foreach (var k in p.Indices) idx.Add(s + k);
        }
        if (idx.Count > 0) set.meshes.Add(new ColliderSetMesh { name = "Terrain", vertices = verts.ToArray(), indices = idx.ToArray() });
        return set;
    }

    /// <summary>
    /// The map's model: its shown parts textured in world units, the decor, and the props' instances. Map
    /// space is the engine's; glTF's is its mirror in x (the importer mirrors back), so everything is written
    /// mirrored and re-wound, and the model lands where the colliders and the navigation mesh are.
    /// </summary>
    public byte[] Model()
    {
        var gltf = new GltfBuilder();
        var root = gltf.AddNode(Name);
        var mats = _materials.Select(m => gltf.AddMaterial(m.Name, m.Colour, m.Png, m.Unlit, mipmaps: m.Png != null, cutoff: m.Cutoff)).ToArray();
        foreach (var p in _parts.Where(p => p.Shown))
        {
            var node = gltf.AddNode(p.Name, root);
            var uv = WorldUv(p.Positions, p.Normals, _materials[p.Material].Unit);
            gltf.AddMesh(node, p.Name, Mirrored(new GltfMeshData { Positions = p.Positions, Normals = p.Normals, Uvs = uv, Indices = p.Indices, Material = p.Material }, mats));
        }
        foreach (var d in _decor)
            gltf.AddMesh(gltf.AddNode(d.Name, root), d.Name, d.Primitives.Select(q => Mirrored(q, mats)).ToArray());
        var shared = new int[_props.Count];
        Array.Fill(shared, -1);
        foreach (var at in _placements)
        {
            // A turn about y mirrored in x is the opposite turn.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -at.Yaw * MathF.PI / 180f);
            var node = gltf.AddNode(at.Name, root, new Vector3(-at.At.X, at.At.Y, at.At.Z), turn, new Vector3(at.Scale));
            if (shared[at.Prop] < 0) shared[at.Prop] = gltf.AddMesh(node, _props[at.Prop].Name, _props[at.Prop].Primitives.Select(q => Mirrored(q, mats)).ToArray());
            else gltf.UseMesh(node, shared[at.Prop]);
        }
        return gltf.ToGlb();
    }

    private static GltfMeshData Mirrored(GltfMeshData p, int[] mats)
    {
        var idx = (int[])p.Indices.Clone();
        for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        return new GltfMeshData
        {
            Positions = p.Positions.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray(),
            Normals = p.Normals?.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray(),
            Uvs = p.Uvs, Indices = idx, Material = mats[p.Material],
        };
    }

    /// <summary>Texture coordinates from the two axes across each face's main direction, so textures keep their scale on every part.</summary>
    private static Vector2[] WorldUv(Vector3[] pos, Vector3[] nrm, float unit)
    {
        var uv = new Vector2[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var n = Vector3.Abs(nrm[i]);
            var p = pos[i] / unit;
            uv[i] = n.Y >= n.X && n.Y >= n.Z ? new Vector2(p.X, p.Z) : n.X >= n.Z ? new Vector2(p.Z, -p.Y) : new Vector2(p.X, -p.Y);
        }
        return uv;
    }
}

using System.Numerics;
using Lumora.Engine.Assets;

namespace Lumora.ContentBuilder;

/// <summary>
/// Builds one mesh primitive out of rounded and straight shapes in glTF space: spheres, capsules, tapered
/// cylinders, boxes and quads, each with normals and texture coordinates. Triangles are wound
/// counter-clockwise seen from outside, checked against the normals, so no shape comes out culled.
/// </summary>
internal sealed class MeshKit
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _idx = new();
    private readonly List<int> _joint = new();
    private int _currentJoint = -1;

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;

    /// <summary>The joint that what is added next is bound to, whole (-1: none).</summary>
    public MeshKit Bind(int joint) { _currentJoint = joint; return this; }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _pos.Add(p); _nrm.Add(n); _uv.Add(uv); _joint.Add(_currentJoint);
        return _pos.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (face.LengthSquared() < 1e-14f) return;
        var n = _nrm[a] + _nrm[b] + _nrm[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>A grid of (columns + 1) × (rows + 1) vertices from <paramref name="at"/>, joined into quads.</summary>
    private void Grid(int columns, int rows, Func<int, int, (Vector3 P, Vector3 N, Vector2 Uv)> at)
    {
        int start = _pos.Count;
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= columns; i++)
            {
                var (p, n, uv) = at(i, j);
                Vertex(p, n, uv);
            }
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int a = start + j * (columns + 1) + i, b = a + 1, c = a + columns + 1, d = c + 1;
                Triangle(a, b, d);
                Triangle(a, d, c);
            }
    }

    private static (Vector3 U, Vector3 V) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        return (u, Vector3.Cross(axis, u));
    }

    /// <summary>An ellipsoid; <paramref name="bump"/> pushes each point out along its direction (rocks).</summary>
    public MeshKit Ellipsoid(Vector3 centre, Vector3 radii, int sides = 12, int rings = 8, Func<Vector3, float>? bump = null, Quaternion? turn = null)
    {
        var q = turn ?? Quaternion.Identity;
        Grid(sides, rings, (i, j) =>
        {
            float lon = MathF.Tau * i / sides, lat = MathF.PI * j / rings - MathF.PI / 2f;
            var dir = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
            float k = bump?.Invoke(dir) ?? 1f;
            var p = dir * radii * k;
            var n = Vector3.Normalize(dir / Vector3.Max(radii, new Vector3(1e-4f)));
            return (centre + Vector3.Transform(p, q), Vector3.Transform(n, q), new Vector2((float)i / sides, (float)j / rings));
        });
        return this;
    }

    /// <summary>
    /// Part of an ellipsoid's surface between two longitudes (0: +z, growing towards +x) and two latitudes,
    /// in degrees; the texture spans it once, u from the first longitude, v from the top latitude down.
    /// </summary>
    public MeshKit Patch(Vector3 centre, Vector3 radii, float lon0, float lon1, float lat0, float lat1, int columns = 8, int rows = 6)
    {
        const float deg = MathF.PI / 180f;
        Grid(columns, rows, (i, j) =>
        {
            float lon = (lon0 + (lon1 - lon0) * i / columns) * deg, lat = (lat1 - (lat1 - lat0) * j / rows) * deg;
            var dir = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
            return (centre + dir * radii, Vector3.Normalize(dir / radii), new Vector2((float)i / columns, (float)j / rows));
        });
        return this;
    }

    /// <summary>A dome seen from inside, from the zenith (v = 0) down to a little below the horizon (v = 1).</summary>
    public MeshKit Dome(Vector3 centre, float radius, int sides = 16, int rings = 6, float uRepeat = 2f)
    {
        const float below = -12f * MathF.PI / 180f;
        Grid(sides, rings, (i, j) =>
        {
            float lon = MathF.Tau * i / sides, lat = MathF.PI / 2f - (MathF.PI / 2f - below) * j / rings;
            var dir = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
            return (centre + dir * radius, -dir, new Vector2(uRepeat * i / sides, Math.Min(1f, (float)j / rings * 1.1f)));
        });
        return this;
    }

    /// <summary>A capsule between <paramref name="a"/> and <paramref name="b"/>; the texture wraps once around and runs along it.</summary>
    public MeshKit Capsule(Vector3 a, Vector3 b, float radius, int sides = 10, int capRings = 3, float radiusB = -1f)
    {
        float rb = radiusB < 0f ? radius : radiusB;
        var axis = b - a;
        float length = axis.Length();
        axis = length > 1e-6f ? axis / length : Vector3.UnitY;
        var (u, v) = Basis(axis);
        int rows = 2 * capRings + 1;
        Grid(sides, rows, (i, j) =>
        {
            // Rows 0..capRings: the cap at a; the rest: the cap at b.
            bool atB = j > capRings;
            int k = atB ? j - capRings - 1 : j;
            float lat = atB ? MathF.PI / 2f * k / capRings : MathF.PI / 2f * (k - capRings) / capRings;
            float r = atB ? rb : radius;
            var centre = atB ? b : a;
            float lon = MathF.Tau * i / sides;
            var around = u * MathF.Cos(lon) + v * MathF.Sin(lon);
            var n = around * MathF.Cos(lat) + axis * MathF.Sin(lat);
            float along = atB ? 0.5f + 0.5f * k / capRings : 0.5f * k / capRings;
            return (centre + n * r, n, new Vector2((float)i / sides, 1f - along));
        });
        return this;
    }

    /// <summary>A tapered cylinder from <paramref name="bottom"/> to <paramref name="top"/>, closed at both ends; a top radius of 0 is a cone.</summary>
    public MeshKit Cylinder(Vector3 bottom, Vector3 top, float rBottom, float rTop, int sides = 10, float uRepeat = 1f, float vRepeat = 1f, bool caps = true)
    {
        var axis = top - bottom;
        float length = axis.Length();
        axis /= length;
        var (u, v) = Basis(axis);
        float slope = (rBottom - rTop) / length;
        Grid(sides, 1, (i, j) =>
        {
            float lon = MathF.Tau * i / sides;
            var around = u * MathF.Cos(lon) + v * MathF.Sin(lon);
            var n = Vector3.Normalize(around + axis * slope);
            return ((j == 0 ? bottom : top) + around * (j == 0 ? rBottom : rTop), n, new Vector2(uRepeat * i / sides, vRepeat * (1 - j)));
        });
        if (!caps) return this;
        foreach (var (c, r, n) in new[] { (bottom, rBottom, -axis), (top, rTop, axis) })
        {
            if (r <= 0f) continue;
            int centre = Vertex(c, n, new Vector2(0.5f, 0.5f));
            int first = _pos.Count;
            for (int i = 0; i < sides; i++)
            {
                float lon = MathF.Tau * i / sides;
                Vertex(c + (u * MathF.Cos(lon) + v * MathF.Sin(lon)) * r, n, new Vector2(0.5f + 0.5f * MathF.Cos(lon), 0.5f + 0.5f * MathF.Sin(lon)));
            }
            for (int i = 0; i < sides; i++) Triangle(centre, first + i, first + (i + 1) % sides);
        }
        return this;
    }

    /// <summary>A box turned by <paramref name="yaw"/> degrees about y; each face is textured in world units (one repeat per <paramref name="unit"/>).</summary>
    public MeshKit Box(Vector3 centre, Vector3 size, float yaw = 0f, float unit = 1f, bool bottom = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var h = size / 2f;
        foreach (var (n, a, b) in new[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        })
        {
            if (!bottom && n.Y < 0f) continue;
            var c = n * Vector3.Dot(h, Vector3.Abs(n));
            var du = a * Vector3.Dot(h, a);
            var dv = b * Vector3.Dot(h, b);
            float su = 2f * Vector3.Dot(h, a) / unit, sv = 2f * Vector3.Dot(h, b) / unit;
            Quad(centre + Vector3.Transform(c - du - dv, q), centre + Vector3.Transform(c + du - dv, q),
                 centre + Vector3.Transform(c + du + dv, q), centre + Vector3.Transform(c - du + dv, q),
                 Vector3.Transform(n, q), new Vector2(su, sv));
        }
        return this;
    }

    /// <summary>A box of eight shared corners, each with its normal pointing out from the centre, so it shades like a
    /// rounded lump: the cheapest solid that still reads as a limb in the distance. <paramref name="taper"/> scales
    /// the bottom face across (a waist).</summary>
    public MeshKit Block(Vector3 centre, Vector3 half, float taper = 1f)
    {
        int start = _pos.Count;
        for (int i = 0; i < 8; i++)
        {
            var s = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
            var across = s.Y < 0f ? new Vector3(taper, 1f, taper) : Vector3.One;
            Vertex(centre + s * half * across, Vector3.Normalize(s / half), new Vector2((i & 1) ^ ((i >> 2) & 1), (i >> 1) & 1));
        }
        // Each face as two triangles; the winding is set from the normals.
        foreach (var (a, b, c, d) in new[] { (0, 1, 3, 2), (4, 5, 7, 6), (0, 1, 5, 4), (2, 3, 7, 6), (0, 2, 6, 4), (1, 3, 7, 5) })
        {
            Triangle(start + a, start + b, start + c);
            Triangle(start + a, start + c, start + d);
        }
        return this;
    }

    /// <summary>A flat four-cornered face, corners in order around it; the texture spans <paramref name="repeat"/>.</summary>
    public MeshKit Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 repeat)
    {
        int i0 = Vertex(a, normal, new Vector2(0, repeat.Y)), i1 = Vertex(b, normal, new Vector2(repeat.X, repeat.Y));
        int i2 = Vertex(c, normal, new Vector2(repeat.X, 0)), i3 = Vertex(d, normal, new Vector2(0, 0));
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
        return this;
    }

    /// <summary>A quad whose normal is worked out from its corners (counter-clockwise seen from the front).</summary>
    public MeshKit Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 repeat)
        => Quad(a, b, c, d, Vector3.Normalize(Vector3.Cross(c - a, d - b)), repeat);

    /// <summary>A triangle whose normal is worked out from its corners (counter-clockwise seen from the front).</summary>
    public MeshKit Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 repeat)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = Vertex(a, n, new Vector2(0, repeat.Y)), i1 = Vertex(b, n, new Vector2(repeat.X, repeat.Y)), i2 = Vertex(c, n, new Vector2(repeat.X * 0.5f, 0));
        Triangle(i0, i1, i2);
        return this;
    }

    /// <summary>A height field over x0..x1, z0..z1 in cells, textured in world units.</summary>
    public MeshKit Terrain(float x0, float z0, float x1, float z1, int cellsX, int cellsZ, Func<float, float, float> height, float unit)
    {
        Vector3 P(float x, float z) => new(x, height(x, z), z);
        Grid(cellsX, cellsZ, (i, j) =>
        {
            float x = x0 + (x1 - x0) * i / cellsX, z = z0 + (z1 - z0) * j / cellsZ;
            const float e = 0.5f;
            var n = Vector3.Normalize(Vector3.Cross(P(x, z + e) - P(x, z - e), P(x + e, z) - P(x - e, z)));
            return (P(x, z), n, new Vector2(x / unit, z / unit));
        });
        return this;
    }

    /// <summary>A height field on the grid lines <paramref name="xs"/> × <paramref name="zs"/> (dense where the ground bends), textured in world units.</summary>
    public MeshKit Terrain(float[] xs, float[] zs, Func<float, float, float> height, float unit)
    {
        Vector3 P(float x, float z) => new(x, height(x, z), z);
        Grid(xs.Length - 1, zs.Length - 1, (i, j) =>
        {
            float x = xs[i], z = zs[j];
            const float e = 0.5f;
            var n = Vector3.Normalize(Vector3.Cross(P(x, z + e) - P(x, z - e), P(x + e, z) - P(x - e, z)));
            return (P(x, z), n, new Vector2(x / unit, z / unit));
        });
        return this;
    }

    /// <summary>A flat convex outline at height <paramref name="y"/>, facing up, textured in world units.</summary>
    public MeshKit Flat(IReadOnlyList<Vector2> outline, float y, float unit)
    {
        int first = _pos.Count;
        foreach (var p in outline) Vertex(new Vector3(p.X, y, p.Y), Vector3.UnitY, p / unit);
        for (int i = 1; i + 1 < outline.Count; i++) Triangle(first, first + i, first + i + 1);
        return this;
    }

    /// <summary>The primitive, bound to joints when any part was (every vertex whole to one joint).</summary>
    public GltfMeshData Build(int material)
    {
        bool skinned = _joint.Exists(j => j >= 0);
        return new GltfMeshData
        {
            Positions = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Uvs = _uv.ToArray(),
            Indices = _idx.ToArray(),
            Material = material,
            Joints = skinned ? _joint.Select(j => new Vector4(Math.Max(j, 0), 0, 0, 0)).ToArray() : null,
            Weights = skinned ? _joint.Select(_ => new Vector4(1, 0, 0, 0)).ToArray() : null,
        };
    }
}

using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Navigation;

/// <summary>
/// A navigation mesh in the map's own space: convex polygons over shared vertices, the neighbour across
/// every edge, an area type per polygon, the bounds of the geometry it was built from, and a grid over
/// x and z that finds the polygons near a point. Polygons wind counter-clockwise seen with x to the right
/// and z upwards; edge i of a polygon runs from its vertex i to vertex i + 1, and its neighbour is -1 at
/// a wall. Made by <see cref="Create"/> or read from the bundle format (<see cref="Read"/>); immutable.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>The polygon type of off-mesh links; corners entering one are flagged.</summary>
    public const byte OffMeshLinkArea = 1;
    public const int MaxPolygons = 1 << 20;
    public const int MaxVertices = 1 << 22;
    private static ReadOnlySpan<byte> Magic => "LNAV"u8;
    private const int FormatVersion = 1;

    private readonly Vector3[] _vertices;
    private readonly int[] _polyStart;   // polygon p owns _polyVerts[_polyStart[p] .. _polyStart[p + 1])
    private readonly int[] _polyVerts;
    private readonly int[] _neighbours;  // parallel to _polyVerts
    private readonly byte[] _areas;
    private readonly Vector3[] _polyMin, _polyMax;
    // Grid over x and z: cell (cx, cz) lists polygons whose box overlaps it.
    private readonly float _gridX, _gridZ, _cell;
    private readonly int _cols, _rows;
    private readonly int[] _cellStart, _cellPolys;
    private readonly int[] _polyCellX, _polyCellZ;

    private NavMeshData(Vector3[] vertices, int[] polyStart, int[] polyVerts, int[] neighbours, byte[] areas, Bounds sourceBounds, float cellSize)
    {
        _vertices = vertices;
        _polyStart = polyStart;
        _polyVerts = polyVerts;
        _neighbours = neighbours;
        _areas = areas;
        SourceBounds = sourceBounds;
        int n = areas.Length;
        _polyMin = new Vector3[n];
        _polyMax = new Vector3[n];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int p = 0; p < n; p++)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (int i = polyStart[p]; i < polyStart[p + 1]; i++)
            {
                lo = Vector3.Min(lo, vertices[polyVerts[i]]);
                hi = Vector3.Max(hi, vertices[polyVerts[i]]);
            }
            _polyMin[p] = lo;
            _polyMax[p] = hi;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        if (n == 0) { min = max = Vector3.Zero; }
        Bounds = Bounds.FromMinMax(min, max);

        float extent = MathF.Max(max.X - min.X, max.Z - min.Z);
        _cell = cellSize > 0 ? cellSize : MathF.Max(1f, MathF.Sqrt(MathF.Max(1f, (max.X - min.X) * (max.Z - min.Z)) / MathF.Max(1, n)) * 2f);
        // A grid never grows past 1024 cells a side, whatever the cell size asked for.
        _cell = MathF.Max(_cell, extent / 1024f);
        _gridX = min.X;
        _gridZ = min.Z;
        _cols = Math.Max(1, (int)MathF.Floor((max.X - min.X) / _cell) + 1);
        _rows = Math.Max(1, (int)MathF.Floor((max.Z - min.Z) / _cell) + 1);
        _polyCellX = new int[n];
        _polyCellZ = new int[n];
        var counts = new int[_cols * _rows + 1];
        for (int p = 0; p < n; p++)
        {
            CellRange(_polyMin[p], _polyMax[p], out int x0, out int z0, out int x1, out int z1);
            _polyCellX[p] = x0;
            _polyCellZ[p] = z0;
            for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) counts[z * _cols + x]++;
        }
        _cellStart = new int[_cols * _rows + 1];
        for (int c = 0; c < _cols * _rows; c++) _cellStart[c + 1] = _cellStart[c] + counts[c];
        _cellPolys = new int[_cellStart[^1]];
        Array.Clear(counts);
        for (int p = 0; p < n; p++)
        {
            CellRange(_polyMin[p], _polyMax[p], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * _cols + x;
                    _cellPolys[_cellStart[c] + counts[c]++] = p;
                }
        }
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public int PolygonCount => _areas.Length;
    /// <summary>Box of the polygons.</summary>
    public Bounds Bounds { get; }
    /// <summary>Box of the geometry the mesh was built from (a map's extent).</summary>
    public Bounds SourceBounds { get; }
    public float GridCellSize => _cell;

    public ReadOnlySpan<int> PolygonVertices(int polygon) => _polyVerts.AsSpan(_polyStart[polygon], _polyStart[polygon + 1] - _polyStart[polygon]);
    public ReadOnlySpan<int> PolygonNeighbours(int polygon) => _neighbours.AsSpan(_polyStart[polygon], _polyStart[polygon + 1] - _polyStart[polygon]);
    public byte Area(int polygon) => _areas[polygon];
    public Vector3 PolygonMin(int polygon) => _polyMin[polygon];
    public Vector3 PolygonMax(int polygon) => _polyMax[polygon];

    public Vector3 Centroid(int polygon)
    {
        var sum = Vector3.Zero;
        var v = PolygonVertices(polygon);
        foreach (var i in v) sum += _vertices[i];
        return sum / v.Length;
    }

    // ---------- building ----------

    /// <summary>
    /// A mesh from polygons over <paramref name="vertices"/>. Each polygon must be convex in x and z;
    /// clockwise ones are turned round. Neighbours are found through edges that two polygons share.
    /// </summary>
    public static NavMeshData Create(IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> polygons, IReadOnlyList<byte>? areas = null, Bounds? sourceBounds = null, float gridCellSize = 0)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        if (areas != null && areas.Count != polygons.Count) throw new ArgumentException("One area per polygon.", nameof(areas));
        var verts = vertices.ToArray();
        var start = new int[polygons.Count + 1];
        var list = new List<int>();
        for (int p = 0; p < polygons.Count; p++)
        {
            var poly = polygons[p] ?? throw new ArgumentException("A polygon is null.", nameof(polygons));
            var oriented = (int[])poly.Clone();
            foreach (var i in oriented)
                if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"Polygon {p} names a vertex that does not exist.", nameof(polygons));
            if (SignedArea2(verts, oriented) < 0) Array.Reverse(oriented);
            list.AddRange(oriented);
            start[p + 1] = list.Count;
        }
        var polyVerts = list.ToArray();
        var areaArray = areas?.ToArray() ?? new byte[polygons.Count];
        string? error = Validate(verts, start, polyVerts);
        if (error != null) throw new ArgumentException(error, nameof(polygons));
        var neighbours = FindNeighbours(start, polyVerts);
        var bounds = sourceBounds ?? BoundsOf(verts);
        return new NavMeshData(verts, start, polyVerts, neighbours, areaArray, bounds, gridCellSize);
    }

    private static Bounds BoundsOf(Vector3[] verts)
    {
        if (verts.Length == 0) return default;
        var lo = verts[0];
        var hi = verts[0];
        foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        return Bounds.FromMinMax(lo, hi);
    }

    private static float SignedArea2(Vector3[] verts, ReadOnlySpan<int> poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = verts[poly[i]];
            var q = verts[poly[(i + 1) % poly.Length]];
            a += p.X * q.Z - p.Z * q.X;
        }
        return a;
    }

    private static string? Validate(Vector3[] verts, int[] start, int[] polyVerts)
    {
        if (verts.Length > MaxVertices || start.Length - 1 > MaxPolygons) return "The mesh is too large.";
        foreach (var v in verts)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return "A vertex is not a finite number.";
        for (int p = 0; p + 1 < start.Length; p++)
        {
            int n = start[p + 1] - start[p];
            if (n < 3) return $"Polygon {p} has fewer than three vertices.";
            var poly = polyVerts.AsSpan(start[p], n);
            foreach (var i in poly)
                if ((uint)i >= (uint)verts.Length) return $"Polygon {p} names a vertex that does not exist.";
            if (SignedArea2(verts, poly) <= 0) return $"Polygon {p} has no area.";
            for (int i = 0; i < n; i++)
            {
                var a = verts[poly[i]];
                var b = verts[poly[(i + 1) % n]];
                var c = verts[poly[(i + 2) % n]];
                // Collinear points are allowed (an edge split where a neighbour's corner touches it).
                if (NavGeometry.Cross2D(b - a, c - b) < -1e-4f * (1f + (b - a).Length() * (c - b).Length())) return $"Polygon {p} is not convex.";
            }
        }
        return null;
    }

    private static int[] FindNeighbours(int[] start, int[] polyVerts)
    {
        var neighbours = new int[polyVerts.Length];
        Array.Fill(neighbours, -1);
        var edges = new Dictionary<(int, int), int>();
        for (int p = 0; p + 1 < start.Length; p++)
        {
            int s = start[p], n = start[p + 1] - s;
            for (int i = 0; i < n; i++)
            {
                int a = polyVerts[s + i], b = polyVerts[s + (i + 1) % n];
                // The neighbour walks the same edge the other way round.
                if (edges.Remove((b, a), out int other))
                {
                    neighbours[s + i] = EdgeOwner(start, other);
                    neighbours[other] = p;
                }
                else edges.TryAdd((a, b), s + i);
            }
        }
        return neighbours;
    }

    private static int EdgeOwner(int[] start, int edgeSlot)
    {
        int lo = 0, hi = start.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (start[mid] <= edgeSlot) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    // ---------- the bundle format ----------

    /// <summary>The bytes of the bundle format: a header, vertices, polygons, areas and neighbours, little-endian.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            WriteVector(w, SourceBounds.Center);
            WriteVector(w, SourceBounds.Extents);
            w.Write(_cell);
            w.Write(_vertices.Length);
            foreach (var v in _vertices) WriteVector(w, v);
            w.Write(PolygonCount);
            for (int p = 0; p < PolygonCount; p++)
            {
                w.Write((ushort)(_polyStart[p + 1] - _polyStart[p]));
                w.Write(_areas[p]);
            }
            foreach (var i in _polyVerts) w.Write(i);
            foreach (var i in _neighbours) w.Write(i);
        }
        return ms.ToArray();
    }

    /// <summary>Reads the bundle format; anything malformed throws <see cref="InvalidDataException"/>.</summary>
    public static NavMeshData Read(ReadOnlySpan<byte> bytes)
    {
        var r = new SpanReader(bytes);
        if (bytes.Length < 8 || !bytes[..4].SequenceEqual(Magic)) throw new InvalidDataException("Not a navigation mesh.");
        r.Skip(4);
        int version = r.Int();
        if (version != FormatVersion) throw new InvalidDataException($"Navigation mesh format {version} is not known.");
        var center = r.Vector();
        var extents = r.Vector();
        float cell = r.Float();
        int vertexCount = r.Count(MaxVertices, 12);
        var verts = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++) verts[i] = r.Vector();
        int polyCount = r.Count(MaxPolygons, 3);
        var start = new int[polyCount + 1];
        var areas = new byte[polyCount];
        for (int p = 0; p < polyCount; p++)
        {
            start[p + 1] = start[p] + r.UShort();
            areas[p] = r.Byte();
        }
        int total = start[polyCount];
        if ((long)total * 8 > r.Remaining) throw new InvalidDataException("Navigation mesh is cut short.");
        var polyVerts = new int[total];
        for (int i = 0; i < total; i++) polyVerts[i] = r.Int();
        var stored = new int[total];
        for (int i = 0; i < total; i++) stored[i] = r.Int();
        if (r.Remaining != 0) throw new InvalidDataException("Navigation mesh has trailing bytes.");
        if (!float.IsFinite(cell) || cell < 0 || !float.IsFinite(center.X + center.Y + center.Z + extents.X + extents.Y + extents.Z))
            throw new InvalidDataException("Navigation mesh header holds bad numbers.");
        string? error = Validate(verts, start, polyVerts);
        if (error != null) throw new InvalidDataException("Navigation mesh: " + error);
        var neighbours = FindNeighbours(start, polyVerts);
        if (!neighbours.AsSpan().SequenceEqual(stored)) throw new InvalidDataException("Navigation mesh: the neighbours do not match the shared edges.");
        return new NavMeshData(verts, start, polyVerts, neighbours, areas, new Bounds(center, extents), cell);
    }

    private static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    private ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> _b;
        private int _at;
        public SpanReader(ReadOnlySpan<byte> b) { _b = b; _at = 0; }
        public readonly int Remaining => _b.Length - _at;
        private ReadOnlySpan<byte> Take(int n)
        {
            if (Remaining < n) throw new InvalidDataException("Navigation mesh is cut short.");
            var s = _b.Slice(_at, n);
            _at += n;
            return s;
        }
        public void Skip(int n) => Take(n);
        public int Int() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public ushort UShort() => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public byte Byte() => Take(1)[0];
        public float Float() => System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public Vector3 Vector() => new(Float(), Float(), Float());
        public int Count(int max, int bytesEach)
        {
            int n = Int();
            if (n < 0 || n > max || (long)n * bytesEach > Remaining) throw new InvalidDataException("Navigation mesh holds a bad count.");
            return n;
        }
    }

    // ---------- local-space queries ----------

    private void CellRange(Vector3 lo, Vector3 hi, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((lo.X - _gridX) / _cell), 0, _cols - 1);
        z0 = Math.Clamp((int)MathF.Floor((lo.Z - _gridZ) / _cell), 0, _rows - 1);
        x1 = Math.Clamp((int)MathF.Floor((hi.X - _gridX) / _cell), 0, _cols - 1);
        z1 = Math.Clamp((int)MathF.Floor((hi.Z - _gridZ) / _cell), 0, _rows - 1);
    }

    /// <summary>
    /// Calls <paramref name="visit"/> once for each polygon whose box overlaps the box [lo, hi]; stops when it
    /// answers false. Allocation-free: the visitor is a struct.
    /// </summary>
    internal void ForEachPolygonIn<TVisitor>(Vector3 lo, Vector3 hi, ref TVisitor visit) where TVisitor : struct, IPolygonVisitor
    {
        if (PolygonCount == 0) return;
        var b = Bounds;
        if (hi.X < b.Min.X || hi.Z < b.Min.Z || lo.X > b.Max.X || lo.Z > b.Max.Z || hi.Y < b.Min.Y || lo.Y > b.Max.Y) return;
        CellRange(lo, hi, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _cols + x;
                for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                {
                    int p = _cellPolys[k];
                    // A polygon spanning several cells is visited from the first cell both ranges share.
                    if (x != Math.Max(x0, _polyCellX[p]) || z != Math.Max(z0, _polyCellZ[p])) continue;
                    var pl = _polyMin[p];
                    var ph = _polyMax[p];
                    if (ph.X < lo.X || ph.Y < lo.Y || ph.Z < lo.Z || pl.X > hi.X || pl.Y > hi.Y || pl.Z > hi.Z) continue;
                    if (!visit.Visit(p)) return;
                }
            }
    }

    /// <summary>Whether (x, z) lies inside the polygon or on its border.</summary>
    public bool ContainsXZ(int polygon, float x, float z)
    {
        var poly = PolygonVertices(polygon);
        var prev = _vertices[poly[^1]];
        for (int i = 0; i < poly.Length; i++)
        {
            var cur = _vertices[poly[i]];
            if (NavGeometry.Cross2D(cur - prev, new Vector3(x - prev.X, 0, z - prev.Z)) < -1e-5f) return false;
            prev = cur;
        }
        return true;
    }

    /// <summary>The height of the polygon's surface over (x, z), from the triangle fan that holds the point.</summary>
    public float HeightAt(int polygon, float x, float z)
    {
        var poly = PolygonVertices(polygon);
        var a = _vertices[poly[0]];
        float best = a.Y, bestErr = float.MaxValue;
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            var b = _vertices[poly[i]];
            var c = _vertices[poly[i + 1]];
            if (NavGeometry.Barycentric2D(a, b, c, x, z, out float u, out float v, out float w, out float err))
                return a.Y * u + b.Y * v + c.Y * w;
            if (err < bestErr) { bestErr = err; best = a.Y * u + b.Y * v + c.Y * w; }
        }
        return best;
    }

    /// <summary>The point of the polygon nearest to <paramref name="p"/> in x and z, on its surface.</summary>
    public Vector3 ClosestPoint(int polygon, Vector3 p, out bool inside)
    {
        inside = ContainsXZ(polygon, p.X, p.Z);
        if (inside) return new Vector3(p.X, HeightAt(polygon, p.X, p.Z), p.Z);
        var poly = PolygonVertices(polygon);
        float bestD = float.MaxValue;
        var best = Vector3.Zero;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = _vertices[poly[i]];
            var b = _vertices[poly[(i + 1) % poly.Length]];
            float d = NavGeometry.DistancePointSegment2D(p, a, b, out float t);
            if (d < bestD) { bestD = d; best = Vector3.Lerp(a, b, t); }
        }
        return best;
    }

    /// <summary>The edge of <paramref name="from"/> shared with <paramref name="to"/>, widened over collinear pieces: left and right as seen walking across it.</summary>
    public bool PortalPoints(int from, int to, out Vector3 left, out Vector3 right)
    {
        var poly = PolygonVertices(from);
        var nb = PolygonNeighbours(from);
        int n = poly.Length;
        for (int i = 0; i < n; i++)
        {
            if (nb[i] != to) continue;
            int first = i, last = i;
            // An edge split into pieces (a neighbour's corner touching it) may face the same polygon twice in a row.
            while (nb[(first - 1 + n) % n] == to && (first - 1 + n) % n != i) first = (first - 1 + n) % n;
            while (nb[(last + 1) % n] == to && (last + 1) % n != first) last = (last + 1) % n;
            right = _vertices[poly[first]];
            left = _vertices[poly[(last + 1) % n]];
            return true;
        }
        left = right = default;
        return false;
    }
}

/// <summary>A visitor of polygons found by a box search.</summary>
internal interface IPolygonVisitor
{
    bool Visit(int polygon);
}

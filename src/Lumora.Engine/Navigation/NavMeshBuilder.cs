using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Navigation;

/// <summary>
/// Makes a navigation mesh from a map's triangles. The geometry is sampled on a grid of columns: each column
/// keeps the surfaces that are flat enough and have room above them; from seed points (where characters
/// stand) the walkable cells are flooded through steps no higher than the climb; the area is pulled back from
/// walls and drops by the agent's radius; cells on the same plane are merged into rectangles, and rectangle
/// edges are split where a neighbour's corner touches them so that every shared edge is shared exactly.
/// One walkable layer per column: where surfaces are stacked, the one flooded first is kept.
/// </summary>
public static class NavMeshBuilder
{
    private struct SpanRec
    {
        public float Min, Max;
        public bool Walkable;
        public int Plane;
    }

    public static NavMeshData Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> seeds, NavBuildSettings? settings = null)
    {
        var s = settings ?? new NavBuildSettings();
        if (!(s.CellSize > 0) || s.AgentRadius < 0 || !(s.AgentHeight > 0) || s.MaxClimb < 0) throw new ArgumentException("Bad build settings.", nameof(settings));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        if (vertices.Length == 0) return NavMeshData.Create([], []);
        float cs = s.CellSize;
        var gmin = new Vector3(float.MaxValue);
        var gmax = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X + v.Y + v.Z)) throw new ArgumentException("A vertex is not a finite number.", nameof(vertices));
            gmin = Vector3.Min(gmin, v);
            gmax = Vector3.Max(gmax, v);
        }
        float ox = MathF.Floor(gmin.X / cs) * cs, oz = MathF.Floor(gmin.Z / cs) * cs;
        int w = Math.Max(1, (int)MathF.Ceiling((gmax.X - ox) / cs - 1e-4f));
        int h = Math.Max(1, (int)MathF.Ceiling((gmax.Z - oz) / cs - 1e-4f));
        if ((long)w * h > 16_000_000) throw new ArgumentException("The geometry is too large for this cell size.", nameof(vertices));

        // 1. Sample every triangle into the columns it covers.
        var planes = new List<(Vector3 N, float D)>();
        var planeIds = new Dictionary<(int, int, int, int), int>();
        var cells = new List<SpanRec>?[w * h];
        float cosSlope = MathF.Cos(s.MaxSlopeDegrees * MathF.PI / 180f);
        Span<Vector3> poly = stackalloc Vector3[12];
        Span<Vector3> tmp = stackalloc Vector3[12];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = vertices[indices[t]];
            var b = vertices[indices[t + 1]];
            var c = vertices[indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            // A steep face lying on a cell border is counted in the cell behind it (inside its solid), so that
            // a wall's cells are exactly its own and a closed box is ringed by blocked cells.
            var shift = MathF.Abs(n.Y) < 0.1f ? -n * (cs * 0.01f) : Vector3.Zero;
            if (n.Y < 0) n = -n;
            a += shift;
            b += shift;
            c += shift;
            bool walkable = n.Y >= cosSlope;
            int plane = -1;
            if (walkable)
            {
                float d = -Vector3.Dot(n, a);
                var key = ((int)MathF.Round(n.X * 1e4f), (int)MathF.Round(n.Y * 1e4f), (int)MathF.Round(n.Z * 1e4f), (int)MathF.Round(d * 1e3f));
                if (!planeIds.TryGetValue(key, out plane))
                {
                    plane = planes.Count;
                    planes.Add((n, d));
                    planeIds[key] = plane;
                }
            }
            float tminX = MathF.Min(a.X, MathF.Min(b.X, c.X)), tmaxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float tminZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), tmaxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            int x0 = Math.Clamp((int)MathF.Floor((tminX - ox) / cs), 0, w - 1), x1 = Math.Clamp((int)MathF.Floor((tmaxX - ox) / cs), 0, w - 1);
            int z0 = Math.Clamp((int)MathF.Floor((tminZ - oz) / cs), 0, h - 1), z1 = Math.Clamp((int)MathF.Floor((tmaxZ - oz) / cs), 0, h - 1);
            // Cells are shrunk a hair, so that a face lying on a cell border belongs to the cell it faces into only.
            float eps = cs * 1e-3f;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    poly[0] = a; poly[1] = b; poly[2] = c;
                    int count = 3;
                    float cx0 = ox + x * cs + eps, cx1 = ox + (x + 1) * cs - eps, cz0 = oz + z * cs + eps, cz1 = oz + (z + 1) * cs - eps;
                    count = Clip(poly, count, tmp, 0, cx0, +1); if (count == 0) continue;
                    count = Clip(tmp, count, poly, 0, cx1, -1); if (count == 0) continue;
                    count = Clip(poly, count, tmp, 2, cz0, +1); if (count == 0) continue;
                    count = Clip(tmp, count, poly, 2, cz1, -1); if (count == 0) continue;
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int i = 0; i < count; i++) { lo = MathF.Min(lo, poly[i].Y); hi = MathF.Max(hi, poly[i].Y); }
                    (cells[z * w + x] ??= new List<SpanRec>()).Add(new SpanRec { Min = lo, Max = hi, Walkable = walkable, Plane = plane });
                }
        }

        // 2. Merge each column's spans; walkable tops with room above become nodes.
        var nodeStart = new int[w * h + 1];
        var nodeHeight = new List<float>();
        var nodePlane = new List<int>();
        var nodeCeiling = new List<float>();
        const float mergeGap = 0.05f;
        for (int ci = 0; ci < w * h; ci++)
        {
            nodeStart[ci] = nodeHeight.Count;
            var list = cells[ci];
            if (list == null) continue;
            list.Sort(static (p, q) => p.Min.CompareTo(q.Min));
            int m = 0;
            for (int i = 1; i < list.Count; i++)
            {
                var cur = list[m];
                var next = list[i];
                if (next.Min <= cur.Max + mergeGap)
                {
                    if (next.Max > cur.Max + 1e-4f || (MathF.Abs(next.Max - cur.Max) <= 1e-4f && next.Walkable && !cur.Walkable))
                    {
                        cur.Walkable = next.Walkable;
                        cur.Plane = next.Plane;
                    }
                    cur.Max = MathF.Max(cur.Max, next.Max);
                    list[m] = cur;
                }
                else list[++m] = next;
            }
            int merged = m + 1;
            for (int i = 0; i < merged; i++)
            {
                var sp = list[i];
                float ceiling = i + 1 < merged ? list[i + 1].Min : float.PositiveInfinity;
                if (!sp.Walkable || ceiling - sp.Max < s.AgentHeight) continue;
                nodeHeight.Add(sp.Max);
                nodePlane.Add(sp.Plane);
                nodeCeiling.Add(ceiling);
            }
        }
        nodeStart[w * h] = nodeHeight.Count;

        // 3. Flood from the seeds through walkable steps.
        var chosen = new int[w * h];
        Array.Fill(chosen, -1);
        var queue = new Queue<int>();
        void Seed(int cell, int node)
        {
            if (chosen[cell] >= 0) return;
            chosen[cell] = node;
            queue.Enqueue(cell);
        }
        if (seeds.Length == 0)
        {
            for (int ci = 0; ci < w * h; ci++) if (nodeStart[ci + 1] > nodeStart[ci]) Seed(ci, nodeStart[ci]);
        }
        foreach (var seed in seeds)
        {
            int x = (int)MathF.Floor((seed.X - ox) / cs), z = (int)MathF.Floor((seed.Z - oz) / cs);
            if (x < 0 || z < 0 || x >= w || z >= h) continue;
            int ci = z * w + x, best = -1;
            float bestD = s.AgentHeight;
            for (int k = nodeStart[ci]; k < nodeStart[ci + 1]; k++)
            {
                float d = MathF.Abs(nodeHeight[k] - seed.Y);
                if (d <= bestD) { bestD = d; best = k; }
            }
            if (best >= 0) Seed(ci, best);
        }
        while (queue.Count > 0)
        {
            int ci = queue.Dequeue();
            int x = ci % w, z = ci / w;
            int node = chosen[ci];
            for (int dir = 0; dir < 4; dir++)
            {
                int nx = x + (dir == 0 ? 1 : dir == 1 ? -1 : 0), nz = z + (dir == 2 ? 1 : dir == 3 ? -1 : 0);
                if (nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                int nc = nz * w + nx;
                if (chosen[nc] >= 0) continue;
                for (int k = nodeStart[nc]; k < nodeStart[nc + 1]; k++)
                {
                    if (MathF.Abs(nodeHeight[k] - nodeHeight[node]) > s.MaxClimb) continue;
                    if (MathF.Min(nodeCeiling[k], nodeCeiling[node]) - MathF.Max(nodeHeight[k], nodeHeight[node]) < s.AgentHeight) continue;
                    Seed(nc, k);
                    break;
                }
            }
        }

        // 4. Pull the area back from anything that is not walkable ground of about the same height.
        var kept = new bool[w * h];
        int reach = (int)MathF.Ceiling(s.AgentRadius / cs);
        float r2 = s.AgentRadius * s.AgentRadius;
        for (int ci = 0; ci < w * h; ci++)
        {
            if (chosen[ci] < 0) continue;
            int x = ci % w, z = ci / w;
            float hgt = nodeHeight[chosen[ci]];
            bool keep = true;
            for (int dz = -reach; dz <= reach && keep; dz++)
                for (int dx = -reach; dx <= reach && keep; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    float d2 = (dx * dx + dz * dz) * cs * cs;
                    if (d2 > r2 + 1e-6f) continue;
                    int nx = x + dx, nz = z + dz;
                    bool blocked = nx < 0 || nz < 0 || nx >= w || nz >= h || chosen[nz * w + nx] < 0
                        || MathF.Abs(nodeHeight[chosen[nz * w + nx]] - hgt) > s.MaxClimb * Math.Max(Math.Abs(dx), Math.Abs(dz));
                    if (blocked) keep = false;
                }
            kept[ci] = keep;
        }

        // 5. Rectangles of cells on one plane.
        var assigned = new bool[w * h];
        var rects = new List<(int X0, int Z0, int X1, int Z1, int Plane)>();
        int PlaneOf(int ci) => nodePlane[chosen[ci]];
        bool Free(int ci, int plane) => kept[ci] && !assigned[ci] && PlaneOf(ci) == plane;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int ci = z * w + x;
                if (!kept[ci] || assigned[ci]) continue;
                int plane = PlaneOf(ci);
                int x1 = x + 1;
                while (x1 < w && Free(z * w + x1, plane)) x1++;
                int z1 = z + 1;
                while (z1 < h)
                {
                    bool row = true;
                    for (int xx = x; xx < x1 && row; xx++) row = Free(z1 * w + xx, plane);
                    if (!row) break;
                    z1++;
                }
                for (int zz = z; zz < z1; zz++) for (int xx = x; xx < x1; xx++) assigned[zz * w + xx] = true;
                rects.Add((x, z, x1, z1, plane));
            }

        // 6. Corners shared between rectangles that meet at the same height.
        var verts = new List<Vector3>();
        var atCorner = new Dictionary<(int, int), List<int>>();
        int Vertex(int gx, int gz, int plane)
        {
            var (n, d) = planes[plane];
            float x = ox + gx * cs, z = oz + gz * cs;
            float y = -(n.X * x + n.Z * z + d) / n.Y;
            // Corners within a climbable step of each other are one vertex, so that a low step joins its
            // two sides (the polygon on the higher side is bent down to meet it, never by more than the climb).
            if (!atCorner.TryGetValue((gx, gz), out var l)) atCorner[(gx, gz)] = l = new List<int>();
            foreach (int existing in l)
                if (MathF.Abs(verts[existing].Y - y) <= s.MaxClimb + 1e-3f) return existing;
            int id = verts.Count;
            verts.Add(new Vector3(x, y, z));
            l.Add(id);
            return id;
        }
        var corners = new List<(int A, int B, int C, int D, int X0, int Z0, int X1, int Z1)>();
        foreach (var r in rects)
            corners.Add((Vertex(r.X0, r.Z0, r.Plane), Vertex(r.X1, r.Z0, r.Plane), Vertex(r.X1, r.Z1, r.Plane), Vertex(r.X0, r.Z1, r.Plane), r.X0, r.Z0, r.X1, r.Z1));

        var polys = new List<int[]>();
        var ring = new List<int>();
        foreach (var q in corners)
        {
            ring.Clear();
            // Counter-clockwise with x to the right and z upwards: along +x, up +z, back along -x, down -z.
            Edge(ring, q.A, q.B, q.X0, q.X1, q.Z0, alongX: true);
            Edge(ring, q.B, q.C, q.Z0, q.Z1, q.X1, alongX: false);
            Edge(ring, q.C, q.D, q.X1, q.X0, q.Z1, alongX: true);
            Edge(ring, q.D, q.A, q.Z1, q.Z0, q.X0, alongX: false);
            polys.Add(ring.ToArray());
        }
        return NavMeshData.Create(verts, polys, null, Bounds.FromMinMax(gmin, gmax));

        void Edge(List<int> into, int from, int to, int g0, int g1, int fixedG, bool alongX)
        {
            into.Add(from);
            var pa = verts[from];
            var pb = verts[to];
            int step = g1 > g0 ? 1 : -1;
            for (int g = g0 + step; g != g1; g += step)
            {
                var key = alongX ? (g, fixedG) : (fixedG, g);
                if (!atCorner.TryGetValue(key, out var ids)) continue;
                float t = (g - g0) / (float)(g1 - g0);
                float y = pa.Y + (pb.Y - pa.Y) * t;
                foreach (int id in ids)
                    if (MathF.Abs(verts[id].Y - y) <= s.MaxClimb + 1e-3f) { into.Add(id); break; }
            }
        }
    }

    // One Sutherland–Hodgman step against the plane coordinate[axis] = value, keeping the side of sign.
    private static int Clip(ReadOnlySpan<Vector3> src, int count, Span<Vector3> dst, int axis, float value, int sign)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % count];
            float dp = sign * ((axis == 0 ? p.X : p.Z) - value);
            float dq = sign * ((axis == 0 ? q.X : q.Z) - value);
            if (dp >= 0) { if (n < dst.Length) dst[n++] = p; }
            if ((dp >= 0) != (dq >= 0))
            {
                float t = dp / (dp - dq);
                if (n < dst.Length) dst[n++] = Vector3.Lerp(p, q, t);
            }
        }
        return n;
    }
}

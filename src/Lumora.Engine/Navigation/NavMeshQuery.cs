using System.Numerics;

namespace Lumora.Engine.Navigation;

/// <summary>
/// Searches over the meshes of a <see cref="NavigationWorld"/>: nearest point, surface walk, polygon path
/// (A* with a bounded node pool) and the funnel to corners. A query owns its buffers and allocates nothing
/// per call once they have grown to the largest mesh; use one query from one thread.
/// </summary>
public sealed class NavMeshQuery
{
    /// <summary>Search half-size used by <see cref="CalculatePath(Vector3, Vector3, NavPath)"/> to map its points.</summary>
    public static readonly Vector3 DefaultExtents = new(1f, 1f, 1f);
    private const float HeuristicScale = 0.999f;
    private const int MaxSurfaceVisits = 256;

    private readonly NavigationWorld _world;
    // A* nodes.
    private readonly int[] _nodePoly, _nodeParent, _nodeHeap;
    private readonly float[] _nodeG, _nodeF;
    private readonly Vector3[] _nodePos;
    private readonly bool[] _nodeClosed;
    private int _nodeCount, _heapCount;
    // Per polygon of the mesh being searched: the node that holds it, valid when its stamp is current.
    private int[] _polyNode = [], _polyStamp = [];
    private int _stamp;
    private readonly int[] _surfaceStack = new int[MaxSurfaceVisits];
    private NavLocation[] _straight = new NavLocation[64];
    private StraightPathFlags[] _straightFlags = new StraightPathFlags[64];
    private sbyte[] _straightSides = new sbyte[64];

    public NavMeshQuery(NavigationWorld world, int maxNodes = NavigationWorld.DefaultMaxNodes)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (maxNodes < 1 || maxNodes > 1 << 20) throw new ArgumentOutOfRangeException(nameof(maxNodes));
        _world = world;
        MaxNodes = maxNodes;
        _nodePoly = new int[maxNodes];
        _nodeParent = new int[maxNodes];
        _nodeHeap = new int[maxNodes];
        _nodeG = new float[maxNodes];
        _nodeF = new float[maxNodes];
        _nodePos = new Vector3[maxNodes];
        _nodeClosed = new bool[maxNodes];
        _heapPos = new int[maxNodes];
    }

    public NavigationWorld World => _world;
    public int MaxNodes { get; }

    // ---------- nearest point ----------

    private struct NearestVisitor : IPolygonVisitor
    {
        public NavMeshData Data;
        public Vector3 Point;
        public float BestDistance;
        public int Best;
        public Vector3 BestPoint;

        public bool Visit(int polygon)
        {
            var c = Data.ClosestPoint(polygon, Point, out _);
            float d = Vector3.DistanceSquared(c, Point);
            if (d < BestDistance) { BestDistance = d; Best = polygon; BestPoint = c; }
            return true;
        }
    }

    /// <summary>
    /// The point of the meshes nearest to <paramref name="point"/> among the polygons that overlap the box of
    /// half-size <paramref name="halfExtents"/> around it. False (and an invalid location) when no polygon does.
    /// </summary>
    public bool SamplePosition(Vector3 point, Vector3 halfExtents, out NavLocation location)
    {
        halfExtents = Vector3.Abs(halfExtents);
        float best = float.MaxValue;
        location = default;
        if (!float.IsFinite(point.X + point.Y + point.Z + halfExtents.X + halfExtents.Y + halfExtents.Z)) return false;
        for (int i = 0; i < _world.InstanceCount; i++)
        {
            var inst = _world.InstanceAt(i);
            var lo = point - halfExtents;
            var hi = point + halfExtents;
            if (hi.X < inst.Min.X || hi.Y < inst.Min.Y || hi.Z < inst.Min.Z || lo.X > inst.Max.X || lo.Y > inst.Max.Y || lo.Z > inst.Max.Z) continue;
            var v = new NearestVisitor { Data = inst.Data, Point = point - inst.Offset, BestDistance = best, Best = -1 };
            inst.Data.ForEachPolygonIn(lo - inst.Offset, hi - inst.Offset, ref v);
            if (v.Best >= 0 && v.BestDistance < best)
            {
                best = v.BestDistance;
                location = new NavLocation(v.BestPoint + inst.Offset, new NavPolyRef(inst.Id, v.Best));
            }
        }
        return location.IsValid;
    }

    /// <summary>The height of the mesh under (x, z) on a polygon, or null for a stale reference.</summary>
    public float? HeightAt(NavPolyRef polygon, float x, float z)
    {
        var inst = Resolve(polygon);
        if (inst == null) return null;
        return inst.Data.HeightAt(polygon.Polygon, x - inst.Offset.X, z - inst.Offset.Z) + inst.Offset.Y;
    }

    /// <summary>The shared edge between two neighbouring polygons in world space, left and right as seen crossing from <paramref name="from"/>.</summary>
    public bool PortalPoints(NavPolyRef from, NavPolyRef to, out Vector3 left, out Vector3 right)
    {
        left = right = default;
        var inst = Resolve(from);
        if (inst == null || to.Instance != from.Instance || Resolve(to) == null) return false;
        if (!inst.Data.PortalPoints(from.Polygon, to.Polygon, out left, out right)) return false;
        left += inst.Offset;
        right += inst.Offset;
        return true;
    }

    // ---------- surface walk ----------

    /// <summary>
    /// Walks from <paramref name="start"/> toward <paramref name="target"/> over the surface, crossing only
    /// between neighbouring polygons: a wall stops the walk (the result slides to the point of the wall nearest
    /// the target), and nothing tunnels through to a polygon the walk cannot reach. The target itself when it
    /// lies on a reachable polygon. A stale start comes back unchanged.
    /// </summary>
    public NavLocation MoveAlongSurface(NavLocation start, Vector3 target)
    {
        var inst = Resolve(start.Polygon);
        if (inst == null || !float.IsFinite(target.X + target.Y + target.Z)) return start;
        var data = inst.Data;
        var s = start.Position - inst.Offset;
        var t = target - inst.Offset;
        var verts = data.Vertices;
        // Only polygons whose edges touch the circle over the move can hold the best point.
        var centre = Vector3.Lerp(s, t, 0.5f);
        float radius = MathF.Sqrt(NavGeometry.DistanceSquared2D(s, t)) * 0.5f + 0.001f;
        float radiusSq = radius * radius;
        EnsurePolyArrays(data.PolygonCount);
        int stamp = NextStamp();
        int top = 0, count = 0;
        _surfaceStack[count] = start.Polygon.Polygon;
        count++;
        _polyStamp[start.Polygon.Polygon] = stamp;
        int bestPoly = start.Polygon.Polygon;
        var bestPos = s;
        float bestDist = float.MaxValue;
        while (top < count)
        {
            int p = _surfaceStack[top++];
            if (data.ContainsXZ(p, t.X, t.Z))
            {
                bestPoly = p;
                bestPos = t;
                break;
            }
            var poly = data.PolygonVertices(p);
            var nb = data.PolygonNeighbours(p);
            for (int i = 0; i < poly.Length; i++)
            {
                var a = verts[poly[i]];
                var b = verts[poly[(i + 1) % poly.Length]];
                int q = nb[i];
                if (q < 0)
                {
                    float d = NavGeometry.DistancePointSegment2D(t, a, b, out float at);
                    if (d < bestDist)
                    {
                        bestDist = d;
                        bestPoly = p;
                        bestPos = Vector3.Lerp(a, b, at);
                    }
                    continue;
                }
                if (_polyStamp[q] == stamp) continue;
                if (NavGeometry.DistancePointSegment2D(centre, a, b, out _) > radiusSq) continue;
                if (count == MaxSurfaceVisits) continue; // a bounded walk: stay with the best found so far
                _polyStamp[q] = stamp;
                _surfaceStack[count] = q;
                count++;
            }
        }
        float h = data.HeightAt(bestPoly, bestPos.X, bestPos.Z);
        return new NavLocation(new Vector3(bestPos.X, h, bestPos.Z) + inst.Offset, new NavPolyRef(inst.Id, bestPoly));
    }

    // ---------- polygon path ----------

    /// <summary>
    /// A* over polygons from <paramref name="start"/> to <paramref name="end"/>, edge midpoints as way points.
    /// Writes the polygons of the corridor into <paramref name="corridor"/> (start first); a corridor longer than
    /// the buffer keeps its first polygons and answers <see cref="NavPathStatus.OutOfNodes"/>.
    /// </summary>
    public NavPathStatus FindPath(NavLocation start, NavLocation end, Span<NavPolyRef> corridor, out int count)
    {
        count = 0;
        var inst = Resolve(start.Polygon);
        if (inst == null) return NavPathStatus.StartOffMesh;
        if (Resolve(end.Polygon) == null) return NavPathStatus.EndOffMesh;
        if (end.Polygon.Instance != start.Polygon.Instance) return NavPathStatus.Unreachable;
        var status = Search(inst, start, end, out int last);
        if (status != NavPathStatus.Complete) return status;
        int n = 0;
        for (int k = last; k >= 0; k = _nodeParent[k]) n++;
        if (n > corridor.Length)
        {
            // Keep the first polygons of the corridor.
            int skip = n - corridor.Length;
            int k = last;
            for (int i = 0; i < skip; i++) k = _nodeParent[k];
            for (int i = corridor.Length - 1; i >= 0; i--, k = _nodeParent[k]) corridor[i] = new NavPolyRef(inst.Id, _nodePoly[k]);
            count = corridor.Length;
            return NavPathStatus.OutOfNodes;
        }
        int w = n;
        for (int k = last; k >= 0; k = _nodeParent[k]) corridor[--w] = new NavPolyRef(inst.Id, _nodePoly[k]);
        count = n;
        return NavPathStatus.Complete;
    }

    private NavPathStatus Search(NavMeshInstance inst, NavLocation start, NavLocation end, out int last)
    {
        var data = inst.Data;
        var verts = data.Vertices;
        EnsurePolyArrays(data.PolygonCount);
        int stamp = NextStamp();
        _nodeCount = 0;
        _heapCount = 0;
        var endPos = end.Position - inst.Offset;
        int endPoly = end.Polygon.Polygon;
        int first = NewNode(start.Polygon.Polygon, stamp);
        _nodePos[first] = start.Position - inst.Offset;
        _nodeG[first] = 0;
        _nodeF[first] = Vector3.Distance(_nodePos[first], endPos) * HeuristicScale;
        _nodeParent[first] = -1;
        Push(first);
        bool outOfNodes = false;
        last = -1;
        while (_heapCount > 0)
        {
            int best = Pop();
            _nodeClosed[best] = true;
            int p = _nodePoly[best];
            if (p == endPoly) { last = best; return NavPathStatus.Complete; }
            int parentPoly = _nodeParent[best] >= 0 ? _nodePoly[_nodeParent[best]] : -1;
            var poly = data.PolygonVertices(p);
            var nb = data.PolygonNeighbours(p);
            for (int i = 0; i < poly.Length; i++)
            {
                int q = nb[i];
                if (q < 0 || q == parentPoly) continue;
                int node = _polyStamp[q] == stamp ? _polyNode[q] : -1;
                Vector3 pos = node >= 0 ? _nodePos[node] : (verts[poly[i]] + verts[poly[(i + 1) % poly.Length]]) * 0.5f;
                float g = _nodeG[best] + Vector3.Distance(_nodePos[best], pos);
                float h;
                if (q == endPoly)
                {
                    g += Vector3.Distance(pos, endPos);
                    h = 0;
                }
                else h = Vector3.Distance(pos, endPos) * HeuristicScale;
                if (node >= 0)
                {
                    if (g >= _nodeG[node]) continue;
                }
                else
                {
                    if (_nodeCount == MaxNodes) { outOfNodes = true; continue; }
                    node = NewNode(q, stamp);
                    _nodePos[node] = pos;
                }
                _nodeParent[node] = best;
                _nodeG[node] = g;
                _nodeF[node] = g + h;
                if (_nodeClosed[node])
                {
                    _nodeClosed[node] = false;
                    Push(node);
                }
                else if (_heapPos[node] >= 0) Up(_heapPos[node]);
                else Push(node);
            }
        }
        return outOfNodes ? NavPathStatus.OutOfNodes : NavPathStatus.Unreachable;
    }

    // Heap position of each node; -1 when not in the heap.
    private readonly int[] _heapPos;

    private int NewNode(int poly, int stamp)
    {
        int n = _nodeCount++;
        _nodePoly[n] = poly;
        _nodeClosed[n] = false;
        _heapPos[n] = -1;
        _polyNode[poly] = n;
        _polyStamp[poly] = stamp;
        return n;
    }

    private void Push(int node)
    {
        _nodeHeap[_heapCount] = node;
        _heapPos[node] = _heapCount;
        Up(_heapCount++);
    }

    private int Pop()
    {
        int top = _nodeHeap[0];
        _heapPos[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _nodeHeap[0] = _nodeHeap[_heapCount];
            _heapPos[_nodeHeap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int node = _nodeHeap[i];
        float f = _nodeF[node];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pn = _nodeHeap[parent];
            if (_nodeF[pn] <= f) break;
            _nodeHeap[i] = pn;
            _heapPos[pn] = i;
            i = parent;
        }
        _nodeHeap[i] = node;
        _heapPos[node] = i;
    }

    private void Down(int i)
    {
        int node = _nodeHeap[i];
        float f = _nodeF[node];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _nodeF[_nodeHeap[c + 1]] < _nodeF[_nodeHeap[c]]) c++;
            int cn = _nodeHeap[c];
            if (_nodeF[cn] >= f) break;
            _nodeHeap[i] = cn;
            _heapPos[cn] = i;
            i = c;
        }
        _nodeHeap[i] = node;
        _heapPos[node] = i;
    }

    // ---------- funnel ----------

    /// <summary>
    /// Straightens a corridor into corners by pulling a string through its portals (the funnel).
    /// Corner 0 is the start (flag Start), the last the end (flag End, side 0); a corner where the funnel's left
    /// side closed has side −1, its right side +1. Between polygons of different area types the crossing of the
    /// portal is inserted as well, flagged <see cref="StraightPathFlags.OffMeshConnection"/> when it enters an
    /// off-mesh link. Stops with true when the buffers are full; false for a corridor whose first polygon is
    /// stale or whose polygons do not neighbour each other.
    /// </summary>
    public bool FindStraightPath(Vector3 startPos, Vector3 endPos, ReadOnlySpan<NavPolyRef> corridor,
        Span<NavLocation> straightPath, Span<StraightPathFlags> straightPathFlags, Span<sbyte> vertexSide, out int straightPathCount)
    {
        straightPathCount = 0;
        int max = Math.Min(straightPath.Length, Math.Min(straightPathFlags.Length, vertexSide.Length));
        if (corridor.Length == 0 || max == 0) return false;
        var inst = Resolve(corridor[0]);
        if (inst == null)
        {
            straightPath[0] = default;
            return false;
        }
        for (int i = 1; i < corridor.Length; i++)
            if (corridor[i].Instance != inst.Id || (uint)corridor[i].Polygon >= (uint)inst.Data.PolygonCount) return false;
        var data = inst.Data;
        var off = inst.Offset;
        straightPath[0] = new NavLocation(startPos, corridor[0]);
        straightPathFlags[0] = StraightPathFlags.Start;
        vertexSide[0] = 0;
        int n = 1;
        int apexIndex = 0;
        if (corridor.Length > 1)
        {
            var apex = startPos;
            var left = apex;
            var right = apex;
            int leftIndex = 0, rightIndex = 0;
            for (int i = 0; i < corridor.Length; i++)
            {
                Vector3 pl, pr;
                if (i + 1 < corridor.Length)
                {
                    if (!data.PortalPoints(corridor[i].Polygon, corridor[i + 1].Polygon, out pl, out pr)) return false;
                    pl += off;
                    pr += off;
                    // Standing on the first portal: it cannot narrow the funnel.
                    if (i == 0 && NavGeometry.DistancePointSegment2D(apex, pl, pr, out _) < 1e-6f) continue;
                }
                else pl = pr = endPos;

                // Right side.
                if (NavGeometry.Cross2D(right - apex, pr - apex) >= 0)
                {
                    if (Same(apex, right) || NavGeometry.Cross2D(left - apex, pr - apex) < 0)
                    {
                        right = pr;
                        rightIndex = i;
                    }
                    else
                    {
                        // The right side crossed the left one: the left point is a corner.
                        n = RetracePortals(inst, apexIndex, leftIndex, corridor, n, left, straightPath, straightPathFlags, max);
                        vertexSide[n - 1] = -1;
                        if (n >= max) { straightPathCount = n; return true; }
                        apex = left;
                        apexIndex = leftIndex;
                        right = left = apex;
                        rightIndex = leftIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
                // Left side.
                if (NavGeometry.Cross2D(left - apex, pl - apex) <= 0)
                {
                    if (Same(apex, left) || NavGeometry.Cross2D(right - apex, pl - apex) > 0)
                    {
                        left = pl;
                        leftIndex = i;
                    }
                    else
                    {
                        n = RetracePortals(inst, apexIndex, rightIndex, corridor, n, right, straightPath, straightPathFlags, max);
                        vertexSide[n - 1] = 1;
                        if (n >= max) { straightPathCount = n; return true; }
                        apex = right;
                        apexIndex = rightIndex;
                        right = left = apex;
                        rightIndex = leftIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
            }
            // A corner already at the end is not repeated.
            if (n > 1 && Vector3.DistanceSquared(straightPath[n - 1].Position, endPos) < 1e-10f) n--;
        }
        else if (Vector3.DistanceSquared(startPos, endPos) < 1e-10f) n = 0;

        n = RetracePortals(inst, apexIndex, corridor.Length - 1, corridor, n, endPos, straightPath, straightPathFlags, max);
        vertexSide[n - 1] = 0;
        if (straightPath[n - 1].Position == endPos) straightPathFlags[n - 1] |= StraightPathFlags.End;
        straightPathCount = n;
        return true;
    }

    private static bool Same(Vector3 a, Vector3 b) => NavGeometry.DistanceSquared2D(a, b) < 1e-12f;

    /// <summary>
    /// Appends to the first <paramref name="n"/> corners the crossings of the portals between corridor indices
    /// <paramref name="startIndex"/> and <paramref name="endIndex"/> where the area type changes, then
    /// <paramref name="termPos"/>; the new count, at most <paramref name="maxStraightPath"/>. Indices outside the
    /// corridor, a stale corridor or <paramref name="n"/> of 0 change nothing.
    /// </summary>
    public int RetracePortals(int startIndex, int endIndex, ReadOnlySpan<NavPolyRef> corridor, int n, Vector3 termPos,
        Span<NavLocation> straightPath, Span<StraightPathFlags> straightPathFlags, int maxStraightPath)
    {
        int max = Math.Min(maxStraightPath, Math.Min(straightPath.Length, straightPathFlags.Length));
        if (n < 1 || n >= max || startIndex < 0 || endIndex < startIndex || endIndex >= corridor.Length) return Math.Max(n, 0);
        var inst = Resolve(corridor[0]);
        if (inst == null) return n;
        for (int i = startIndex; i <= endIndex; i++)
            if (corridor[i].Instance != inst.Id || (uint)corridor[i].Polygon >= (uint)inst.Data.PolygonCount) return n;
        return RetracePortals(inst, startIndex, endIndex, corridor, n, termPos, straightPath, straightPathFlags, max);
    }

    /// <summary>
    /// Appends the crossings of the portals between corridor indices <paramref name="startIndex"/> and
    /// <paramref name="endIndex"/> where the area type changes, then <paramref name="termPos"/>; the new count.
    /// </summary>
    private static int RetracePortals(NavMeshInstance inst, int startIndex, int endIndex, ReadOnlySpan<NavPolyRef> corridor, int n, Vector3 termPos,
        Span<NavLocation> straightPath, Span<StraightPathFlags> flags, int max)
    {
        var data = inst.Data;
        for (int k = startIndex; k < endIndex && n < max; k++)
        {
            int a = corridor[k].Polygon, b = corridor[k + 1].Polygon;
            byte typeA = data.Area(a), typeB = data.Area(b);
            if (typeA == typeB) continue;
            if (!data.PortalPoints(a, b, out var l, out var r)) continue;
            NavGeometry.SegmentSegmentCpa(out _, out var onPortal, straightPath[n - 1].Position, termPos, l + inst.Offset, r + inst.Offset);
            straightPath[n] = new NavLocation(onPortal, corridor[k + 1]);
            flags[n] = typeB == NavMeshData.OffMeshLinkArea ? StraightPathFlags.OffMeshConnection : StraightPathFlags.None;
            n++;
        }
        if (n >= max) return n;
        // A corner the funnel reaches twice (its apex on the next portal too) is kept once.
        var flag = data.Area(corridor[endIndex].Polygon) == NavMeshData.OffMeshLinkArea ? StraightPathFlags.OffMeshConnection : StraightPathFlags.None;
        if (n > 0 && Vector3.DistanceSquared(straightPath[n - 1].Position, termPos) < 1e-10f)
        {
            straightPath[n - 1] = new NavLocation(termPos, corridor[endIndex]);
            flags[n - 1] |= flag;
            return n;
        }
        straightPath[n] = new NavLocation(termPos, corridor[endIndex]);
        flags[n] = flag;
        return n + 1;
    }

    // ---------- whole path ----------

    /// <summary>Maps both points onto the meshes (half-size <see cref="DefaultExtents"/>) and calculates the corners between them.</summary>
    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, NavPath path) => CalculatePath(start, end, DefaultExtents, path);

    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, Vector3 extents, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!SamplePosition(start, extents, out var s)) return path.Status = NavPathStatus.StartOffMesh;
        if (!SamplePosition(end, extents, out var e)) return path.Status = NavPathStatus.EndOffMesh;
        return CalculatePath(s, e, path);
    }

    /// <summary>Corners from one mapped location to another; the path's <see cref="NavPath.Status"/> says whether there is one.</summary>
    public NavPathStatus CalculatePath(NavLocation start, NavLocation end, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        Span<NavPolyRef> corridor = _corridorRefs.Length >= MaxNodes ? _corridorRefs : (_corridorRefs = new NavPolyRef[MaxNodes]);
        var status = FindPath(start, end, corridor, out int count);
        if (status != NavPathStatus.Complete) return path.Status = status;
        int cap = 2 * count + 2;
        if (_straight.Length < cap)
        {
            _straight = new NavLocation[cap * 2];
            _straightFlags = new StraightPathFlags[cap * 2];
            _straightSides = new sbyte[cap * 2];
        }
        if (!FindStraightPath(start.Position, end.Position, corridor[..count], _straight, _straightFlags, _straightSides, out int corners))
            return path.Status = NavPathStatus.Unreachable;
        var buf = path.Buffer(Math.Max(corners, 1));
        for (int i = 0; i < corners; i++) buf[i] = _straight[i].Position;
        // A path that starts on its end still has its one corner.
        if (corners == 0) { buf[0] = end.Position; corners = 1; }
        path.Count = corners;
        return path.Status = NavPathStatus.Complete;
    }

    private NavPolyRef[] _corridorRefs = [];

    // ---------- helpers ----------

    private NavMeshInstance? Resolve(NavPolyRef polygon)
    {
        if (!polygon.IsValid) return null;
        var inst = _world.Find(polygon.Instance);
        return inst != null && polygon.Polygon < inst.Data.PolygonCount ? inst : null;
    }

    private void EnsurePolyArrays(int polygons)
    {
        if (_polyStamp.Length >= polygons) return;
        _polyStamp = new int[polygons];
        _polyNode = new int[polygons];
        _stamp = 0;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_polyStamp);
            _stamp = 1;
        }
        return _stamp;
    }
}

/*
 * Sorts a mesh's triangles into a binary tree of boxes so that ray and overlap queries can skip
 * whole groups of them. The constructor validates the indices, lets Build reorder a list of
 * triangle numbers, then copies the triangles out in that final order, so each leaf is one
 * contiguous range. Raycast and Any walk the tree from node 0 with an explicit stack instead of
 * recursion. That stack is a field shared by both, so queries on one instance must not run
 * concurrently or nest.
 */
using System.Numerics;

namespace Lumora.Engine.Physics;

/// <summary>
/// A bounding-volume tree over the triangles of a mesh collider, in the mesh's own space. Built once per
/// mesh (split at the median of the longest axis, four triangles a leaf); rays visit the nearer child first.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left;   // inner: left child (right is Left + 1); leaf: -1
        /// <summary>
        /// Range in the tree-ordered triangle arrays; inner nodes hold it too, but queries read it
        /// only at leaves.
        /// </summary>
        public int Start, Count;
    }

    private readonly Node[] _nodes;
    private int _nodeCount;
    // Triangles in tree order: corner a and two edges (for the ray test), and the source triangle's index.
    private readonly Vector3[] _a, _e1, _e2;
    /// <summary>
    /// Maps a position in tree order back to the triangle's number in the index list, which is what
    /// callers get.
    /// </summary>
    private readonly int[] _source;
    private readonly int[] _stack = new int[128];

    public TriangleBvh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        // Leftover indices are ignored: 7 indices make 2 triangles.
        int n = indices.Length / 3;
        var order = new int[n];
        var centres = new Vector3[n];
        var mins = new Vector3[n];
        var maxs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int ia = indices[3 * i], ib = indices[3 * i + 1], ic = indices[3 * i + 2];
            // The cast turns a negative index into a huge value (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
                throw new ArgumentException("A triangle names a vertex that does not exist.", nameof(indices));
            var a = vertices[ia];
            var b = vertices[ib];
            var c = vertices[ic];
            order[i] = i;
            mins[i] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[i] = Vector3.Max(a, Vector3.Max(b, c));
            centres[i] = (a + b + c) / 3f;
        }
        // Leaves are never empty, so n triangles need at most 2n - 1 nodes; the minimum of 1
        // leaves room for the root of an empty mesh.
        _nodes = new Node[Math.Max(1, 2 * n)];
        _nodeCount = 1;
        if (n > 0) Build(0, 0, n, order, centres, mins, maxs);
        else _nodes[0] = new Node { Left = -1, Min = Vector3.Zero, Max = Vector3.Zero };
        _a = new Vector3[n];
        _e1 = new Vector3[n];
        _e2 = new Vector3[n];
        _source = new int[n];
        // Must follow Build, which permutes order; leaf ranges index these arrays directly.
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            var a = vertices[indices[3 * t]];
            _a[i] = a;
            _e1[i] = vertices[indices[3 * t + 1]] - a;
            _e2[i] = vertices[indices[3 * t + 2]] - a;
            _source[i] = t;
        }
        Min = _nodes[0].Min;
        Max = _nodes[0].Max;
        TriangleCount = n;
    }

    /// <summary>
    /// Both corners are zero for an empty mesh, so check TriangleCount to tell that from a real
    /// box.
    /// </summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public int TriangleCount { get; }

    private void Build(int node, int start, int count, int[] order, Vector3[] centres, Vector3[] mins, Vector3[] maxs)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        // Bounds of the centres alone: they choose the split axis, while lo and hi enclose whole
        // triangles.
        var clo = lo;
        var chi = hi;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            lo = Vector3.Min(lo, mins[t]);
            hi = Vector3.Max(hi, maxs[t]);
            clo = Vector3.Min(clo, centres[t]);
            chi = Vector3.Max(chi, centres[t]);
        }
        // Stored as a leaf first; Left is overwritten below if the node splits.
        _nodes[node] = new Node { Min = lo, Max = hi, Left = -1, Start = start, Count = count };
        if (count <= LeafSize) return;
        var ext = chi - clo;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Splitting by count keeps both halves non-empty and the depth logarithmic, even when all
        // centres coincide: 10 triangles become 5 and 5, and each 5 becomes leaves of 2 and 3.
        int mid = start + count / 2;
        var comparer = Comparer<int>.Create((x, y) => Component(centres[x], axis).CompareTo(Component(centres[y], axis)));
        Array.Sort(order, start, count, comparer);
        // Both children are reserved before recursing, because the right one must sit at left + 1
        // and the recursion takes further slots.
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].Left = left;
        Build(left, start, mid - start, order, centres, mins, maxs);
        Build(left + 1, mid, start + count - mid, order, centres, mins, maxs);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The nearest triangle hit before <paramref name="maxT"/>; direction need not be unit (t is in its units).</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out int triangle, out Vector3 normal)
    {
        // t doubles as the search limit: each hit shortens it, so boxes and triangles beyond the
        // best hit drop out. On a miss it stays at maxT.
        t = maxT;
        triangle = -1;
        normal = default;
        if (TriangleCount == 0) return false;
        var inv = Intersect.Reciprocal(d);
        int top = 0;
        _stack[top++] = 0;
        int hitAt = -1;
        while (top > 0)
        {
            ref var n = ref _nodes[_stack[--top]];
            // Tested again after popping, since t may have shrunk since this node was pushed.
            if (!Intersect.RayAabb(o, inv, n.Min, n.Max, t, out _)) continue;
            if (n.Left < 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                    if (Intersect.RayTriangle(o, d, _a[i], _e1[i], _e2[i], t, out float ti)) { t = ti; hitAt = i; }
                continue;
            }
            int l = n.Left, r = n.Left + 1;
            bool hl = Intersect.RayAabb(o, inv, _nodes[l].Min, _nodes[l].Max, t, out float tl);
            bool hr = Intersect.RayAabb(o, inv, _nodes[r].Min, _nodes[r].Max, t, out float tr);
            if (top + 2 > _stack.Length) continue; // deeper than any tree built here
            // Nearer child last, so it is searched first.
            if (hl && hr)
            {
                if (tl <= tr) { _stack[top++] = r; _stack[top++] = l; }
                else { _stack[top++] = l; _stack[top++] = r; }
            }
            else if (hl) _stack[top++] = l;
            else if (hr) _stack[top++] = r;
        }
        if (hitAt < 0) return false;
        triangle = _source[hitAt];
        // Not normalised: its length is twice the triangle's area, and its side follows the vertex
        // order, not the ray.
        normal = Vector3.Cross(_e1[hitAt], _e2[hitAt]);
        return true;
    }

    /// <summary>Whether any triangle overlapping [min, max] passes <paramref name="test"/>.</summary>
    public bool Any<TTest>(Vector3 min, Vector3 max, ref TTest test) where TTest : struct, ITriangleTest
    {
        if (TriangleCount == 0) return false;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref var n = ref _nodes[_stack[--top]];
            // Strict comparisons, so boxes that merely touch still count as overlapping.
            if (n.Max.X < min.X || n.Max.Y < min.Y || n.Max.Z < min.Z || n.Min.X > max.X || n.Min.Y > max.Y || n.Min.Z > max.Z) continue;
            if (n.Left < 0)
            {
                // Triangles are not checked against [min, max] one by one, so the test may receive
                // some lying outside it and must decide exactly itself.
                for (int i = n.Start; i < n.Start + n.Count; i++)
                    if (test.Test(_a[i], _a[i] + _e1[i], _a[i] + _e2[i])) return true;
                continue;
            }
            if (top + 2 > _stack.Length) continue;
            _stack[top++] = n.Left;
            _stack[top++] = n.Left + 1;
        }
        return false;
    }
}

/// <summary>A test of one triangle (in the mesh's space) by an overlap query.</summary>
internal interface ITriangleTest
{
    /// <summary>
    /// Returning true ends the walk at once; corners arrive in the mesh's own vertex order.
    /// </summary>
    bool Test(Vector3 a, Vector3 b, Vector3 c);
}

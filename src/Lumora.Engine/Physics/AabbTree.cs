/*
 * Finds which colliders may touch a region by descending a binary tree in which each inner node's
 * box encloses its two children. Insert, Move and Remove work on leaf ids: linking goes through
 * InsertLeaf, unlinking through RemoveLeaf, and Refit then climbs to the root, restoring boxes and
 * heights and rotating where needed. Nodes live in one array and refer to each other by index,
 * with -1 for none, and unused slots form a free list inside that same array. Searches share one
 * stack buffer, so two of them must not be interleaved on the same tree.
 */
using System.Numerics;

namespace Lumora.Engine.Physics;

/// <summary>
/// The broad phase: a balanced tree of boxes (each leaf a collider's box grown by a margin, so that small
/// moves need no update). Insert, remove and move are O(log n); a box or ray search visits only the branches
/// it touches. Arrays of structs, no allocation once grown.
/// </summary>
internal sealed class AabbTree
{
    /// <summary>
    /// Added on every side: a box from 0 to 1 on an axis is stored as -0.1 to 1.1, so a shift of
    /// 0.05 leaves the tree untouched.
    /// </summary>
    public const float Margin = 0.1f;

    /// <summary>The most a leaf's box is grown ahead along its last move, so a steady walker seldom leaves it.</summary>
    public const float MaxLead = 1f;

    internal struct Node
    {
        public Vector3 Min, Max;
        /// <summary>A leaf's box centre when it was last placed.</summary>
        public Vector3 At;
        /// <summary>
        /// Parent doubles as the next free slot while a node is unused. Height is 0 for a leaf and
        /// -1 for a released node; Item stays -1 on inner nodes.
        /// </summary>
        public int Parent, Left, Right, Height, Item;
        /// <summary>
        /// Meaningful only for allocated nodes, since Allocate sets Left to -1 and released slots
        /// keep old links.
        /// </summary>
        public readonly bool IsLeaf => Left < 0;
    }

    internal Node[] Nodes = new Node[16];
    internal int Root = -1;
    private int _free = -1;
    private int _count;
    private int[] _stack = new int[64];

    /// <summary>
    /// Counts leaves, not nodes: n leaves need n - 1 inner nodes as well, so 8 leaves occupy 15
    /// slots.
    /// </summary>
    public int Count => _count;

    /// <summary>
    /// May replace the Nodes array, so a ref into it taken before this call must not be used
    /// afterwards; an index stays valid.
    /// </summary>
    private int Allocate()
    {
        if (_free < 0)
        {
            int old = Nodes.Length;
            Array.Resize(ref Nodes, old * 2);
            // Chains only the new half: growing from 16 to 32 links 16 to 17 and so on up to 31,
            // which ends the list with -1.
            for (int i = old; i < Nodes.Length; i++) Nodes[i].Parent = i + 1 < Nodes.Length ? i + 1 : -1;
            _free = old;
        }
        int n = _free;
        _free = Nodes[n].Parent;
        Nodes[n] = new Node { Parent = -1, Left = -1, Right = -1, Height = 0, Item = -1 };
        return n;
    }

    private void Release(int n)
    {
        Nodes[n].Parent = _free;
        Nodes[n].Height = -1;
        _free = n;
    }

    public AabbTree()
    {
        for (int i = 0; i < Nodes.Length; i++) Nodes[i].Parent = i + 1 < Nodes.Length ? i + 1 : -1;
        _free = 0;
    }

    /// <summary>A new leaf for <paramref name="item"/>; its id.</summary>
    public int Insert(Vector3 min, Vector3 max, int item)
    {
        int leaf = Allocate();
        Nodes[leaf].Min = min - new Vector3(Margin);
        Nodes[leaf].Max = max + new Vector3(Margin);
        Nodes[leaf].At = (min + max) * 0.5f;
        Nodes[leaf].Item = item;
        InsertLeaf(leaf);
        _count++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        // Unlinking must come first, because Release overwrites the Parent that RemoveLeaf reads.
        RemoveLeaf(leaf);
        Release(leaf);
        _count--;
    }

    /// <summary>Updates a leaf; true when it had to move (its new box left the grown one).</summary>
    public bool Move(int leaf, Vector3 min, Vector3 max)
    {
        ref var n = ref Nodes[leaf];
        // Tests the tight new box against the stored grown one, so a collider that shrinks in
        // place keeps its larger box.
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
            return false;
        // The leaf is unlinked but not released, so its id, Item and At survive for the lines
        // below.
        RemoveLeaf(leaf);
        // Grown ahead by twice the way it came since it was last placed (at most MaxLead an axis).
        var at = (min + max) * 0.5f;
        // A centre that went 0.3 along X gives a lead of 0.6, added to Max.X only; one that went
        // 0.8 would give 1.6 and is cut to 1.
        var lead = Vector3.Clamp((at - Nodes[leaf].At) * 2f, new Vector3(-MaxLead), new Vector3(MaxLead));
        Nodes[leaf].Min = min - new Vector3(Margin) + Vector3.Min(lead, Vector3.Zero);
        Nodes[leaf].Max = max + new Vector3(Margin) + Vector3.Max(lead, Vector3.Zero);
        Nodes[leaf].At = at;
        InsertLeaf(leaf);
        return true;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (Root < 0)
        {
            Root = leaf;
            Nodes[leaf].Parent = -1;
            return;
        }
        var lmin = Nodes[leaf].Min;
        var lmax = Nodes[leaf].Max;
        // Walk down where the grown surface area costs least.
        int index = Root;
        while (!Nodes[index].IsLeaf)
        {
            int left = Nodes[index].Left, right = Nodes[index].Right;
            float area = Area(Nodes[index].Min, Nodes[index].Max);
            float combined = Area(Vector3.Min(Nodes[index].Min, lmin), Vector3.Max(Nodes[index].Max, lmax));
            // The price of stopping here and pairing the leaf with this whole subtree, against
            // going down, where this node's growth is paid in either child. With area 10 and
            // combined 12, stopping costs 24 and inherit is 4; child costs of 5 and 9 become 9 and
            // 13, so the walk goes left.
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float costLeft = ChildCost(left, lmin, lmax) + inherit;
            float costRight = ChildCost(right, lmin, lmax) + inherit;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? left : right;
        }
        int sibling = index;
        int oldParent = Nodes[sibling].Parent;
        // The leaf and its sibling get a new inner node that takes the sibling's old place, so
        // inner nodes always have two children.
        int parent = Allocate();
        Nodes[parent].Parent = oldParent;
        Nodes[parent].Min = Vector3.Min(lmin, Nodes[sibling].Min);
        Nodes[parent].Max = Vector3.Max(lmax, Nodes[sibling].Max);
        Nodes[parent].Height = Nodes[sibling].Height + 1;
        Nodes[parent].Left = sibling;
        Nodes[parent].Right = leaf;
        Nodes[sibling].Parent = parent;
        Nodes[leaf].Parent = parent;
        if (oldParent < 0) Root = parent;
        else if (Nodes[oldParent].Left == sibling) Nodes[oldParent].Left = parent;
        else Nodes[oldParent].Right = parent;
        Refit(parent);
    }

    private float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        float a = Area(Vector3.Min(Nodes[child].Min, lmin), Vector3.Max(Nodes[child].Max, lmax));
        // A leaf child would need a new parent of the full joint area, while an inner child only
        // grows, so just the increase counts.
        return Nodes[child].IsLeaf ? a : a - Area(Nodes[child].Min, Nodes[child].Max);
    }

    /// <summary>
    /// Drops the parent too and moves the sibling up into its place, since an inner node with one
    /// child is not allowed. The leaf's own slot stays allocated for the caller to release or
    /// insert again.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
        if (leaf == Root)
        {
            Root = -1;
            return;
        }
        int parent = Nodes[leaf].Parent;
        int grand = Nodes[parent].Parent;
        int sibling = Nodes[parent].Left == leaf ? Nodes[parent].Right : Nodes[parent].Left;
        if (grand >= 0)
        {
            if (Nodes[grand].Left == parent) Nodes[grand].Left = sibling; else Nodes[grand].Right = sibling;
            Nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            Root = sibling;
            Nodes[sibling].Parent = -1;
            Release(parent);
        }
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            // A rotation puts another node at this position, so the climb must go on from the
            // returned index.
            index = Balance(index);
            int l = Nodes[index].Left, r = Nodes[index].Right;
            Nodes[index].Height = 1 + Math.Max(Nodes[l].Height, Nodes[r].Height);
            Nodes[index].Min = Vector3.Min(Nodes[l].Min, Nodes[r].Min);
            Nodes[index].Max = Vector3.Max(Nodes[l].Max, Nodes[r].Max);
            index = Nodes[index].Parent;
        }
    }

    // A rotation that lifts the taller grandchild when the two sides differ by more than one level.
    private int Balance(int a)
    {
        if (Nodes[a].IsLeaf || Nodes[a].Height < 2) return a;
        int b = Nodes[a].Left, c = Nodes[a].Right;
        int balance = Nodes[c].Height - Nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, rightHeavy: true);
        if (balance < -1) return Rotate(a, b, c, rightHeavy: false);
        return a;
    }

    /// <summary>
    /// Lifts up into the place of a, which becomes its left child. The taller grandchild stays
    /// under up and the other goes to a, filling the side up left. With other at height 0 and
    /// grandchildren at 1 and 0, a ends at height 1 and up at 2, where a stood at 3 before.
    /// </summary>
    private int Rotate(int a, int up, int other, bool rightHeavy)
    {
        int f = Nodes[up].Left, g = Nodes[up].Right;
        Nodes[up].Left = a;
        Nodes[up].Parent = Nodes[a].Parent;
        Nodes[a].Parent = up;
        int ap = Nodes[up].Parent;
        if (ap >= 0)
        {
            if (Nodes[ap].Left == a) Nodes[ap].Left = up; else Nodes[ap].Right = up;
        }
        else Root = up;
        int keep, move;
        if (Nodes[f].Height > Nodes[g].Height) { keep = f; move = g; }
        else { keep = g; move = f; }
        Nodes[up].Right = keep;
        if (rightHeavy) Nodes[a].Right = move; else Nodes[a].Left = move;
        Nodes[move].Parent = a;
        // The lowered node is computed first, because the box and height of up are built from it.
        Nodes[a].Min = Vector3.Min(Nodes[other].Min, Nodes[move].Min);
        Nodes[a].Max = Vector3.Max(Nodes[other].Max, Nodes[move].Max);
        Nodes[a].Height = 1 + Math.Max(Nodes[other].Height, Nodes[move].Height);
        Nodes[up].Min = Vector3.Min(Nodes[a].Min, Nodes[keep].Min);
        Nodes[up].Max = Vector3.Max(Nodes[a].Max, Nodes[keep].Max);
        Nodes[up].Height = 1 + Math.Max(Nodes[a].Height, Nodes[keep].Height);
        return up;
    }

    /// <summary>Items of the leaves whose boxes overlap [min, max], written into <paramref name="into"/> (grown as needed); the count.</summary>
    public int Query(Vector3 min, Vector3 max, ref int[] into)
    {
        int found = 0;
        if (Root < 0) return 0;
        int top = 0;
        _stack[top++] = Root;
        while (top > 0)
        {
            int i = _stack[--top];
            ref var n = ref Nodes[i];
            // Strict comparisons, so boxes that merely touch count as overlapping. Leaf boxes are
            // grown, so a result is a candidate, not a proven contact.
            if (n.Max.X < min.X || n.Max.Y < min.Y || n.Max.Z < min.Z || n.Min.X > max.X || n.Min.Y > max.Y || n.Min.Z > max.Z) continue;
            if (n.IsLeaf)
            {
                if (found == into.Length) Array.Resize(ref into, into.Length * 2);
                into[found++] = n.Item;
                continue;
            }
            // Room for both children is secured before either is pushed.
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Left;
            _stack[top++] = n.Right;
        }
        return found;
    }

    /// <summary>
    /// Lends out the buffer Query uses, so a Query made during the borrower's walk overwrites its
    /// entries. After growth an array obtained earlier is no longer the shared one.
    /// </summary>
    internal int[] Stack(int needed)
    {
        if (_stack.Length < needed) Array.Resize(ref _stack, Math.Max(needed, _stack.Length * 2));
        return _stack;
    }
}

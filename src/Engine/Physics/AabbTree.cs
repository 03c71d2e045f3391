/*
 * Keeps colliders in a binary tree held in one array, where links are indices and each inner
 * node's box is the union of its two children's. Insert returns the leaf's index as a proxy, which
 * Update and Remove take; rotations relink nodes without moving them, so a proxy stays good until
 * Remove. Insertions and removals end with a walk to the root that rebalances and recomputes
 * heights and boxes. Query and RayCast walk down from the root with an explicit stack and work on
 * enlarged boxes, so callers get candidates, not exact hits.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Broad phase: a balanced tree of enlarged boxes around the colliders. A collider that moves
/// within its enlarged box costs nothing; queries and ray casts visit about log n nodes.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed class AabbTree
{
    const int Null = -1;

    struct Node
    {
        public Aabb Box;
        /// <summary>
        /// In a released slot Parent is the index of the next free slot. Height is 0 for a leaf and
        /// -1 for a released slot.
        /// </summary>
        public int Parent, Left, Right, Height;
        public Collider? Item;
        public readonly bool IsLeaf => Left == Null;
    }

    Node[] _nodes = new Node[64];
    int _root = Null;
    int _free = Null;
    /// <summary>
    /// Slots below this index have been handed out at least once; fresh ones are taken from here
    /// only when the free list is empty.
    /// </summary>
    int _used;

    public int Count { get; private set; }
    /// <summary>
    /// Applies when a box is next enlarged; boxes already in the tree keep the margin they were
    /// stored with.
    /// </summary>
    public float Margin { get; set; } = 0.1f;

    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    /// <summary>
    /// May replace the array, so a ref into _nodes taken before this call must not be used after
    /// it. A tree of n leaves uses 2n - 1 nodes: 32 leaves fit the first 64 slots, the 33rd doubles
    /// the array.
    /// </summary>
    int Allocate()
    {
        if (_free == Null)
        {
            if (_used == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            int fresh = _used++;
            _nodes[fresh] = new Node { Parent = Null, Left = Null, Right = Null };
            return fresh;
        }
        int id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Left = Null, Right = Null };
        return id;
    }

    void Release(int id)
    {
        // Overwriting the whole node also drops its reference to the collider.
        _nodes[id] = new Node { Parent = _free, Left = Null, Right = Null, Height = -1 };
        _free = id;
    }

    public int Insert(in Aabb box, Collider item)
    {
        int leaf = Allocate();
        _nodes[leaf].Box = box.Expanded(Margin);
        _nodes[leaf].Item = item;
        _nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    /// <summary>
    /// The proxy must be live. Its slot heads the free list afterwards and the next Insert reuses
    /// it, so the caller must forget the number.
    /// </summary>
    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        Count--;
    }

    /// <summary>Updates a proxy; re-inserts only when the shape left its enlarged box.</summary>
    public void Update(int proxy, in Aabb box)
    {
        // A shape that shrinks also returns here and keeps its older, larger box.
        if (_nodes[proxy].Box.Contains(box)) return;
        RemoveLeaf(proxy);
        _nodes[proxy].Box = box.Expanded(Margin);
        // The parent released by RemoveLeaf is the slot InsertLeaf allocates, so an update never
        // grows the array.
        InsertLeaf(proxy);
    }

    /// <summary>
    /// Appends to the list without clearing it.
    /// </summary>
    public void Query(in Aabb box, List<Collider> results)
    {
        if (_root == Null) return;
        // Each pop pushes at most two nodes, so the walk needs no more than tree height + 1
        // entries. The memory is not zeroed; only entries below sp are read.
        Span<int> stack = stackalloc int[256];
        int sp = 0;
        stack[sp++] = _root;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref var n = ref _nodes[id];
            if (!n.Box.Overlaps(box)) continue;
            if (n.IsLeaf) results.Add(n.Item!);
            else { stack[sp++] = n.Left; stack[sp++] = n.Right; }
        }
    }

    public interface IRayVisitor
    {
        /// <summary>Tests one collider; may shorten <paramref name="maxT"/> to prune farther nodes.</summary>
        void Visit(Collider c, ref float maxT);
    }

    /// <summary>
    /// maxT is measured in lengths of dir. The visitor is passed by ref, so what it gathers stays
    /// in the caller's struct.
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor) where T : struct, IRayVisitor
    {
        if (_root == Null) return;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        if (!_nodes[_root].Box.RayEnter(origin, inv, maxT, out float rootT)) return;
        // Nearer child first, so a close hit prunes the rest early.
        Span<int> stack = stackalloc int[256];
        Span<float> enter = stackalloc float[256];
        int sp = 0;
        stack[sp] = _root; enter[sp++] = rootT;
        while (sp > 0)
        {
            --sp;
            // maxT may have shrunk since this node was pushed, so its entry distance is checked
            // again.
            if (enter[sp] > maxT) continue;
            ref var n = ref _nodes[stack[sp]];
            if (n.IsLeaf) { visitor.Visit(n.Item!, ref maxT); continue; }
            bool hl = _nodes[n.Left].Box.RayEnter(origin, inv, maxT, out float tl);
            bool hr = _nodes[n.Right].Box.RayEnter(origin, inv, maxT, out float tr);
            if (hl && hr)
            {
                // The farther child goes in first because the last one pushed is popped next. With
                // tl = 2 and tr = 5 the left is visited first; if that cuts maxT to 3, the right
                // is dropped.
                if (tl <= tr) { stack[sp] = n.Right; enter[sp++] = tr; stack[sp] = n.Left; enter[sp++] = tl; }
                else { stack[sp] = n.Left; enter[sp++] = tl; stack[sp] = n.Right; enter[sp++] = tr; }
            }
            else if (hl) { stack[sp] = n.Left; enter[sp++] = tl; }
            else if (hr) { stack[sp] = n.Right; enter[sp++] = tr; }
        }
    }

    void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var leafBox = _nodes[leaf].Box;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var node = ref _nodes[index];
            int l = node.Left, r = node.Right;
            float area = node.Box.Area;
            float combined = Aabb.Union(node.Box, leafBox).Area;
            float cost = 2f * combined;
            // Going below this node enlarges it by combined - area, a price both children share.
            // With area 10 and combined 12, stopping here costs 24 and descending adds 4; a leaf
            // child whose union is 8 then totals 12, so the walk goes on.
            float inherit = 2f * (combined - area);
            float costL = ChildCost(l, leafBox) + inherit;
            float costR = ChildCost(r, leafBox) + inherit;
            if (cost < costL && cost < costR) break;
            index = costL < costR ? l : r;
        }
        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        // No ref from the loop is used past this point, since the array may be replaced here.
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Box = Aabb.Union(leafBox, _nodes[sibling].Box);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Left = sibling;
        _nodes[newParent].Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent != Null)
        {
            if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = newParent;
            else _nodes[oldParent].Right = newParent;
        }
        else _root = newParent;
        Refit(_nodes[leaf].Parent);
    }

    /// <summary>
    /// Pairing with a leaf makes a new node of the union's area; an inner child only grows, so just
    /// the increase counts.
    /// </summary>
    float ChildCost(int child, in Aabb leafBox)
    {
        var u = Aabb.Union(leafBox, _nodes[child].Box).Area;
        return _nodes[child].IsLeaf ? u : u - _nodes[child].Box.Area;
    }

    void RemoveLeaf(int leaf)
    {
        // The leaf's own slot is not released here: Remove does that, while Update reuses it.
        if (leaf == _root) { _root = Null; return; }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand != Null)
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            // The sibling's subtree is already correct and has no ancestors left, so no refit is
            // needed.
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
        }
    }

    /// <summary>
    /// Must start at an inner node, as both children are read. Balance may put another node in this
    /// place, so the walk continues from the one it returns.
    /// </summary>
    void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            n.Height = 1 + Math.Max(_nodes[n.Left].Height, _nodes[n.Right].Height);
            n.Box = Aabb.Union(_nodes[n.Left].Box, _nodes[n.Right].Box);
            index = n.Parent;
        }
    }

    /// <summary>One tree rotation when the children's heights differ by more than one.</summary>
    int Balance(int iA)
    {
        ref var A = ref _nodes[iA];
        // A.Height can still predate the change, but the children's heights are current because
        // the walk goes upwards.
        if (A.IsLeaf || A.Height < 2) return iA;
        int iB = A.Left, iC = A.Right;
        ref var B = ref _nodes[iB];
        ref var C = ref _nodes[iC];
        int balance = C.Height - B.Height;
        if (balance > 1)
        {
            // C is at least two high here, so both its children exist.
            int iF = C.Left, iG = C.Right;
            ref var F = ref _nodes[iF];
            ref var G = ref _nodes[iG];
            C.Left = iA;
            // C takes over A's parent before A.Parent is overwritten.
            C.Parent = A.Parent;
            A.Parent = iC;
            if (C.Parent != Null)
            {
                if (_nodes[C.Parent].Left == iA) _nodes[C.Parent].Left = iC;
                else _nodes[C.Parent].Right = iC;
            }
            else _root = iC;
            // The taller child stays under C and the other moves to A. With B 0, C 2, F 1 and G 0,
            // A becomes 1 and C 2, where the subtree was 3 high.
            if (F.Height > G.Height)
            {
                C.Right = iF; A.Right = iG; G.Parent = iA;
                // A is now below C, so its box and height must be computed first.
                A.Box = Aabb.Union(B.Box, G.Box); C.Box = Aabb.Union(A.Box, F.Box);
                A.Height = 1 + Math.Max(B.Height, G.Height); C.Height = 1 + Math.Max(A.Height, F.Height);
            }
            else
            {
                C.Right = iG; A.Right = iF; F.Parent = iA;
                A.Box = Aabb.Union(B.Box, F.Box); C.Box = Aabb.Union(A.Box, G.Box);
                A.Height = 1 + Math.Max(B.Height, F.Height); C.Height = 1 + Math.Max(A.Height, G.Height);
            }
            return iC;
        }
        // Mirror case: B rises, A becomes its left child and A's left slot takes the lower of D
        // and E.
        if (balance < -1)
        {
            int iD = B.Left, iE = B.Right;
            ref var D = ref _nodes[iD];
            ref var E = ref _nodes[iE];
            B.Left = iA;
            B.Parent = A.Parent;
            A.Parent = iB;
            if (B.Parent != Null)
            {
                if (_nodes[B.Parent].Left == iA) _nodes[B.Parent].Left = iB;
                else _nodes[B.Parent].Right = iB;
            }
            else _root = iB;
            if (D.Height > E.Height)
            {
                B.Right = iD; A.Left = iE; E.Parent = iA;
                A.Box = Aabb.Union(C.Box, E.Box); B.Box = Aabb.Union(A.Box, D.Box);
                A.Height = 1 + Math.Max(C.Height, E.Height); B.Height = 1 + Math.Max(A.Height, D.Height);
            }
            else
            {
                B.Right = iE; A.Left = iD; D.Parent = iA;
                A.Box = Aabb.Union(C.Box, D.Box); B.Box = Aabb.Union(A.Box, E.Box);
                A.Height = 1 + Math.Max(C.Height, D.Height); B.Height = 1 + Math.Max(A.Height, E.Height);
            }
            return iB;
        }
        return iA;
    }
}

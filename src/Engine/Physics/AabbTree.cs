using System.Numerics;

namespace Moonfold.Engine;

/// <summary>
/// Dynamic bounding-volume tree over collider bounds. Leaves hold slightly enlarged boxes so that small
/// moves do not touch the tree; larger moves remove and re-insert the leaf. Insertion picks the sibling
/// by surface-area cost and rotations keep the tree balanced, so a ray visits O(log n) nodes.
/// </summary>
internal sealed class AabbTree
{
    private const int Null = -1;
    public const float Margin = 0.05f;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public Collider? Item;

        public readonly bool IsLeaf => Left == Null;
    }

    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _free = Null;
    private int _count;
    private readonly Stack<int> _queryStack = new();

    public AabbTree()
    {
        LinkFree(0);
    }

    public int Root => _root;

    public int LeafCount { get; private set; }

    private void LinkFree(int from)
    {
        for (int i = from; i < _nodes.Length - 1; i++)
        {
            _nodes[i].Parent = i + 1;
            _nodes[i].Height = -1;
        }
        _nodes[^1].Parent = _free;
        _nodes[^1].Height = -1;
        _free = from;
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            LinkFree(old);
        }
        int id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Left = Null, Right = Null, Height = 0 };
        _count++;
        return id;
    }

    private void Release(int id)
    {
        _nodes[id] = new Node { Parent = _free, Height = -1, Left = Null, Right = Null };
        _free = id;
        _count--;
    }

    public int Insert(Collider item, in Bounds bounds)
    {
        int leaf = Allocate();
        var m = new Vector3(Margin);
        _nodes[leaf].Min = bounds.Min - m;
        _nodes[leaf].Max = bounds.Max + m;
        _nodes[leaf].Item = item;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        LeafCount--;
    }

    /// <summary>Updates a leaf's box; returns the (possibly same) leaf id. Small moves inside the margin cost nothing.</summary>
    public int Move(int leaf, in Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        ref var n = ref _nodes[leaf];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
        {
            // Still inside the fat box; but do not let a shrunken shape keep a huge box.
            var fat = (n.Max - n.Min) - (max - min);
            if (fat.X <= 4f * Margin + 1f && fat.Y <= 4f * Margin + 1f && fat.Z <= 4f * Margin + 1f)
                return leaf;
        }
        var item = n.Item!;
        RemoveLeaf(leaf);
        var m = new Vector3(Margin);
        _nodes[leaf].Min = min - m;
        _nodes[leaf].Max = max + m;
        _nodes[leaf].Item = item;
        InsertLeaf(leaf);
        return leaf;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var lmin = _nodes[leaf].Min;
        var lmax = _nodes[leaf].Max;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            int left = _nodes[index].Left, right = _nodes[index].Right;
            float area = Area(_nodes[index].Min, _nodes[index].Max);
            float combined = Area(Vector3.Min(_nodes[index].Min, lmin), Vector3.Max(_nodes[index].Max, lmax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float costLeft = ChildCost(left, lmin, lmax) + inherit;
            float costRight = ChildCost(right, lmin, lmax) + inherit;
            if (cost < costLeft && cost < costRight)
                break;
            index = costLeft < costRight ? left : right;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Min = Vector3.Min(lmin, _nodes[sibling].Min);
        _nodes[newParent].Max = Vector3.Max(lmax, _nodes[sibling].Max);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Left = sibling;
        _nodes[newParent].Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null)
            _root = newParent;
        else if (_nodes[oldParent].Left == sibling)
            _nodes[oldParent].Left = newParent;
        else
            _nodes[oldParent].Right = newParent;

        Refit(_nodes[leaf].Parent);
    }

    private float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        float a = Area(Vector3.Min(_nodes[child].Min, lmin), Vector3.Max(_nodes[child].Max, lmax));
        return _nodes[child].IsLeaf ? a : a - Area(_nodes[child].Min, _nodes[child].Max);
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int left = _nodes[index].Left, right = _nodes[index].Right;
            _nodes[index].Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height);
            _nodes[index].Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
            _nodes[index].Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
            index = _nodes[index].Parent;
        }
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand != Null)
        {
            if (_nodes[grand].Left == parent)
                _nodes[grand].Left = sibling;
            else
                _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
        }
        _nodes[leaf].Parent = Null;
    }

    // Rotates the taller grandchild up when the subtree at a leans by more than one level.
    private int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2)
            return a;
        int b = na.Left, c = na.Right;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
            return Rotate(a, c, b, rightHeavy: true);
        if (balance < -1)
            return Rotate(a, b, c, rightHeavy: false);
        return a;
    }

    // Lifts "up" (the heavy child of a) into a's place; "other" is a's light child.
    private int Rotate(int a, int up, int other, bool rightHeavy)
    {
        int f = _nodes[up].Left, g = _nodes[up].Right;
        _nodes[up].Left = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        int p = _nodes[up].Parent;
        if (p != Null)
        {
            if (_nodes[p].Left == a)
                _nodes[p].Left = up;
            else
                _nodes[p].Right = up;
        }
        else
        {
            _root = up;
        }

        int keep, give;
        if (_nodes[f].Height > _nodes[g].Height)
        {
            keep = f;
            give = g;
        }
        else
        {
            keep = g;
            give = f;
        }
        _nodes[up].Right = keep;
        if (rightHeavy)
            _nodes[a].Right = give;
        else
            _nodes[a].Left = give;
        _nodes[give].Parent = a;
        _ = other;
        int al = _nodes[a].Left, ar = _nodes[a].Right;
        _nodes[a].Min = Vector3.Min(_nodes[al].Min, _nodes[ar].Min);
        _nodes[a].Max = Vector3.Max(_nodes[al].Max, _nodes[ar].Max);
        _nodes[a].Height = 1 + Math.Max(_nodes[al].Height, _nodes[ar].Height);
        _nodes[up].Min = Vector3.Min(_nodes[a].Min, _nodes[keep].Min);
        _nodes[up].Max = Vector3.Max(_nodes[a].Max, _nodes[keep].Max);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        return up;
    }

    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    /// <summary>
    /// Walks the leaves whose boxes the ray enters before <paramref name="maxDistance"/>; the visitor
    /// returns a new (shorter) limit, which prunes the rest of the walk.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_root == Null)
            return;
        var inv = PhysicsMath.SafeInverse(direction);
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = _root;
        var nodes = _nodes;
        while (top > 0)
        {
            int id = stack[--top];
            ref var n = ref nodes[id];
            if (!PhysicsMath.RayAabb(origin, inv, n.Min, n.Max, maxDistance, out _))
                continue;
            if (n.IsLeaf)
            {
                maxDistance = visitor.Visit(n.Item!, maxDistance);
                continue;
            }
            if (top + 2 > stack.Length)
            {
                // A pathological tree: fall back to a heap stack for the rest of the walk.
                RaycastSlow(id, origin, inv, ref maxDistance, ref visitor);
                continue;
            }
            // Visit the nearer child first so the limit shrinks sooner.
            int l = n.Left, r = n.Right;
            bool hl = PhysicsMath.RayAabb(origin, inv, nodes[l].Min, nodes[l].Max, maxDistance, out float tl);
            bool hr = PhysicsMath.RayAabb(origin, inv, nodes[r].Min, nodes[r].Max, maxDistance, out float tr);
            if (hl && hr)
            {
                if (tl <= tr)
                {
                    stack[top++] = r;
                    stack[top++] = l;
                }
                else
                {
                    stack[top++] = l;
                    stack[top++] = r;
                }
            }
            else if (hl)
            {
                stack[top++] = l;
            }
            else if (hr)
            {
                stack[top++] = r;
            }
        }
    }

    private void RaycastSlow<TVisitor>(int start, Vector3 origin, Vector3 inv, ref float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            int id = stack.Pop();
            ref var n = ref _nodes[id];
            if (!PhysicsMath.RayAabb(origin, inv, n.Min, n.Max, maxDistance, out _))
                continue;
            if (n.IsLeaf)
            {
                maxDistance = visitor.Visit(n.Item!, maxDistance);
                continue;
            }
            stack.Push(n.Right);
            stack.Push(n.Left);
        }
    }

    /// <summary>Every leaf whose box touches the query box.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results)
    {
        if (_root == Null)
            return;
        var stack = _queryStack;
        stack.Clear();
        stack.Push(_root);
        while (stack.Count > 0)
        {
            int id = stack.Pop();
            ref var n = ref _nodes[id];
            if (n.Min.X > max.X || n.Min.Y > max.Y || n.Min.Z > max.Z || n.Max.X < min.X || n.Max.Y < min.Y || n.Max.Z < min.Z)
                continue;
            if (n.IsLeaf)
            {
                results.Add(n.Item!);
                continue;
            }
            stack.Push(n.Right);
            stack.Push(n.Left);
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Physics;

/// <summary>
/// Dynamic bounding-volume tree over collider bounds. Leaves hold slightly enlarged boxes so that small
/// moves do not touch the tree; larger moves remove and re-insert the leaf. Insertion picks the sibling
/// by surface-area cost and rotations keep the tree balanced, so a ray visits O(log n) nodes.
/// Every node keeps the union of its leaves' layer bits, so a masked search skips whole subtrees
/// holding none of the wanted layers.
/// </summary>
internal sealed class AabbTree
{
    private const int kNull = -1;
    public const float Margin = 0.05f;

    private struct Node
    {
        // Boxes are kept as 4-lane vectors for the ray test: min's fourth lane is 0 and max's is
        // infinity, so that lane never decides the slab test.
        public Vector128<float> VMin;
        public Vector128<float> VMax;

        public Vector3 Min
        {
            readonly get => VMin.AsVector3();
            set => VMin = value.AsVector128();
        }

        public Vector3 Max
        {
            readonly get => VMax.AsVector3();
            set => VMax = value.AsVector128().WithElement(3, float.PositiveInfinity);
        }
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public int Layers;
        public Collider? Item;

        public readonly bool IsLeaf => Left == kNull;
    }

    private Node[] _nodes = new Node[16];
    private int _root = kNull;
    private int _free = kNull;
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
        if (_free == kNull)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            LinkFree(old);
        }
        int id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = kNull, Left = kNull, Right = kNull, Height = 0 };
        _count++;
        return id;
    }

    private void Release(int id)
    {
        _nodes[id] = new Node { Parent = _free, Height = -1, Left = kNull, Right = kNull };
        _free = id;
        _count--;
    }

    public int Insert(Collider item, in Bounds bounds, int layers)
    {
        int leaf = Allocate();
        var m = new Vector3(Margin);
        _nodes[leaf].Min = bounds.Min - m;
        _nodes[leaf].Max = bounds.Max + m;
        _nodes[leaf].Layers = layers;
        _nodes[leaf].Item = item;
        InsertLeaf(leaf);
        LeafCount++;
        Churn++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        LeafCount--;
    }

    /// <summary>
    /// Updates a leaf's box; returns the (possibly same) leaf id. Small moves inside the enlarged box
    /// cost nothing; a leaf that leaves it is re-inserted with its box stretched ahead along the move
    /// (up to <see cref="MaxLead"/>), so a steadily moving object re-inserts only every few steps.
    /// </summary>
    public int Move(int leaf, in Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        ref var n = ref _nodes[leaf];
        var oldMin = n.Min;
        var oldMax = n.Max;
        if (oldMin.X <= min.X && oldMin.Y <= min.Y && oldMin.Z <= min.Z && oldMax.X >= max.X && oldMax.Y >= max.Y && oldMax.Z >= max.Z)
        {
            // Still inside; but do not let a shrunken or stopped shape keep a much larger box.
            var slack = (oldMax - oldMin) - (max - min);
            float limit = 2f * Margin + MaxLead + 0.1f;
            if (slack.X <= limit && slack.Y <= limit && slack.Z <= limit)
                return leaf;
        }
        var item = n.Item!;
        RemoveLeaf(leaf);
        var lead = Vector3.Clamp(((min + max) - (oldMin + oldMax)) * 0.5f * kLeadFactor, new Vector3(-MaxLead), new Vector3(MaxLead));
        var m = new Vector3(Margin);
        _nodes[leaf].Min = min - m + Vector3.Min(lead, Vector3.Zero);
        _nodes[leaf].Max = max + m + Vector3.Max(lead, Vector3.Zero);
        _nodes[leaf].Item = item;
        InsertLeaf(leaf);
        return leaf;
    }

    /// <summary>Sets a leaf's layer bits and the unions above it.</summary>
    public void SetLayers(int leaf, int layers)
    {
        _nodes[leaf].Layers = layers;
        for (int index = _nodes[leaf].Parent; index != kNull; index = _nodes[index].Parent)
        {
            int union = _nodes[_nodes[index].Left].Layers | _nodes[_nodes[index].Right].Layers;
            if (union == _nodes[index].Layers)
                break;
            _nodes[index].Layers = union;
        }
    }

    /// <summary>How many of the last move's lengths a re-inserted box reaches ahead.</summary>
    private const float kLeadFactor = 3f;

    /// <summary>The longest stretch ahead, so a teleport does not leave a huge box behind.</summary>
    public const float MaxLead = 1f;

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == kNull)
        {
            _root = leaf;
            _nodes[leaf].Parent = kNull;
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
        _nodes[newParent].Layers = _nodes[sibling].Layers | _nodes[leaf].Layers;
        _nodes[newParent].Left = sibling;
        _nodes[newParent].Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == kNull)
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
        while (index != kNull)
        {
            index = Balance(index);
            int left = _nodes[index].Left, right = _nodes[index].Right;
            _nodes[index].Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height);
            _nodes[index].Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
            _nodes[index].Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
            _nodes[index].Layers = _nodes[left].Layers | _nodes[right].Layers;
            index = _nodes[index].Parent;
        }
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = kNull;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand != kNull)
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
            _nodes[sibling].Parent = kNull;
            Release(parent);
        }
        _nodes[leaf].Parent = kNull;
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
        if (p != kNull)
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
        _nodes[a].Layers = _nodes[al].Layers | _nodes[ar].Layers;
        _nodes[up].Min = Vector3.Min(_nodes[a].Min, _nodes[keep].Min);
        _nodes[up].Max = Vector3.Max(_nodes[a].Max, _nodes[keep].Max);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        _nodes[up].Layers = _nodes[a].Layers | _nodes[keep].Layers;
        return up;
    }

    public int Height => _root == kNull ? 0 : _nodes[_root].Height;

    /// <summary>
    /// Leaves added since the last full build. Moves do not count: moving objects re-insert cheaply and
    /// a full rebuild on their account would cost a periodic hitch.
    /// </summary>
    public int Churn { get; private set; }

    /// <summary>
    /// Rebuilds the whole tree top-down by surface-area cost. Incremental insertion is good, but a
    /// top-down build over known boxes is tighter (fewer nodes per ray, about a third here); scenes
    /// load in bulk, so this runs once the tree has taken in about as many new leaves as it holds.
    /// </summary>
    public void Rebuild()
    {
        Churn = 0;
        if (_root == kNull)
            return;
        var leaves = new List<int>(LeafCount);
        CollectLeaves(_root, leaves);
        // Free every internal node; leaves keep their ids (colliders hold them).
        FreeInternal(_root);
        var ids = leaves.ToArray();
        var centers = new Vector3[ids.Length];
        for (int i = 0; i < ids.Length; i++)
            centers[i] = (_nodes[ids[i]].Min + _nodes[ids[i]].Max) * 0.5f;
        _root = Build(ids, centers, 0, ids.Length);
        _nodes[_root].Parent = kNull;
    }

    private void CollectLeaves(int id, List<int> leaves)
    {
        var stack = _queryStack;
        stack.Clear();
        stack.Push(id);
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            if (_nodes[n].IsLeaf)
            {
                leaves.Add(n);
                continue;
            }
            stack.Push(_nodes[n].Left);
            stack.Push(_nodes[n].Right);
        }
    }

    private void FreeInternal(int id)
    {
        var stack = _queryStack;
        stack.Clear();
        stack.Push(id);
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            if (_nodes[n].IsLeaf)
                continue;
            stack.Push(_nodes[n].Left);
            stack.Push(_nodes[n].Right);
            Release(n);
        }
    }

    private const int kBins = 12;

    private int Build(int[] ids, Vector3[] centers, int start, int end)
    {
        int count = end - start;
        if (count == 1)
        {
            _nodes[ids[start]].Height = 0;
            return ids[start];
        }
        var cmin = centers[start];
        var cmax = cmin;
        for (int i = start + 1; i < end; i++)
        {
            cmin = Vector3.Min(cmin, centers[i]);
            cmax = Vector3.Max(cmax, centers[i]);
        }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        int mid = start + count / 2;
        float span = extent[axis];
        if (span > 1e-6f && count > 4)
        {
            // Binned surface-area split along the widest axis of the centres.
            Span<int> binCount = stackalloc int[kBins];
            Span<Vector3> binMin = stackalloc Vector3[kBins];
            Span<Vector3> binMax = stackalloc Vector3[kBins];
            binCount.Clear();
            for (int b = 0; b < kBins; b++)
            {
                binMin[b] = new Vector3(float.PositiveInfinity);
                binMax[b] = new Vector3(float.NegativeInfinity);
            }
            float scale = kBins / span * 0.9999f;
            for (int i = start; i < end; i++)
            {
                int b = Math.Clamp((int)((centers[i][axis] - cmin[axis]) * scale), 0, kBins - 1);
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], _nodes[ids[i]].Min);
                binMax[b] = Vector3.Max(binMax[b], _nodes[ids[i]].Max);
            }
            Span<float> rightCost = stackalloc float[kBins];
            var rmin = new Vector3(float.PositiveInfinity);
            var rmax = new Vector3(float.NegativeInfinity);
            int rcount = 0;
            for (int b = kBins - 1; b > 0; b--)
            {
                rcount += binCount[b];
                if (binCount[b] > 0)
                {
                    rmin = Vector3.Min(rmin, binMin[b]);
                    rmax = Vector3.Max(rmax, binMax[b]);
                }
                rightCost[b] = rcount == 0 ? 0f : Area(rmin, rmax) * rcount;
            }
            var lmin = new Vector3(float.PositiveInfinity);
            var lmax = new Vector3(float.NegativeInfinity);
            int lcount = 0;
            float best = float.PositiveInfinity;
            int bestSplit = -1;
            for (int b = 0; b < kBins - 1; b++)
            {
                lcount += binCount[b];
                if (binCount[b] > 0)
                {
                    lmin = Vector3.Min(lmin, binMin[b]);
                    lmax = Vector3.Max(lmax, binMax[b]);
                }
                if (lcount == 0 || lcount == count)
                    continue;
                float cost = Area(lmin, lmax) * lcount + rightCost[b + 1];
                if (cost < best)
                {
                    best = cost;
                    bestSplit = b;
                }
            }
            if (bestSplit >= 0)
            {
                int i = start, j = end - 1;
                while (i <= j)
                {
                    int b = Math.Clamp((int)((centers[i][axis] - cmin[axis]) * scale), 0, kBins - 1);
                    if (b <= bestSplit)
                    {
                        i++;
                    }
                    else
                    {
                        (ids[i], ids[j]) = (ids[j], ids[i]);
                        (centers[i], centers[j]) = (centers[j], centers[i]);
                        j--;
                    }
                }
                if (i > start && i < end)
                    mid = i;
            }
        }
        if (mid == start + count / 2 && !(span > 1e-6f && count > 4))
        {
            // Few or coincident centres: split by order along the axis.
            Array.Sort(centers, ids, start, count, new AxisComparer(axis));
        }

        int left = Build(ids, centers, start, mid);
        int right = Build(ids, centers, mid, end);
        int node = Allocate();
        _nodes[node].Left = left;
        _nodes[node].Right = right;
        _nodes[node].Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
        _nodes[node].Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
        _nodes[node].Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height);
        _nodes[node].Layers = _nodes[left].Layers | _nodes[right].Layers;
        _nodes[left].Parent = node;
        _nodes[right].Parent = node;
        return node;
    }

    private sealed class AxisComparer(int axis) : IComparer<Vector3>
    {
        public int Compare(Vector3 a, Vector3 b) => a[axis].CompareTo(b[axis]);
    }

    /// <summary>
    /// Walks the leaves on the layers of <paramref name="layerMask"/> whose boxes the ray enters before
    /// <paramref name="maxDistance"/>; the visitor returns a new (shorter) limit, which prunes the rest of the walk.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_root == kNull || (_nodes[_root].Layers & layerMask) == 0)
            return;
        var inv = PhysicsMath.SafeInverse(direction);
        var o4 = origin.AsVector128();
        var inv4 = inv.AsVector128().WithElement(3, 1f);
        var nodes = _nodes;
        if (!RayNode(o4, inv4, nodes[_root].VMin, nodes[_root].VMax, maxDistance, out float rootEnter))
            return;
        // Each entry keeps the distance at which the ray enters the node, so a node whose entry lies
        // beyond a hit found meanwhile is dropped without another box test.
        Span<int> stack = stackalloc int[kStackSize];
        Span<float> enter = stackalloc float[kStackSize];
        int top = 0;
        stack[top] = _root;
        enter[top++] = rootEnter;
        while (top > 0)
        {
            --top;
            if (enter[top] > maxDistance)
                continue;
            int id = stack[top];
            ref var n = ref nodes[id];
            if (n.IsLeaf)
            {
                maxDistance = visitor.Visit(n.Item!, maxDistance);
                continue;
            }
            if (top + 2 > kStackSize)
            {
                // A pathological tree: finish this subtree with a heap stack.
                RaycastSlow(id, origin, inv, layerMask, ref maxDistance, ref visitor);
                continue;
            }
            // Push the nearer child last so it is visited first and the limit shrinks sooner.
            int l = n.Left, r = n.Right;
            float tl = 0f, tr = 0f;
            bool hl = (nodes[l].Layers & layerMask) != 0 && RayNode(o4, inv4, nodes[l].VMin, nodes[l].VMax, maxDistance, out tl);
            bool hr = (nodes[r].Layers & layerMask) != 0 && RayNode(o4, inv4, nodes[r].VMin, nodes[r].VMax, maxDistance, out tr);
            if (hl && hr)
            {
                if (tl <= tr)
                {
                    stack[top] = r;
                    enter[top++] = tr;
                    stack[top] = l;
                    enter[top++] = tl;
                }
                else
                {
                    stack[top] = l;
                    enter[top++] = tl;
                    stack[top] = r;
                    enter[top++] = tr;
                }
            }
            else if (hl)
            {
                stack[top] = l;
                enter[top++] = tl;
            }
            else if (hr)
            {
                stack[top] = r;
                enter[top++] = tr;
            }
        }
    }

    private const int kStackSize = 128;

    // The slab test on four lanes at once; enter is clamped to 0 by the fourth lane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayNode(Vector128<float> origin, Vector128<float> inv, Vector128<float> min, Vector128<float> max, float maxDistance, out float enter)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        var a = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        a = Vector128.MaxNative(a, Vector128.Shuffle(a, Vector128.Create(1, 0, 3, 2)));
        var b = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        b = Vector128.MinNative(b, Vector128.Shuffle(b, Vector128.Create(1, 0, 3, 2)));
        enter = a.ToScalar();
        return enter <= b.ToScalar() && enter <= maxDistance;
    }

    private void RaycastSlow<TVisitor>(int start, Vector3 origin, Vector3 inv, int layerMask, ref float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            int id = stack.Pop();
            ref var n = ref _nodes[id];
            if ((n.Layers & layerMask) == 0 || !PhysicsMath.RayAabb(origin, inv, n.Min, n.Max, maxDistance, out _))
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

    /// <summary>Every leaf on the layers of <paramref name="layerMask"/> whose box touches the query box.</summary>
    public void Query(Vector3 min, Vector3 max, int layerMask, List<Collider> results)
    {
        if (_root == kNull)
            return;
        // Fourth lanes: node min 0 <= +inf, node max +inf >= 0, so only x, y, z decide.
        var qmin = min.AsVector128();
        var qmax = max.AsVector128().WithElement(3, float.PositiveInfinity);
        var nodes = _nodes;
        Span<int> stack = stackalloc int[kStackSize];
        int top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            int id = stack[--top];
            ref var n = ref nodes[id];
            if ((n.Layers & layerMask) == 0 || !Vector128.LessThanOrEqualAll(n.VMin, qmax) || !Vector128.GreaterThanOrEqualAll(n.VMax, qmin))
                continue;
            if (n.IsLeaf)
            {
                results.Add(n.Item!);
                continue;
            }
            if (top + 2 > kStackSize)
            {
                QuerySlow(id, min, max, layerMask, results);
                continue;
            }
            stack[top++] = n.Right;
            stack[top++] = n.Left;
        }
    }

    private void QuerySlow(int start, Vector3 min, Vector3 max, int layerMask, List<Collider> results)
    {
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            int id = stack.Pop();
            ref var n = ref _nodes[id];
            if ((n.Layers & layerMask) == 0 || n.Min.X > max.X || n.Min.Y > max.Y || n.Min.Z > max.Z || n.Max.X < min.X || n.Max.Y < min.Y || n.Max.Z < min.Z)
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

using System.Numerics;

namespace Pointfall.Platform.Physics;

/// <summary>
/// A bounding-box tree over the colliders that take part in scene queries, so a ray or a box visits
/// the few colliders near it instead of every collider in the world.
/// <para>
/// The tree is built top-down (median split along the widest spread of box centres) whenever
/// colliders join or leave. A collider that only moved has its leaf box replaced and the boxes above
/// it widened or narrowed to fit (a refit), which keeps queries exact; once refits have outnumbered
/// the members the tree is rebuilt, so a world of moving bodies does not slowly lose its shape.
/// </para>
/// <para>
/// The index knows nothing of why a collider changed: <see cref="PhysicsWorld"/> tells it which
/// members joined, left or moved, always with the collider's bounds already refreshed.
/// </para>
/// </summary>
internal sealed class ColliderIndex
{
    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;

        /// <summary>First child, or −1 for a leaf.</summary>
        public int Left;

        public int Right;
        public Collider? Item;
    }

    private readonly List<Collider> _members = new();
    private Node[] _nodes = new Node[16];
    private int[] _order = new int[8];
    private float[] _keys = new float[8];
    private int[] _stack = new int[64];
    private int _root = -1;
    private bool _stale;
    private int _refits;

    public int Count => _members.Count;

    /// <summary>Whether <paramref name="c"/> is a member.</summary>
    public bool Contains(Collider c) => c.IndexMember >= 0 && c.IndexMember < _members.Count && ReferenceEquals(_members[c.IndexMember], c);

    public void Add(Collider c)
    {
        if (Contains(c))
        {
            return;
        }
        c.IndexMember = _members.Count;
        c.IndexLeaf = -1;
        _members.Add(c);
        _stale = true;
    }

    public void Remove(Collider c)
    {
        if (!Contains(c))
        {
            return;
        }
        int slot = c.IndexMember, last = _members.Count - 1;
        if (slot != last)
        {
            _members[slot] = _members[last];
            _members[slot].IndexMember = slot;
        }
        _members.RemoveAt(last);
        c.IndexMember = -1;
        c.IndexLeaf = -1;
        _stale = true;
    }

    /// <summary>A member's bounds changed: its leaf and the boxes above it are fitted again.</summary>
    public void Moved(Collider c)
    {
        if (_stale || !Contains(c))
        {
            return;
        }
        if (++_refits > System.Math.Max(16, _members.Count))
        {
            _stale = true;
            return;
        }
        int n = c.IndexLeaf;
        _nodes[n].Min = c.BoundsMin;
        _nodes[n].Max = c.BoundsMax;
        for (n = _nodes[n].Parent; n >= 0; n = _nodes[n].Parent)
        {
            ref Node node = ref _nodes[n];
            Vector3 min = Vector3.Min(_nodes[node.Left].Min, _nodes[node.Right].Min);
            Vector3 max = Vector3.Max(_nodes[node.Left].Max, _nodes[node.Right].Max);
            if (min == node.Min && max == node.Max)
            {
                break;
            }
            node.Min = min;
            node.Max = max;
        }
    }

    /// <summary>
    /// Calls <paramref name="visitor"/> with every member whose box the ray (unit direction) enters
    /// within <paramref name="maxDistance"/>, with the distance at which it enters (0 inside).
    /// </summary>
    public void QueryRay<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        EnsureBuilt();
        if (_root < 0)
        {
            return;
        }
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            ref Node node = ref _nodes[_stack[--top]];
            if (!Geometry.RayEntersBox(origin, inv, node.Min, node.Max, maxDistance, out float enter))
            {
                continue;
            }
            if (node.Left < 0)
            {
                visitor.Visit(node.Item!, enter);
                continue;
            }
            Push(ref top, node.Left);
            Push(ref top, node.Right);
        }
    }

    /// <summary>Adds every member whose box overlaps the box <paramref name="min"/>..<paramref name="max"/> to <paramref name="result"/>.</summary>
    public void QueryBox(Vector3 min, Vector3 max, List<Collider> result)
    {
        EnsureBuilt();
        if (_root < 0)
        {
            return;
        }
        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            ref Node node = ref _nodes[_stack[--top]];
            if (node.Max.X < min.X || node.Max.Y < min.Y || node.Max.Z < min.Z || node.Min.X > max.X || node.Min.Y > max.Y || node.Min.Z > max.Z)
            {
                continue;
            }
            if (node.Left < 0)
            {
                result.Add(node.Item!);
                continue;
            }
            Push(ref top, node.Left);
            Push(ref top, node.Right);
        }
    }

    private void Push(ref int top, int node)
    {
        if (top == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }
        _stack[top++] = node;
    }

    private void EnsureBuilt()
    {
        if (!_stale)
        {
            return;
        }
        _stale = false;
        _refits = 0;
        int n = _members.Count;
        if (n == 0)
        {
            _root = -1;
            return;
        }
        if (_nodes.Length < 2 * n)
        {
            _nodes = new Node[2 * n];
        }
        if (_order.Length < n)
        {
            _order = new int[n];
            _keys = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
        }
        int count = 0;
        _root = Build(0, n, -1, ref count);
    }

    /// <summary>Builds the subtree over members <c>_order[start..end)</c> and returns its node.</summary>
    private int Build(int start, int end, int parent, ref int count)
    {
        int index = count++;
        ref Node node = ref _nodes[index];
        node.Parent = parent;
        if (end - start == 1)
        {
            Collider c = _members[_order[start]];
            node.Min = c.BoundsMin;
            node.Max = c.BoundsMax;
            node.Left = -1;
            node.Right = -1;
            node.Item = c;
            c.IndexLeaf = index;
            return index;
        }
        node.Item = null;
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        for (int i = start; i < end; i++)
        {
            Collider c = _members[_order[i]];
            Vector3 centre = (c.BoundsMin + c.BoundsMax) * 0.5f;
            lo = Vector3.Min(lo, centre);
            hi = Vector3.Max(hi, centre);
        }
        Vector3 spread = hi - lo;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < end; i++)
        {
            Collider c = _members[_order[i]];
            _keys[i] = (c.BoundsMin[axis] + c.BoundsMax[axis]) * 0.5f;
        }
        Array.Sort(_keys, _order, start, end - start);
        int mid = start + (end - start) / 2;
        int left = Build(start, mid, index, ref count);
        int right = Build(mid, end, index, ref count);
        // The node array is sized before the build, so the reference stays valid across the recursion.
        node.Left = left;
        node.Right = right;
        node.Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
        node.Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
        return index;
    }
}

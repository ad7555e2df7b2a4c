using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Bounding-volume hierarchy over a triangle mesh in the mesh's own space, for exact ray casts,
/// box queries and nearest-point queries.
/// <para>
/// Built in linear time for a frame-sized budget: triangle centroids get 30-bit Morton codes over
/// their box, a radix sort orders them along the Z-order curve, and each node splits its range where
/// the highest differing code bit flips (a spatial median, found by one binary search). Node boxes
/// are filled bottom-up; leaves hold up to <see cref="LeafSize"/> triangles.
/// </para>
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 8;
    private const int MaxDepth = 60;

    private Node[] _nodes = [];
    private Triangle[] _triangles = [];
    private const int UnknownPartner = -2;

    private int[] _partners = [];
    private int[] _slotOfIndex = [];
    private int _sourceCount;
    private float _pairTolerance;
    private int _nodeCount;
    private int _triangleCount;

    public int TriangleCount => _triangleCount;

    public Vector3 Min => _nodeCount == 0 ? Vector3.Zero : _nodes[0].Min;

    public Vector3 Max => _nodeCount == 0 ? Vector3.Zero : _nodes[0].Max;

    /// <summary>A stored triangle: first corner, the two edges from it, and its index in the source mesh.</summary>
    public struct Triangle
    {
        public Vector3 V0;
        public Vector3 E1;
        public Vector3 E2;
        public int Index;

        public readonly Vector3 V1 => V0 + E1;

        public readonly Vector3 V2 => V0 + E2;
    }

    private struct Node
    {
        public Vector3 Min;
        public int Start; // first triangle (leaf) or left child (inner; right child follows it)
        public Vector3 Max;
        public int Count; // triangles in a leaf; 0 for an inner node
    }

    public ref readonly Triangle GetTriangle(int slot) => ref _triangles[slot];

    /// <summary>
    /// Slot of the triangle that completes the one in <paramref name="slot"/> to an axis-aligned
    /// rectangle (the other half of a voxel face: the neighbouring index, sharing the diagonal,
    /// facing the same way), or −1.
    /// </summary>
    public int Partner(int slot)
    {
        int partner = _partners[slot];
        if (partner != UnknownPartner)
        {
            return partner;
        }
        // Decided on first use: only the triangles bodies come near are ever asked, so a rebuild
        // pays for the index map alone.
        int other = _triangles[slot].Index ^ 1;
        int j = other < _sourceCount ? _slotOfIndex[other] : -1;
        partner = j >= 0 && FormRectangle(_triangles[slot], _triangles[j], _pairTolerance) ? j : -1;
        _partners[slot] = partner;
        if (j >= 0)
        {
            _partners[j] = partner >= 0 ? slot : -1;
        }
        return partner;
    }

    /// <summary>Whether the box of the triangle in <paramref name="slot"/> overlaps [min, max], the test <see cref="Query{TVisitor}"/> applies.</summary>
    public bool Overlaps(int slot, Vector3 min, Vector3 max)
    {
        ref Triangle t = ref _triangles[slot];
        Vector3 b = t.V0 + t.E1, c = t.V0 + t.E2;
        Vector3 tmin = Vector3.Min(t.V0, Vector3.Min(b, c)), tmax = Vector3.Max(t.V0, Vector3.Max(b, c));
        return tmax.X >= min.X && tmax.Y >= min.Y && tmax.Z >= min.Z && tmin.X <= max.X && tmin.Y <= max.Y && tmin.Z <= max.Z;
    }

    /// <summary>
    /// Builds over the triangle list <paramref name="indices"/> of <paramref name="vertices"/>;
    /// degenerate triangles are kept out. <paramref name="reuse"/>, a hierarchy no longer needed,
    /// lends its arrays so that rebuilding a collider allocates nothing in the steady state.
    /// </summary>
    public static TriangleBvh Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, TriangleBvh? reuse = null)
    {
        TriangleBvh bvh = reuse ?? new TriangleBvh();
        bvh._nodeCount = 0;
        bvh._triangleCount = 0;
        int n = indices.Length / 3;
        if (n == 0 || vertices.Length == 0)
        {
            return bvh;
        }
        Vector3 vmin = vertices[0], vmax = vertices[0];
        foreach (Vector3 v in vertices)
        {
            vmin = Vector3.Min(vmin, v);
            vmax = Vector3.Max(vmax, v);
        }

        // Keys: the centroid's 30-bit Morton code (10 bits an axis over the mesh's box) above the
        // triangle's index, sorted by three radix passes over the code.
        ulong[] keys = ArrayPool<ulong>.Shared.Rent(n);
        try
        {
            bvh.Fill(vertices, indices, vmin, vmax, keys, n);
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(keys);
        }
        return bvh;
    }

    private void Fill(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Vector3 vmin, Vector3 vmax, ulong[] keys, int n)
    {
        int count = 0;
        Vector3 scale = new Vector3(1023f / 3f) / Vector3.Max(vmax - vmin, new Vector3(1e-20f));
        Vector3 offset = vmin * 3f;
        uint[] spread = SpreadTable;
        for (int t = 0; t < n; t++)
        {
            Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() == 0f)
            {
                continue;
            }
            // (a + b + c − 3·min) · 1023 / (3·extent): the centroid in 0…1023 on each axis.
            Vector3 q = (a + b + c - offset) * scale;
            uint code = (spread[(int)q.X & 0x3FF] << 2) | (spread[(int)q.Y & 0x3FF] << 1) | spread[(int)q.Z & 0x3FF];
            keys[count++] = ((ulong)code << 32) | (uint)t;
        }
        if (count == 0)
        {
            return;
        }
        RadixSort(keys, count);

        if (_triangles.Length < count)
        {
            _triangles = new Triangle[count];
        }
        if (_nodes.Length < count + 2)
        {
            _nodes = new Node[count + 2];
        }
        _triangleCount = count;
        _nodeCount = 1;
        Emit(0, 0, count, keys, vertices, indices, 0);
        PairQuads(n, Vector3.Max(Vector3.Abs(vmin), Vector3.Abs(vmax)));
    }

    /// <summary>Prepares the rectangle partner lookup among the neighbouring source indices (2k, 2k + 1).</summary>
    private void PairQuads(int sourceCount, Vector3 magnitude)
    {
        if (_slotOfIndex.Length < sourceCount)
        {
            _slotOfIndex = new int[sourceCount];
        }
        if (_partners.Length < _triangleCount)
        {
            _partners = new int[_triangles.Length];
        }
        Array.Fill(_slotOfIndex, -1, 0, sourceCount);
        Array.Fill(_partners, UnknownPartner, 0, _triangleCount);
        for (int i = 0; i < _triangleCount; i++)
        {
            _slotOfIndex[_triangles[i].Index] = i;
        }
        _sourceCount = sourceCount;
        // Corners are compared with a tolerance: a stored corner is rebuilt as first corner + edge.
        _pairTolerance = 1e-6f * MathF.Max(1f, MathF.Max(magnitude.X, MathF.Max(magnitude.Y, magnitude.Z)));
    }

    /// <summary>
    /// Whether two triangles are the halves of one axis-aligned rectangle: both lie in one plane
    /// across an axis, face the same way and share exactly two corners, which are opposite corners
    /// of the rectangle; the two remaining corners complete it.
    /// </summary>
    private static bool FormRectangle(in Triangle t, in Triangle u, float eps)
    {
        Vector3 t0 = t.V0, t1 = t.V1, t2 = t.V2, u0 = u.V0, u1 = u.V1, u2 = u.V2;
        if (Vector3.Dot(Vector3.Cross(t.E1, t.E2), Vector3.Cross(u.E1, u.E2)) <= 0f)
        {
            return false;
        }
        int shared = 0;
        Vector3 lone = default, s0 = default, s1 = default;
        foreach (Vector3 p in (ReadOnlySpan<Vector3>)[u0, u1, u2])
        {
            if (Near(p, t0, eps) || Near(p, t1, eps) || Near(p, t2, eps))
            {
                (s0, s1) = (s1, p);
                shared++;
            }
            else
            {
                lone = p;
            }
        }
        if (shared != 2)
        {
            return false;
        }
        for (int axis = 0; axis < 3; axis++)
        {
            float k = t0[axis];
            if (MathF.Abs(t1[axis] - k) > eps || MathF.Abs(t2[axis] - k) > eps || MathF.Abs(lone[axis] - k) > eps)
            {
                continue;
            }
            // In the plane: the four corners take two values on each remaining axis, once per pairing.
            int a1 = (axis + 1) % 3, a2 = (axis + 2) % 3;
            Span<Vector3> corners = [t0, t1, t2, lone];
            float lo1 = float.MaxValue, hi1 = float.MinValue, lo2 = float.MaxValue, hi2 = float.MinValue;
            foreach (Vector3 p in corners)
            {
                lo1 = MathF.Min(lo1, p[a1]);
                hi1 = MathF.Max(hi1, p[a1]);
                lo2 = MathF.Min(lo2, p[a2]);
                hi2 = MathF.Max(hi2, p[a2]);
            }
            if (hi1 - lo1 <= eps || hi2 - lo2 <= eps || MathF.Abs(s0[a1] - s1[a1]) <= eps || MathF.Abs(s0[a2] - s1[a2]) <= eps)
            {
                // Flat, or the shared corners are a side rather than the diagonal (the halves would overlap).
                return false;
            }
            int seen = 0;
            foreach (Vector3 p in corners)
            {
                bool x1 = MathF.Abs(p[a1] - lo1) <= eps, x2 = MathF.Abs(p[a1] - hi1) <= eps;
                bool y1 = MathF.Abs(p[a2] - lo2) <= eps, y2 = MathF.Abs(p[a2] - hi2) <= eps;
                if (!(x1 ^ x2) || !(y1 ^ y2))
                {
                    return false;
                }
                seen |= 1 << ((x2 ? 1 : 0) + (y2 ? 2 : 0));
            }
            // All four corners present means the lone corners sit opposite the shared diagonal.
            return seen == 0xF;
        }
        return false;
    }

    private static bool Near(Vector3 a, Vector3 b, float eps) =>
        MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;

    /// <summary>
    /// Splits the sorted range where the highest differing Morton bit changes: a spatial median in
    /// one search. Leaves copy their triangles into place and take their boxes in the same pass.
    /// </summary>
    private void Emit(int nodeIndex, int start, int count, ulong[] keys, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int depth)
    {
        if (count <= LeafSize || depth >= MaxDepth)
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                int t = (int)(uint)keys[i];
                Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
                _triangles[i] = new Triangle { V0 = a, E1 = b - a, E2 = c - a, Index = t };
                min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
                max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            }
            ref Node leaf = ref _nodes[nodeIndex];
            leaf.Start = start;
            leaf.Count = count;
            leaf.Min = min;
            leaf.Max = max;
            return;
        }
        int end = start + count;
        uint first = (uint)(keys[start] >> 32), last = (uint)(keys[end - 1] >> 32);
        int mid;
        if (first == last)
        {
            mid = start + count / 2;
        }
        else
        {
            uint bit = 1u << (31 - BitOperations.LeadingZeroCount(first ^ last));
            // First index whose code has the bit set; codes are sorted and share every higher bit.
            int lo = start, hi = end - 1;
            while (lo < hi)
            {
                int m = (lo + hi) >> 1;
                if (((uint)(keys[m] >> 32) & bit) != 0)
                {
                    hi = m;
                }
                else
                {
                    lo = m + 1;
                }
            }
            mid = lo;
        }
        int left = _nodeCount;
        _nodeCount += 2;
        if (_nodeCount > _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }
        Emit(left, start, mid - start, keys, vertices, indices, depth + 1);
        Emit(left + 1, mid, end - mid, keys, vertices, indices, depth + 1);
        ref Node node = ref _nodes[nodeIndex];
        node.Start = left;
        node.Count = 0;
        node.Min = Vector3.Min(_nodes[left].Min, _nodes[left + 1].Min);
        node.Max = Vector3.Max(_nodes[left].Max, _nodes[left + 1].Max);
    }

    /// <summary>Every 10-bit value with its bits spread to every third bit, for Morton codes.</summary>
    private static readonly uint[] SpreadTable = BuildSpreadTable();

    private static uint[] BuildSpreadTable()
    {
        uint[] table = new uint[1024];
        for (uint v = 0; v < 1024; v++)
        {
            uint r = 0;
            for (int bit = 0; bit < 10; bit++)
            {
                r |= ((v >> bit) & 1u) << (3 * bit);
            }
            table[v] = r;
        }
        return table;
    }

    /// <summary>Sorts the first <paramref name="n"/> keys by their upper 30 bits: three stable passes of 10 bits.</summary>
    private static void RadixSort(ulong[] keys, int n)
    {
        ulong[] scratch = ArrayPool<ulong>.Shared.Rent(n);
        ulong[] from = keys, to = scratch;
        Span<int> counts = stackalloc int[1024];
        for (int shift = 32; shift < 62; shift += 10)
        {
            counts.Clear();
            for (int i = 0; i < n; i++)
            {
                counts[(int)(from[i] >> shift) & 0x3FF]++;
            }
            int sum = 0;
            for (int b = 0; b < 1024; b++)
            {
                int c = counts[b];
                counts[b] = sum;
                sum += c;
            }
            for (int i = 0; i < n; i++)
            {
                ulong k = from[i];
                to[counts[(int)(k >> shift) & 0x3FF]++] = k;
            }
            (from, to) = (to, from);
        }
        // Three passes leave the result in the scratch array; copy it home.
        Array.Copy(from, keys, n);
        ArrayPool<ulong>.Shared.Return(scratch);
    }

    /// <summary>
    /// Nearest triangle hit by the ray <paramref name="origin"/> + t·<paramref name="dir"/>, 0 &lt; t &lt;
    /// <paramref name="maxT"/>. With <paramref name="frontOnly"/>, only triangles whose winding normal
    /// (b − a) × (c − a), times <paramref name="windingSign"/>, faces the ray count.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, bool frontOnly, float windingSign, out float hitT, out int slot)
    {
        hitT = maxT;
        slot = -1;
        if (_nodeCount == 0)
        {
            return false;
        }
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        if (!Geometry.RayEntersBox(origin, inv, _nodes[0].Min, _nodes[0].Max, hitT, out _))
        {
            return false;
        }
        stack[sp++] = 0;
        Node[] nodes = _nodes;
        while (sp > 0)
        {
            ref Node node = ref nodes[stack[--sp]];
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int i = node.Start; i < end; i++)
                {
                    if (RayTriangle(origin, dir, in _triangles[i], frontOnly, windingSign, out float t) && t < hitT)
                    {
                        hitT = t;
                        slot = i;
                    }
                }
                continue;
            }
            int l = node.Start, r = l + 1;
            bool hl = Geometry.RayEntersBox(origin, inv, nodes[l].Min, nodes[l].Max, hitT, out float tl);
            bool hr = Geometry.RayEntersBox(origin, inv, nodes[r].Min, nodes[r].Max, hitT, out float tr);
            if (hl && hr)
            {
                // Push the far child first so the near one is visited first and tightens hitT.
                if (tl <= tr)
                {
                    stack[sp++] = r;
                    stack[sp++] = l;
                }
                else
                {
                    stack[sp++] = l;
                    stack[sp++] = r;
                }
            }
            else if (hl)
            {
                stack[sp++] = l;
            }
            else if (hr)
            {
                stack[sp++] = r;
            }
        }
        return slot >= 0;
    }

    /// <summary>Calls <paramref name="visit"/> with the slot of every triangle whose box overlaps the box [min, max].</summary>
    public void Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visit) where TVisitor : struct, ITriangleVisitor
    {
        if (_nodeCount == 0)
        {
            return;
        }
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node node = ref _nodes[stack[--sp]];
            if (node.Max.X < min.X || node.Max.Y < min.Y || node.Max.Z < min.Z || node.Min.X > max.X || node.Min.Y > max.Y ||
                node.Min.Z > max.Z)
            {
                continue;
            }
            if (node.Count == 0)
            {
                stack[sp++] = node.Start;
                stack[sp++] = node.Start + 1;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref Triangle t = ref _triangles[i];
                Vector3 b = t.V0 + t.E1, c = t.V0 + t.E2;
                Vector3 tmin = Vector3.Min(t.V0, Vector3.Min(b, c)), tmax = Vector3.Max(t.V0, Vector3.Max(b, c));
                if (tmax.X >= min.X && tmax.Y >= min.Y && tmax.Z >= min.Z && tmin.X <= max.X && tmin.Y <= max.Y && tmin.Z <= max.Z)
                {
                    visit.Visit(i);
                }
            }
        }
    }

    /// <summary>The point of the mesh nearest to <paramref name="p"/>, searched within <paramref name="maxDistance"/>.</summary>
    public bool ClosestPoint(Vector3 p, float maxDistance, out Vector3 closest, out int slot)
    {
        closest = p;
        slot = -1;
        if (_nodeCount == 0)
        {
            return false;
        }
        float best = maxDistance * maxDistance;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node node = ref _nodes[stack[--sp]];
            Vector3 q = Vector3.Clamp(p, node.Min, node.Max);
            if (Vector3.DistanceSquared(p, q) > best)
            {
                continue;
            }
            if (node.Count == 0)
            {
                int l = node.Start, r = l + 1;
                float dl = Vector3.DistanceSquared(p, Vector3.Clamp(p, _nodes[l].Min, _nodes[l].Max));
                float dr = Vector3.DistanceSquared(p, Vector3.Clamp(p, _nodes[r].Min, _nodes[r].Max));
                if (dl <= dr)
                {
                    stack[sp++] = r;
                    stack[sp++] = l;
                }
                else
                {
                    stack[sp++] = l;
                    stack[sp++] = r;
                }
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref Triangle t = ref _triangles[i];
                Vector3 c = Geometry.ClosestPointOnTriangle(p, t.V0, t.V0 + t.E1, t.V0 + t.E2);
                float d = Vector3.DistanceSquared(p, c);
                if (d < best)
                {
                    best = d;
                    closest = c;
                    slot = i;
                }
            }
        }
        return slot >= 0;
    }

    /// <summary>
    /// Skewed directions for the inside test: none lies in a voxel plane or along a cell diagonal, so
    /// a ray from a point almost never grazes an edge or a corner of an axis-aligned face.
    /// </summary>
    private static readonly Vector3[] InsideProbes =
    [
        Vector3.Normalize(new Vector3(0.5377f, 0.8321f, 0.1374f)),
        Vector3.Normalize(new Vector3(-0.3124f, -0.6903f, 0.6528f)),
        Vector3.Normalize(new Vector3(-0.7291f, 0.2417f, -0.6403f)),
    ];

    /// <summary>
    /// Whether <paramref name="p"/> lies inside the closed surface the triangles wind outward around.
    /// <para>
    /// Along a ray from an inside point the surface is left once more than it is entered; each
    /// crossing counts +1 through a triangle's back (leaving) and −1 through its front (entering),
    /// so the sum is 1 inside and 0 outside a closed surface. The sum must be 1 along three skewed
    /// rays: a ray that escapes through a hole in an open surface gives 0, and an open mesh (a lone
    /// floor) is then solid nowhere rather than everywhere below it.
    /// </para>
    /// </summary>
    public bool ContainsPoint(Vector3 p)
    {
        if (_nodeCount == 0 || p.X < Min.X || p.Y < Min.Y || p.Z < Min.Z || p.X > Max.X || p.Y > Max.Y || p.Z > Max.Z)
        {
            return false;
        }
        foreach (Vector3 dir in InsideProbes)
        {
            if (WindingAlong(p, dir) != 1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Signed crossings of the ray from <paramref name="origin"/> along <paramref name="dir"/>: +1 through a back, −1 through a front.</summary>
    private int WindingAlong(Vector3 origin, Vector3 dir)
    {
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Span<int> stack = stackalloc int[64];
        int sp = 0, sum = 0;
        stack[sp++] = 0;
        Node[] nodes = _nodes;
        while (sp > 0)
        {
            ref Node node = ref nodes[stack[--sp]];
            if (!Geometry.RayEntersBox(origin, inv, node.Min, node.Max, float.PositiveInfinity, out _))
            {
                continue;
            }
            if (node.Count == 0)
            {
                stack[sp++] = node.Start;
                stack[sp++] = node.Start + 1;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref Triangle tri = ref _triangles[i];
                if (RayTriangle(origin, dir, in tri, frontOnly: false, 1f, out _))
                {
                    // Seen from the ray, a front face winds against it: dir · n < 0.
                    sum += Vector3.Dot(dir, Vector3.Cross(tri.E1, tri.E2)) < 0f ? -1 : 1;
                }
            }
        }
        return sum;
    }

    /// <summary>Möller–Trumbore; t is in units of <paramref name="dir"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 dir, in Triangle tri, bool frontOnly, float windingSign, out float t)
    {
        t = 0f;
        Vector3 p = Vector3.Cross(dir, tri.E2);
        float det = Vector3.Dot(tri.E1, p);
        // det = −dir · (e1 × e2): positive when the winding normal faces the ray.
        if (frontOnly ? det * windingSign <= 0f : det == 0f)
        {
            return false;
        }
        float invDet = 1f / det;
        Vector3 s = o - tri.V0;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        Vector3 q = Vector3.Cross(s, tri.E1);
        float v = Vector3.Dot(dir, q) * invDet;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        t = Vector3.Dot(tri.E2, q) * invDet;
        return t > 0f;
    }
}

/// <summary>Receives triangle slots from <see cref="TriangleBvh.Query{TVisitor}"/>.</summary>
internal interface ITriangleVisitor
{
    void Visit(int slot);
}

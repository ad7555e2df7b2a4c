using System.Buffers;
using System.Numerics;

namespace Pointfall.Platform.Physics;

/// <summary>Building: Morton codes, the radix sort, the spatial-median split and the pairing of triangles into rectangles.</summary>
internal sealed partial class TriangleBvh
{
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
}

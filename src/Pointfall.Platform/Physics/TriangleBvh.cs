using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Bounding-volume hierarchy over a triangle mesh in the mesh's own space, for exact ray casts,
/// box queries and nearest-point queries.
/// <para>
/// Built top-down by halving the parent's centroid box along its longest axis (a spatial median:
/// one partition pass per level, no sorting, no per-level bounds pass); node boxes are then filled
/// bottom-up. When a halving leaves one side empty the box is halved again; when the centroids
/// cannot be told apart any more the triangles are split by count. Leaves hold up to
/// <see cref="LeafSize"/> triangles.
/// </para>
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;
    private const int MaxDepth = 60;

    private Node[] _nodes = [];
    private Triangle[] _triangles = [];
    private int _nodeCount;

    public int TriangleCount => _triangles.Length;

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

    /// <summary>Builds over the triangle list <paramref name="indices"/> of <paramref name="vertices"/>; degenerate triangles are kept out.</summary>
    public static TriangleBvh Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        var bvh = new TriangleBvh();
        int n = indices.Length / 3;
        var tris = new Triangle[n];
        var centroids = new Vector3[n];
        int count = 0;
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int t = 0; t < n; t++)
        {
            Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
            Vector3 e1 = b - a, e2 = c - a;
            if (Vector3.Cross(e1, e2).LengthSquared() == 0f)
            {
                continue;
            }
            tris[count] = new Triangle { V0 = a, E1 = e1, E2 = e2, Index = t };
            Vector3 centroid = (a + b + c) * (1f / 3f);
            centroids[count] = centroid;
            cmin = Vector3.Min(cmin, centroid);
            cmax = Vector3.Max(cmax, centroid);
            count++;
        }
        if (count != n)
        {
            Array.Resize(ref tris, count);
        }
        bvh._triangles = tris;
        if (count == 0)
        {
            return bvh;
        }
        bvh._nodes = new Node[System.Math.Max(1, 2 * (count / 2 + 1))];
        bvh._nodeCount = 1;
        bvh.Split(0, 0, count, cmin, cmax, centroids, 0);
        return bvh;
    }

    private void Split(int nodeIndex, int start, int count, Vector3 cmin, Vector3 cmax, Vector3[] centroids, int depth)
    {
        if (count > LeafSize && depth < MaxDepth)
        {
            int mid = -1;
            for (int tries = 0; tries < 24; tries++)
            {
                Vector3 ext = cmax - cmin;
                int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
                float extent = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
                if (!(extent > 1e-9f))
                {
                    break;
                }
                float pivot = Component(cmin, axis) + extent * 0.5f;
                int split = Partition(start, count, axis, pivot, centroids);
                if (split > start && split < start + count)
                {
                    mid = split;
                    Vector3 leftMax = cmax, rightMin = cmin;
                    SetComponent(ref leftMax, axis, pivot);
                    SetComponent(ref rightMin, axis, pivot);
                    Recurse(nodeIndex, start, mid, count, cmin, leftMax, rightMin, cmax, centroids, depth);
                    return;
                }
                // Everything fell on one side: the centroids lie in that half, so shrink to it and retry.
                if (split == start)
                {
                    SetComponent(ref cmin, axis, pivot);
                }
                else
                {
                    SetComponent(ref cmax, axis, pivot);
                }
            }
            if (mid < 0 && count > LeafSize)
            {
                // Coincident centroids: split by count, both halves keep the same centroid box.
                Recurse(nodeIndex, start, start + count / 2, count, cmin, cmax, cmin, cmax, centroids, depth);
                return;
            }
        }
        ref Node leaf = ref _nodes[nodeIndex];
        leaf.Start = start;
        leaf.Count = count;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            ref Triangle t = ref _triangles[i];
            Vector3 b = t.V0 + t.E1, c = t.V0 + t.E2;
            min = Vector3.Min(min, Vector3.Min(t.V0, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(t.V0, Vector3.Max(b, c)));
        }
        leaf.Min = min;
        leaf.Max = max;
    }

    private void Recurse(int nodeIndex, int start, int mid, int count, Vector3 lmin, Vector3 lmax, Vector3 rmin, Vector3 rmax,
        Vector3[] centroids, int depth)
    {
        int left = _nodeCount;
        _nodeCount += 2;
        if (_nodeCount > _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }
        Split(left, start, mid - start, lmin, lmax, centroids, depth + 1);
        Split(left + 1, mid, start + count - mid, rmin, rmax, centroids, depth + 1);
        ref Node node = ref _nodes[nodeIndex];
        node.Start = left;
        node.Count = 0;
        node.Min = Vector3.Min(_nodes[left].Min, _nodes[left + 1].Min);
        node.Max = Vector3.Max(_nodes[left].Max, _nodes[left + 1].Max);
    }

    private int Partition(int start, int count, int axis, float pivot, Vector3[] centroids)
    {
        int i = start, j = start + count - 1;
        while (i <= j)
        {
            if (Component(centroids[i], axis) < pivot)
            {
                i++;
            }
            else
            {
                (centroids[i], centroids[j]) = (centroids[j], centroids[i]);
                (_triangles[i], _triangles[j]) = (_triangles[j], _triangles[i]);
                j--;
            }
        }
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void SetComponent(ref Vector3 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else if (axis == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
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
        if (!RayBox(origin, inv, _nodes[0].Min, _nodes[0].Max, hitT, out _))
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
            bool hl = RayBox(origin, inv, nodes[l].Min, nodes[l].Max, hitT, out float tl);
            bool hr = RayBox(origin, inv, nodes[r].Min, nodes[r].Max, hitT, out float tr);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        Vector3 t0 = (min - o) * inv, t1 = (max - o) * inv;
        Vector3 tn = Vector3.Min(t0, t1), tf = Vector3.Max(t0, t1);
        // NaN (0 · ∞ on a slab face) must not reject the box, so compare in the accepting direction.
        tEnter = MathF.Max(MathF.Max(tn.X, tn.Y), MathF.Max(tn.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tf.X, tf.Y), MathF.Min(tf.Z, maxT));
        return !(tEnter > tExit);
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

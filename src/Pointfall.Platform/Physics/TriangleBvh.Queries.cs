using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pointfall.Platform.Physics;

/// <summary>Queries: ray casts, box overlaps, the nearest point and the inside test, each a stack walk from the root.</summary>
internal sealed partial class TriangleBvh
{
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

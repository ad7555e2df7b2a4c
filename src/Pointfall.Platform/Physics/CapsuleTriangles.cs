using System.Numerics;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Analytic capsule-against-triangle sweeps and overlaps for the character controller, where the
/// general convex sweep would cost microseconds per triangle over the hundreds of voxel triangles
/// under a capsule. The capsule is taken as a stack of spheres along its segment spaced at most half
/// the radius apart (so the stack's waist lies within 3.2 % of the radius of the true capsule:
/// r − √(r² − (r/4)²)), each swept exactly: against the triangle's face offset by the radius, then against
/// its edges as capsules (which covers the corners). Triangles push only out of their front.
/// </summary>
internal static class CapsuleTriangles
{
    /// <summary>Sphere centres standing in for the capsule with segment [a, b] and radius r.</summary>
    public static int SphereCount(float segmentLength, float r) => 1 + (int)MathF.Ceiling(segmentLength / MathF.Max(r * 0.5f, 1e-4f));

    /// <summary>
    /// First part of a sphere sweep against triangle abc (front side only): whether the sphere can
    /// touch it in this move, the time <paramref name="tPlane"/> it reaches the face's plane (0 when
    /// it starts within its radius of the plane), and whether it meets the face itself there.
    /// Before reaching the plane the sphere cannot touch anything lying in it, so no edge of the
    /// triangle can be met earlier than <paramref name="tPlane"/>: with a face hit found for another
    /// triangle at or before that time, this triangle's edges need no test.
    /// </summary>
    public static bool Face(Vector3 c, Vector3 motion, float r, Vector3 a, Vector3 b, Vector3 cc, Vector3 n, out float tPlane, out bool onFace)
    {
        tPlane = 0f;
        onFace = false;
        float d0 = Vector3.Dot(c - a, n);
        float vn = Vector3.Dot(motion, n);
        // Behind the face, moving away from it, or not closing in enough to touch it within this move.
        if (d0 < 0f || vn >= 0f || d0 + vn > r)
        {
            return false;
        }
        if (d0 >= r)
        {
            tPlane = (d0 - r) / -vn;
            onFace = InsideTriangle(c + motion * tPlane - n * r, a, b, cc, n);
        }
        return true;
    }

    /// <summary>Earliest touch (time in [0, <paramref name="best"/>)) of the moving sphere with the triangle's edges and corners.</summary>
    public static bool Edges(Vector3 c, Vector3 motion, float r, Vector3 a, Vector3 b, Vector3 cc, float best, out float t, out Vector3 normal)
    {
        t = best;
        normal = default;
        float len = motion.Length();
        if (!(len > 0f))
        {
            return false;
        }
        Vector3 dir = motion / len;
        float maxLen = best * len;
        bool hit = SweepEdge(c, dir, a, b, r, ref maxLen, ref normal);
        hit |= SweepEdge(c, dir, b, cc, r, ref maxLen, ref normal);
        hit |= SweepEdge(c, dir, cc, a, r, ref maxLen, ref normal);
        if (hit)
        {
            t = maxLen / len;
        }
        return hit;
    }

    private static bool SweepEdge(Vector3 c, Vector3 dir, Vector3 e0, Vector3 e1, float r, ref float maxLen, ref Vector3 normal)
    {
        if (!Geometry.RayCapsule(c, dir, e0, e1, r, maxLen, out float te, out Vector3 ne) || te > maxLen)
        {
            return false;
        }
        maxLen = te;
        normal = ne;
        return true;
    }

    /// <summary>Deepest overlap of the sphere with the triangle from its front: the push out and its depth.</summary>
    public static bool Penetration(Vector3 c, float r, Vector3 a, Vector3 b, Vector3 cc, Vector3 n, out Vector3 push, out float depth)
    {
        push = default;
        depth = 0f;
        float d0 = Vector3.Dot(c - a, n);
        if (d0 < 0f || d0 >= r)
        {
            return false;
        }
        Vector3 q = Geometry.ClosestPointOnTriangle(c, a, b, cc);
        Vector3 away = c - q;
        float dist = away.Length();
        if (dist >= r)
        {
            return false;
        }
        depth = r - dist;
        push = dist > 1e-6f ? away / dist * depth : n * depth;
        return true;
    }

    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;
}

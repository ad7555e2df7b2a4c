using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>Exact primitive tests shared by the colliders: rays, closest points, conversions to the simulation's types.</summary>
internal static class Geometry
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The slab test for tree traversal: whether the ray from <paramref name="o"/> (direction given by
    /// its reciprocal <paramref name="inv"/>) meets the box within <paramref name="maxT"/>, and the
    /// distance at which it enters (0 from inside).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayEntersBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        Vector3 t0 = (min - o) * inv, t1 = (max - o) * inv;
        Vector3 tn = Vector3.Min(t0, t1), tf = Vector3.Max(t0, t1);
        // NaN (0 · ∞ on a slab face) must not reject the box, so compare in the accepting direction.
        tEnter = MathF.Max(MathF.Max(tn.X, tn.Y), MathF.Max(tn.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tf.X, tf.Y), MathF.Min(tf.Z, maxT));
        return !(tEnter > tExit);
    }

    /// <summary>
    /// Ray against the box [min, max]: entry distance and the outward normal of the entered face.
    /// A ray whose origin lies inside (or on) the box does not hit it.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (o.X >= min.X && o.Y >= min.Y && o.Z >= min.Z && o.X <= max.X && o.Y <= max.Y && o.Z <= max.Z)
        {
            return false;
        }
        float tEnter = float.NegativeInfinity, tExit = maxT;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (di == 0f)
            {
                if (oi < lo || oi > hi)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / di;
            float t0 = (lo - oi) * inv, t1 = (hi - oi) * inv;
            float s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = i;
                sign = s;
            }
            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit)
            {
                return false;
            }
        }
        if (axis < 0 || tEnter < 0f || tEnter > maxT)
        {
            return false;
        }
        t = tEnter;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>Ray (unit direction) against a sphere; an origin inside does not hit.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0f;
        Vector3 m = o - c;
        float cTerm = Vector3.Dot(m, m) - r * r;
        if (cTerm <= 0f)
        {
            return false;
        }
        float b = Vector3.Dot(m, d);
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - cTerm;
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        return t >= 0f && t <= maxT;
    }

    /// <summary>Ray (unit direction) against the capsule around segment [a, b]; an origin inside does not hit.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 onAxis = ClosestPointOnSegment(o, a, b);
        if (Vector3.DistanceSquared(o, onAxis) <= r * r)
        {
            return false;
        }
        float best = float.PositiveInfinity;
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            // Infinite cylinder in the plane perpendicular to the axis, kept where the foot lies between the caps.
            Vector3 axis = ab / MathF.Sqrt(len2);
            Vector3 mo = o - a;
            Vector3 dp = d - axis * Vector3.Dot(d, axis);
            Vector3 mp = mo - axis * Vector3.Dot(mo, axis);
            float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(mp, dp), qc = Vector3.Dot(mp, mp) - r * r;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float along = Vector3.Dot(mo + d * tc, axis);
                    if (tc >= 0f && along >= 0f && along * along <= len2)
                    {
                        best = tc;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, maxT, out float ta) && ta < best)
        {
            best = ta;
        }
        if (RaySphere(o, d, b, r, maxT, out float tb) && tb < best)
        {
            best = tb;
        }
        if (!(best <= maxT))
        {
            return false;
        }
        t = best;
        Vector3 p = o + d * t;
        normal = Vector3.Normalize(p - ClosestPointOnSegment(p, a, b));
        return true;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0f)
        {
            return a;
        }
        float s = System.Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest point of triangle abc to p (Voronoi regions of the vertices, edges and face).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>World box of the local box [min, max] under <paramref name="m"/> (row-vector convention).</summary>
    public static (Vector3 Min, Vector3 Max) TransformBox(Vector3 min, Vector3 max, in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform((min + max) * 0.5f, m);
        Vector3 e = (max - min) * 0.5f;
        Vector3 w = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (c - w, c + w);
    }

    /// <summary>Turns a local normal into world axes: the inverse transpose of the linear part, normalised.</summary>
    public static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 worldToLocal)
    {
        // With row vectors a normal maps by the transpose of the inverse: n' = (W2L · n) read as columns.
        Vector3 n = new(
            worldToLocal.M11 * localNormal.X + worldToLocal.M12 * localNormal.Y + worldToLocal.M13 * localNormal.Z,
            worldToLocal.M21 * localNormal.X + worldToLocal.M22 * localNormal.Y + worldToLocal.M23 * localNormal.Z,
            worldToLocal.M31 * localNormal.X + worldToLocal.M32 * localNormal.Y + worldToLocal.M33 * localNormal.Z);
        float len = n.Length();
        return len > 0f ? n / len : localNormal;
    }

    /// <summary>
    /// The unit normal of triangle (<paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>),
    /// facing the side from which its corners run counter-clockwise; false for a degenerate triangle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryUnitNormal(Vector3 a, Vector3 b, Vector3 c, out Vector3 normal)
    {
        normal = Vector3.Cross(b - a, c - a);
        float length = normal.Length();
        if (!(length > 0f))
        {
            return false;
        }
        normal /= length;
        return true;
    }

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

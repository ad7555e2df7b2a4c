/*
 * Answers support queries for a flat rectangle by comparing its four corners, so a convex
 * collision test can treat two triangles as one shape.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>Support map of one world-space planar convex quad (two mesh triangles forming a rectangle).</summary>
internal readonly struct QuadSupport : ISupportMappable
{
    public readonly JVector A;
    public readonly JVector B;
    public readonly JVector C;
    public readonly JVector D;

    public QuadSupport(JVector a, JVector b, JVector c, JVector d)
    {
        A = a;
        B = b;
        C = c;
        D = d;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        // A dot product over a convex quad peaks at a corner, so testing four points suffices;
        // ties go to the earlier corner.
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction), dd = JVector.Dot(D, direction);
        JVector ab = da >= db ? A : B, cd = dc >= dd ? C : D;
        result = MathF.Max(da, db) >= MathF.Max(dc, dd) ? ab : cd;
    }

    public void GetCenter(out JVector point) => point = (A + B + C + D) * 0.25f;
}

/*
 * Holds three corners fixed at construction and answers from them alone: the furthest corner along
 * a direction, and their average as the centre.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>Support map of one world-space triangle, for colliding and sweeping convex shapes against mesh triangles.</summary>
internal readonly struct TriangleSupport : ISupportMappable
{
    public readonly JVector A;
    public readonly JVector B;
    public readonly JVector C;

    public TriangleSupport(JVector a, JVector b, JVector c)
    {
        A = a;
        B = b;
        C = c;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        // Ties go to the earlier corner, so a zero direction gives A; only the order of the dot
        // products matters, so direction need not be unit length.
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}

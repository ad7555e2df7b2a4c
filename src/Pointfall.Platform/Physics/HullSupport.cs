using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Support map of a point set placed by a matrix (row-vector convention): the furthest point along a
/// world direction d is the furthest local point along Mᵀ-mapped d, carried to world space.
/// </summary>
internal readonly struct HullSupport : ISupportMappable
{
    private readonly Vector3[] _points;
    private readonly Matrix4x4 _m;

    public HullSupport(Vector3[] points, in Matrix4x4 m)
    {
        _points = points;
        _m = m;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        Matrix4x4 m = _m;
        var d = new Vector3(
            m.M11 * direction.X + m.M12 * direction.Y + m.M13 * direction.Z,
            m.M21 * direction.X + m.M22 * direction.Y + m.M23 * direction.Z,
            m.M31 * direction.X + m.M32 * direction.Y + m.M33 * direction.Z);
        Vector3[] pts = _points;
        int best = 0;
        float bestDot = float.NegativeInfinity;
        for (int i = 0; i < pts.Length; i++)
        {
            float dot = Vector3.Dot(pts[i], d);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        result = Geometry.ToJ(Vector3.Transform(pts[best], m));
    }

    public void GetCenter(out JVector point)
    {
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 p in _points)
        {
            sum += p;
        }
        point = Geometry.ToJ(Vector3.Transform(sum / _points.Length, _m));
    }
}

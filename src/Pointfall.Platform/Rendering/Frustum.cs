using System.Numerics;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

/// <summary>
/// The six planes of a view-projection's clip volume, for skipping meshes that cannot be seen.
/// With clip = p * M (row vectors) and column j of M written c_j, a point is inside when
/// −w ≤ x, y, z ≤ w, i.e. (c_3 ± c_k) · p ≥ 0 for k = 0, 1, 2: six planes read straight off M.
/// The test is conservative (a bounding sphere against each plane): it may keep an invisible mesh,
/// never drop a visible one.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    private Frustum(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, Vector4 p4, Vector4 p5)
    {
        _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3; _p4 = p4; _p5 = p5;
    }

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Norm(cw + cx), Norm(cw - cx), Norm(cw + cy), Norm(cw - cy), Norm(cw + cz), Norm(cw - cz));
    }

    /// <summary>True unless the sphere around <paramref name="sphereCenter"/> lies wholly outside a plane.</summary>
    public bool Intersects(Vector3 sphereCenter, float radius)
    {
        var p = new Vector4(sphereCenter, 1f);
        return Vector4.Dot(_p0, p) >= -radius && Vector4.Dot(_p1, p) >= -radius && Vector4.Dot(_p2, p) >= -radius
            && Vector4.Dot(_p3, p) >= -radius && Vector4.Dot(_p4, p) >= -radius && Vector4.Dot(_p5, p) >= -radius;
    }

    /// <summary>
    /// True unless the world-space box lies wholly outside a plane: for each plane only the corner
    /// furthest along its normal is tested, which is exact for a plane and, like the sphere test,
    /// conservative for the whole volume.
    /// </summary>
    public bool IntersectsBox(Vector3 min, Vector3 max) =>
        Inside(_p0, min, max) && Inside(_p1, min, max) && Inside(_p2, min, max)
        && Inside(_p3, min, max) && Inside(_p4, min, max) && Inside(_p5, min, max);

    private static bool Inside(Vector4 plane, Vector3 min, Vector3 max)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        Vector3 far = new(n.X >= 0f ? max.X : min.X, n.Y >= 0f ? max.Y : min.Y, n.Z >= 0f ? max.Z : min.Z);
        return Vector3.Dot(n, far) + plane.W >= 0f;
    }

    /// <summary>Local bounds placed by <paramref name="localToWorld"/>, as a sphere that holds them under any rotation and scale.</summary>
    public bool Intersects(Bounds localBounds, Matrix4x4 localToWorld)
    {
        (Vector3 c, float r) = WorldSphere(localBounds, localToWorld);
        return Intersects(c, r);
    }

    /// <summary>A world-space sphere holding the local bounds after <paramref name="localToWorld"/>.</summary>
    public static (Vector3 Center, float Radius) WorldSphere(Bounds localBounds, Matrix4x4 localToWorld)
    {
        Vector3 c = Vector3.Transform(localBounds.Center, localToWorld);
        Vector3 e = localBounds.Extents;
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
        return (c, new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length());
    }

    private static Vector4 Norm(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 0f ? plane / len : plane;
    }
}

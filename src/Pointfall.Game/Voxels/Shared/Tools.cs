using System.Numerics;
using Pointfall.Platform.Physics;

namespace SharedAssetsTools;

/// <summary>Small physics helpers shared by the voxel tools.</summary>
public static class Tools
{
    /// <summary>
    /// True when <paramref name="_point"/> lies inside <paramref name="_col"/> or on its surface: the
    /// collider's closest point is the point itself, within 1e-5 m.
    /// </summary>
    public static bool IsPointInCollider(Vector3 _point, Collider _col) =>
        Vector3.DistanceSquared(_col.ClosestPoint(_point), _point) < 9.99999944e-11f;
}

using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Physics;

/// <summary>The world's physics: simulation at the fixed step and scene queries. Main thread only.</summary>
public sealed class PhysicsWorld : WorldSystem
{
    /// <summary>Every layer but 2, the mask a ray cast uses when none is given.</summary>
    public const int DefaultRaycastMask = ~(1 << 2);

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any non-zero
    /// length) up to <paramref name="maxDistance"/> metres against colliders on layers in
    /// <paramref name="layerMask"/>. A collider that contains the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastMask) => throw new NotImplementedException();
}

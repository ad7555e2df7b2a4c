using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Physics;

public sealed class SphereCollider : Collider
{
    [Stored]
    private Vector3 _center;

    [Stored]
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    public float Radius
    {
        get => _radius;
        set => _radius = value;
    }
}

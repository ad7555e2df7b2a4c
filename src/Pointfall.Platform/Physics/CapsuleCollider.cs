using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Physics;

/// <summary>A capsule along the object's y axis: total height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Stored]
    private Vector3 _center;

    [Stored]
    private float _radius = 0.5f;

    [Stored]
    private float _height = 2f;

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

    public float Height
    {
        get => _height;
        set => _height = value;
    }
}

using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Physics;

public sealed class BoxCollider : Collider
{
    [Stored]
    private Vector3 _center;

    [Stored]
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    public Vector3 Size
    {
        get => _size;
        set => _size = value;
    }
}

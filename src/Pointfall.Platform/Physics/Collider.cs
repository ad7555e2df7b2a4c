using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. With a <see cref="Rigidbody"/> on the object or a parent, the
/// shape is part of that body (compound bodies); otherwise it is static geometry.
/// </summary>
public abstract class Collider : Component
{
    [Stored]
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The body this collider moves with: on this object or the nearest parent, if any.</summary>
    public Rigidbody? AttachedRigidbody => throw new NotImplementedException();

    /// <summary>World-space bounding box of the shape.</summary>
    public Bounds Bounds => throw new NotImplementedException();

    /// <summary>The point of the shape nearest to <paramref name="worldPoint"/>; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint) => throw new NotImplementedException();
}

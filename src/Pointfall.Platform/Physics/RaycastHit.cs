using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Physics;

/// <summary>The nearest hit of a ray cast: exact point and outward normal on the collider's surface.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

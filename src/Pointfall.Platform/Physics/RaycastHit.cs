using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Physics;

/// <summary>
/// The nearest hit of a ray cast: exact point and outward normal on the collider's surface, and for a
/// non-convex mesh collider the hit triangle's index in its mesh (<see cref="FaceIndex"/>: triangle k
/// is indices 3k, 3k + 1, 3k + 2; −1 for every other shape, a convex hull included).
/// </summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, int FaceIndex = -1)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

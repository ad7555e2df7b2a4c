/*
 * Answers the same requests as the other colliders for a capsule, but works in world space from a
 * cached segment and radius. Refresh calls OnPoseChanged to fill that cache before it asks for
 * bounds, and the ray and closest-point queries then read it without touching the matrices. The
 * simulation methods ignore the cache and derive radius and length from the collider-to-body
 * matrix.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Physics;

/// <summary>A capsule along the object's y axis: total height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Stored]
    [StoredRange(-1e5, 1e5)]
    private Vector3 _center;

    [Stored]
    [StoredRange(0, 1e5)]
    private float _radius = 0.5f;

    [Stored]
    [StoredRange(0, 1e5)]
    private float _height = 2f;

    private Vector3 _a;
    private Vector3 _b;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    internal override void OnPoseChanged()
    {
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        // A capsule's cross-section must stay round, so the larger of the x and z scales widens it
        // in both directions.
        _worldRadius = MathF.Abs(_radius) * MathF.Max(s.X, s.Z);
        // Half the inner segment, without the caps. Radius 0.5 and height 2 give 0.5 at unit
        // scale; with x scaled by 2 the radius becomes 1, half drops to 0 and the capsule is a
        // sphere.
        float half = MathF.Max(0f, MathF.Abs(_height) * s.Y * 0.5f - _worldRadius);
        Vector3 c = Vector3.Transform(_center, LocalToWorld);
        Vector3 axis = Transform.Up;
        _a = c - axis * half;
        _b = c + axis * half;
    }

    internal override (Vector3 Min, Vector3 Max) ComputeWorldBounds() =>
        (Vector3.Min(_a, _b) - new Vector3(_worldRadius), Vector3.Max(_a, _b) + new Vector3(_worldRadius));

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal,
        out float distance)
    {
        point = default;
        if (!Geometry.RayCapsule(origin, dir, _a, _b, _worldRadius, maxDistance, out distance, out normal))
        {
            return false;
        }
        point = origin + dir * distance;
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p) => CapsuleClosestPoint(p, _a, _b, _worldRadius);

    internal static Vector3 CapsuleClosestPoint(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        Vector3 q = Geometry.ClosestPointOnSegment(p, a, b);
        Vector3 d = p - q;
        float len = d.Length();
        // Points inside come back unchanged, which also keeps a point on the segment (len 0) away
        // from the division.
        return len <= r ? p : q + d * (r / len);
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateSimulationShape(in Matrix4x4 toBody)
    {
        (float r, float length) = ScaledSize(toBody);
        return Placed(new Jitter2.Collision.Shapes.CapsuleShape(r, length), toBody, _center);
    }

    internal override float SimulationWeight(in Matrix4x4 toBody, out Vector3 centre)
    {
        centre = Vector3.Transform(_center, toBody);
        (float r, float length) = ScaledSize(toBody);
        // Cylinder plus the two caps as one sphere: r 0.5 and length 1 give about 1.31.
        return MathF.PI * r * r * (length + 4f / 3f * r);
    }

    private (float Radius, float Length) ScaledSize(in Matrix4x4 toBody)
    {
        Vector3 s = ScaleOf(toBody);
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(s.X, s.Z), 1e-3f);
        // Length leaves out the caps, and is 0 when they already fill the height. It subtracts the
        // floored radius, so the two values always fit together.
        return (r, MathF.Max(0f, MathF.Abs(_height) * s.Y - 2f * r));
    }
}

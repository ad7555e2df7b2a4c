/*
 * Keeps a sphere in two forms. OnPoseChanged caches a world-space centre and radius, which the
 * bounds, ray and closest-point queries read, so their answers are only as current as its last
 * call. The simulation shape and its weight bypass that cache and work in the body's frame, from
 * the matrix they are given.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Physics;

/// <summary>A sphere around <see cref="Center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Stored]
    [StoredRange(-1e5, 1e5)]
    private Vector3 _center;

    [Stored]
    [StoredRange(0, 1e5)]
    private float _radius = 0.5f;

    private Vector3 _worldCenter;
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

    internal override void OnPoseChanged()
    {
        _worldCenter = Vector3.Transform(_center, LocalToWorld);
        // The sphere stays round under uneven scale: radius 0.5 at scale (1, 3, 2) gives 1.5.
        _worldRadius = MathF.Abs(_radius) * Geometry.MaxAbs(Transform.LossyScale);
    }

    internal override (Vector3 Min, Vector3 Max) ComputeWorldBounds() =>
        (_worldCenter - new Vector3(_worldRadius), _worldCenter + new Vector3(_worldRadius));

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal,
        out float distance)
    {
        point = default;
        normal = default;
        if (!Geometry.RaySphere(origin, dir, _worldCenter, _worldRadius, maxDistance, out distance))
        {
            return false;
        }
        point = origin + dir * distance;
        normal = Vector3.Normalize(point - _worldCenter);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        Vector3 d = p - _worldCenter;
        float len = d.Length();
        // Points inside or on the surface come back unchanged, which also keeps a zero length out
        // of the division.
        return len <= _worldRadius ? p : _worldCenter + d * (_worldRadius / len);
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateSimulationShape(in Matrix4x4 toBody) =>
        Placed(new Jitter2.Collision.Shapes.SphereShape(ScaledRadius(toBody)), toBody, _center);

    internal override float SimulationWeight(in Matrix4x4 toBody, out Vector3 centre)
    {
        centre = Vector3.Transform(_center, toBody);
        float r = ScaledRadius(toBody);
        // The weight is the volume, so doubling the radius makes it eight times as heavy.
        return 4f / 3f * MathF.PI * r * r * r;
    }

    /// <summary>
    /// The floor of 0.001 keeps a zero radius or scale from producing a shape without size or
    /// weight.
    /// </summary>
    private float ScaledRadius(in Matrix4x4 toBody) => MathF.Max(MathF.Abs(_radius) * Geometry.MaxAbs(ScaleOf(toBody)), 1e-3f);
}

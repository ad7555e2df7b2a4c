using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Physics;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A capsule moved by displacements with collide-and-slide, not by the simulation. Disabled, its
/// moves do nothing and the transform may be set directly.
/// <para>
/// The capsule stands upright in world axes around <see cref="Center"/> (in the object's local axes)
/// and ignores scale. The simulation sees it as a kinematic obstacle that pushes bodies and is never
/// pushed back.
/// </para>
/// </summary>
public sealed partial class CharacterController : Collider
{
    [Stored]
    [StoredRange(0, 1e5)]
    private float _radius = 0.5f;

    [Stored]
    [StoredRange(0, 1e5)]
    private float _height = 2f;

    [Stored]
    [StoredRange(-1e5, 1e5)]
    private Vector3 _center;

    [Stored]
    [StoredRange(0, 1e5)]
    private float _stepOffset = 0.3f;

    [Stored]
    [StoredRange(0, 180)]
    private float _slopeLimit = 45f;

    [Stored]
    [StoredRange(0, 1e5)]
    private float _skinWidth = 0.02f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeChanged();
        }
    }

    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = value;
    }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = value;
    }

    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = value;
    }

    /// <summary>Whether the last <see cref="Move"/> ended touching ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Actual displacement of the last move divided by the step time.</summary>
    public Vector3 Velocity { get; private set; }

    private Vector3 _a;
    private Vector3 _b;

    /// <summary>Radius of the capsule as simulated (at least a millimetre).</summary>
    internal float WorldRadius => MathF.Max(MathF.Abs(_radius), 1e-3f);

    /// <summary>Half the length of the capsule's inner segment.</summary>
    internal float HalfSegment => MathF.Max(0f, MathF.Abs(_height) * 0.5f - WorldRadius);

    /// <summary>World centre of the capsule.</summary>
    internal Vector3 WorldCenter => Transform.Position + Vector3.Transform(_center, Transform.Rotation);

    internal override void OnPoseChanged()
    {
        Vector3 c = WorldCenter;
        _a = c - Vector3.UnitY * HalfSegment;
        _b = c + Vector3.UnitY * HalfSegment;
    }

    internal override (Vector3 Min, Vector3 Max) ComputeWorldBounds() =>
        (_a - new Vector3(WorldRadius), _b + new Vector3(WorldRadius));

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal,
        out float distance)
    {
        point = default;
        if (!Geometry.RayCapsule(origin, dir, _a, _b, WorldRadius, maxDistance, out distance, out normal))
        {
            return false;
        }
        point = origin + dir * distance;
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p) => CapsuleCollider.CapsuleClosestPoint(p, _a, _b, WorldRadius);

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateSimulationShape(in Matrix4x4 toBody) =>
        new Jitter2.Collision.Shapes.CapsuleShape(WorldRadius, 2f * HalfSegment);

    internal override float SimulationWeight(in Matrix4x4 toBody, out Vector3 centre)
    {
        centre = Vector3.Zero;
        return 1f;
    }
}

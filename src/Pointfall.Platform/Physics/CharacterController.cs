using System.Numerics;
using Pointfall.Platform.Core;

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
/// </summary>
public sealed class CharacterController : Collider
{
    [Stored]
    private float _radius = 0.5f;

    [Stored]
    private float _height = 2f;

    [Stored]
    private Vector3 _center;

    [Stored]
    private float _stepOffset = 0.3f;

    [Stored]
    private float _slopeLimit = 45f;

    [Stored]
    private float _skinWidth = 0.02f;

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

    public Vector3 Center
    {
        get => _center;
        set => _center = value;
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

    /// <summary>Moves by <paramref name="displacement"/> metres, sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 displacement) => throw new NotImplementedException();
}

using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Physics;

/// <summary>
/// A simulated body on a scene object; the object's colliders and its children's colliders form its
/// shape. The simulation drives the object's world position and rotation. Gravity −9.81 m/s² on y.
/// </summary>
public sealed class Rigidbody : Component
{
    [Stored]
    private float _mass = 1f;

    [Stored]
    private float _drag;

    [Stored]
    private float _angularDrag = 0.05f;

    [Stored]
    private bool _isKinematic;

    [Stored]
    private bool _useGravity = true;

    public float Mass
    {
        get => _mass;
        set => _mass = value;
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = value;
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = value;
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    public Vector3 Velocity
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public Vector3 AngularVelocity
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Adds a continuous force (newtons) applied during the next physics step.</summary>
    public void AddForce(Vector3 force) => throw new NotImplementedException();
}

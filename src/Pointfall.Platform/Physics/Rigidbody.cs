using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Physics;

/// <summary>
/// A simulated body on a scene object; the object's colliders and its children's colliders form its
/// shape. The simulation drives the object's world position and rotation. Gravity −9.81 m/s² on y.
/// <para>
/// One body per object: a second <see cref="Rigidbody"/> added to an object that has one stays
/// inert (it is logged and never simulated) while the first keeps the object, and takes over if
/// the first is destroyed. Destroying the body leaves
/// the object where it is and turns its colliders back into static geometry. Setting the transform
/// of a body teleports it at the next step.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    [Stored]
    [StoredRange(1e-6, 1e9)]
    private float _mass = 1f;

    [Stored]
    [StoredRange(0, 1e6)]
    private float _drag;

    [Stored]
    [StoredRange(0, 1e6)]
    private float _angularDrag = 0.05f;

    [Stored]
    private bool _isKinematic;

    [Stored]
    private bool _useGravity = true;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _pendingForce;
    private Vector3 _pendingTorque;

    /// <summary>Mass in kilograms; values not above zero are treated as a gram. A value that is not a number is refused (logged).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (Accepts(value, nameof(Mass)))
            {
                _mass = value;
                ShapeDirty = true;
            }
        }
    }

    /// <summary>
    /// Linear damping per second: each second the velocity loses about this fraction (v ← v / (1 + drag·dt) per step).
    /// A value that is not finite is refused (logged).
    /// </summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (Accepts(value, nameof(Drag)))
            {
                _drag = value;
            }
        }
    }

    /// <summary>Angular damping per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (Accepts(value, nameof(AngularDrag)))
            {
                _angularDrag = value;
            }
        }
    }

    /// <summary>A kinematic body follows its transform, pushes dynamic bodies and ignores forces.</summary>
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

    /// <summary>Linear velocity in m/s. A value with a component that is not finite is refused (logged) and the body keeps its velocity.</summary>
    public Vector3 Velocity
    {
        get => SimBody is { } b ? Geometry.ToV(b.Velocity) : _velocity;
        set
        {
            if (!Accepts(value, nameof(Velocity)))
            {
                return;
            }
            _velocity = value;
            if (SimBody is { } b && !_isKinematic)
            {
                b.Velocity = Geometry.ToJ(value);
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; refused (logged) when not finite, as <see cref="Velocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => SimBody is { } b ? Geometry.ToV(b.AngularVelocity) : _angularVelocity;
        set
        {
            if (!Accepts(value, nameof(AngularVelocity)))
            {
                return;
            }
            _angularVelocity = value;
            if (SimBody is { } b && !_isKinematic)
            {
                b.AngularVelocity = Geometry.ToJ(value);
                b.SetActivationState(true);
            }
        }
    }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Whether this is the body in charge of its object (false for a duplicate).</summary>
    internal bool IsPrimary { get; private set; }

    internal PhysicsWorld? Physics { get; private set; }

    /// <summary>The simulation's body while this one is simulated.</summary>
    internal Jitter2.Dynamics.RigidBody? SimBody { get; set; }

    /// <summary>Centre of mass in the body's frame (object position and rotation, no scale).</summary>
    internal Vector3 CenterOfMass { get; set; }

    /// <summary>Transform version right after the simulation last wrote the pose; anything else is a teleport.</summary>
    internal int WrittenVersion { get; set; } = int.MinValue;

    /// <summary>Set when the set of colliders or their shapes changed and the compound must be rebuilt.</summary>
    internal bool ShapeDirty { get; set; } = true;

    internal Vector3 PendingForce => _pendingForce;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Triangle contacts met in recent steps: whether each is ignored, and the step it was last seen.</summary>
    private readonly Dictionary<(ulong Triangle, ulong Shape), (bool Ignored, long Step)> _triangleContacts = new();
    private readonly List<(ulong, ulong)> _forget = new();

    /// <summary>
    /// Records that a triangle touches the body this step; a triangle new to the body is ignored for
    /// as long as it keeps touching when <paramref name="deepOnArrival"/>. Returns whether it collides.
    /// </summary>
    internal bool NoteTriangleContact((ulong, ulong) key, bool deepOnArrival, long step)
    {
        bool ignored = _triangleContacts.TryGetValue(key, out (bool Ignored, long Step) seen) ? seen.Ignored : deepOnArrival;
        _triangleContacts[key] = (ignored, step);
        return !ignored;
    }

    /// <summary>Whether a triangle met in recent steps is being ignored (it appeared around the body).</summary>
    internal bool IsIgnoringTriangle((ulong, ulong) key) => _triangleContacts.TryGetValue(key, out (bool Ignored, long Step) seen) && seen.Ignored;

    /// <summary>
    /// Drops triangles not seen in <paramref name="step"/>: the body has left them, or they are gone.
    /// Their contacts leave the simulation too: a contact point is kept from step to step while its
    /// points stay together, and one left behind by a triangle that was cut away would go on holding
    /// the body up.
    /// </summary>
    internal void ForgetUnseenTriangleContacts(long step, Jitter2.World sim)
    {
        if (_triangleContacts.Count == 0)
        {
            return;
        }
        foreach (KeyValuePair<(ulong, ulong), (bool Ignored, long Step)> e in _triangleContacts)
        {
            if (e.Value.Step != step)
            {
                _forget.Add(e.Key);
            }
        }
        foreach ((ulong Triangle, ulong Shape) k in _forget)
        {
            _triangleContacts.Remove(k);
            if (sim.GetArbiter(k.Triangle, k.Shape, out Jitter2.Dynamics.Arbiter? arbiter))
            {
                sim.Remove(arbiter);
            }
        }
        _forget.Clear();
    }

    /// <summary>
    /// Adds a continuous force (newtons, world axes, through the centre of mass) applied during the
    /// next physics step. A force that is not finite is refused (logged).
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (!Accepts(force, "force"))
        {
            return;
        }
        _pendingForce += force;
        SimBody?.SetActivationState(true);
    }

    /// <summary>
    /// Adds a continuous torque (newton metres about world axes) applied during the next physics
    /// step. A torque that is not finite is refused (logged).
    /// </summary>
    public void AddTorque(Vector3 torque)
    {
        if (!Accepts(torque, "torque"))
        {
            return;
        }
        _pendingTorque += torque;
        SimBody?.SetActivationState(true);
    }

    internal Vector3 PendingTorque => _pendingTorque;

    internal void ClearForce()
    {
        _pendingForce = Vector3.Zero;
        _pendingTorque = Vector3.Zero;
    }

    /// <summary>
    /// Whether a value may enter the simulation. One value that is not a number would spread through
    /// every contact it touches and into the transforms, so it is refused at the door and named.
    /// </summary>
    internal bool Accepts(float value, string what)
    {
        if (float.IsFinite(value))
        {
            return true;
        }
        Refuse(what, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    internal bool Accepts(Vector3 value, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return true;
        }
        Refuse(what, value.ToString());
        return false;
    }

    internal void Refuse(string what, string value)
    {
        string name = SceneObject.Name;
        World.Log.Warning($"PHYSICS: '{name}' refused a {what} that is not finite: {value}", name);
    }

    /// <summary>Keeps the velocities when the simulation body goes away, so they survive re-creation.</summary>
    internal void SaveVelocities()
    {
        if (SimBody is { } b)
        {
            _velocity = Geometry.ToV(b.Velocity);
            _angularVelocity = Geometry.ToV(b.AngularVelocity);
        }
    }

    protected internal override void OnRegistered()
    {
        foreach (Component c in SceneObject.Components)
        {
            if (c != this && c is Rigidbody other && other.IsPrimary && !other.IsDestroyed)
            {
                World.Log.Warning($"PHYSICS: '{SceneObject.Name}' already has a rigid body; the added one stays inert.");
                return;
            }
        }
        IsPrimary = true;
        Physics = World.GetSystem<PhysicsWorld>();
        Physics.AddBody(this);
    }

    protected internal override void OnFieldsRestored() => ShapeDirty = true;

    protected internal override void OnRemoved()
    {
        bool wasPrimary = IsPrimary;
        if (IsPrimary)
        {
            Physics?.RemoveBody(this);
        }
        IsPrimary = false;
        Physics = null;
        if (!wasPrimary || !SceneObject.IsAlive || SceneObject.IsDestroyPending)
        {
            return;
        }
        // An inert second body on the object takes over, starting where the object is.
        foreach (Component c in SceneObject.Components)
        {
            if (c != this && c is Rigidbody other && !other.IsDestroyed && !other.IsDestroyPending && !other.IsPrimary)
            {
                other.IsPrimary = true;
                other.Physics = World.GetSystem<PhysicsWorld>();
                other.Physics.AddBody(other);
                break;
            }
        }
    }
}

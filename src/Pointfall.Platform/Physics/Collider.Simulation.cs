using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>The collider's part in the simulation: the convex shape it gives its body.</summary>
public abstract partial class Collider
{
    /// <summary>The body the collider currently belongs to in the simulation (null: static geometry).</summary>
    internal Rigidbody? SimulationBody { get; set; }

    /// <summary>The static simulation body carrying this collider when no rigid body owns it.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    /// <summary>Transform version and shape version the simulation last built this collider from.</summary>
    internal int BuiltTransformVersion { get; set; } = int.MinValue;

    internal int BuiltShapeVersion { get; set; } = -1;

    /// <summary>Whether the simulation currently has this collider as static geometry, and where.</summary>
    internal bool StaticPresent { get; set; }

    internal Vector3 StaticMin { get; set; }

    internal Vector3 StaticMax { get; set; }

    internal int StaticShapeVersion { get; set; } = -1;

    internal int StaticTransformVersion { get; set; } = int.MinValue;

    /// <summary>Collider-to-body matrix the body's compound was last built with.</summary>
    internal Matrix4x4 BuiltToBody { get; set; } = Matrix4x4.Identity;

    /// <summary>
    /// The shape in the body's frame, <paramref name="toBody"/> mapping the collider's local space
    /// into it (rotation, translation and scale, no skew); null when the collider has no shape.
    /// </summary>
    internal abstract RigidBodyShape? CreateSimulationShape(in Matrix4x4 toBody);

    /// <summary>Volume of the shape and its centre in the body's frame, which weigh it in the body's centre of mass.</summary>
    internal abstract float SimulationWeight(in Matrix4x4 toBody, out Vector3 centre);

    /// <summary>Length of each local axis after <paramref name="m"/>: the scale it carries.</summary>
    internal static Vector3 ScaleOf(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>Rotation part of <paramref name="m"/> (scale removed).</summary>
    internal static Quaternion RotationOf(in Matrix4x4 m)
    {
        Vector3 s = ScaleOf(m);
        var r = new Matrix4x4(
            m.M11 / s.X, m.M12 / s.X, m.M13 / s.X, 0,
            m.M21 / s.Y, m.M22 / s.Y, m.M23 / s.Y, 0,
            m.M31 / s.Z, m.M32 / s.Z, m.M33 / s.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
    }

    /// <summary>Places a shape built around its own origin at <paramref name="localCenter"/> under <paramref name="toBody"/>.</summary>
    internal static RigidBodyShape Placed(RigidBodyShape shape, in Matrix4x4 toBody, Vector3 localCenter)
    {
        Vector3 t = Vector3.Transform(localCenter, toBody);
        Quaternion q = RotationOf(toBody);
        if (q.IsIdentity || MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f)
        {
            return t == Vector3.Zero ? shape : new TransformedShape(shape, Geometry.ToJ(t));
        }
        return new TransformedShape(shape, Geometry.ToJ(t), JMatrix.CreateFromQuaternion(Geometry.ToJ(q)));
    }
}

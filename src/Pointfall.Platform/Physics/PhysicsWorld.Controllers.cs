using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>Capsule sweeps and overlap recovery for character controllers, and their kinematic stand-ins in the simulation.</summary>
public sealed partial class PhysicsWorld
{
    private struct SweepVisitor : IConvexVisitor
    {
        public SupportPrimitives.Capsule Capsule;
        public JVector Centre;
        public JVector Motion;
        public float Best;
        public JVector Normal;
        public JVector Point;
        public bool Hit;

        public void Visit<T>(in T support, in JQuaternion orientation, in JVector position, Collider owner) where T : ISupportMappable
        {
            JQuaternion identity = JQuaternion.Identity;
            JVector zero = JVector.Zero;
            if (!NarrowPhase.Sweep(Capsule, support, identity, orientation, Centre, position, Motion, zero, out _, out JVector pB,
                    out JVector n, out float lambda))
            {
                return;
            }
            if (lambda < 0f || lambda > 1f || lambda >= Best)
            {
                return;
            }
            // The contact normal must face against the motion, whichever way the sweep reports it.
            if (JVector.Dot(n, Motion) > 0f)
            {
                n = -n;
            }
            Best = lambda;
            Normal = n;
            Point = pB;
            Hit = true;
        }
    }

    private struct PenetrationVisitor : IConvexVisitor
    {
        public SupportPrimitives.Capsule Capsule;
        public JVector Centre;
        public float Deepest;
        public JVector Push;

        public void Visit<T>(in T support, in JQuaternion orientation, in JVector position, Collider owner) where T : ISupportMappable
        {
            JQuaternion identity = JQuaternion.Identity;
            if (!NarrowPhase.MprEpa(support, Capsule, orientation, identity, position, Centre, out JVector pA, out _, out JVector n,
                    out float depth, 0.02f))
            {
                return;
            }
            if (depth <= 1e-5f || depth <= Deepest)
            {
                return;
            }
            // Out of the other shape: away from its contact point, towards the capsule's centre.
            JVector toCentre = Centre - pA;
            if (JVector.Dot(n, toCentre) < 0f)
            {
                n = -n;
            }
            Deepest = depth;
            Push = n * (depth + 1e-4f);
        }
    }

    /// <summary>
    /// Sweeps a controller's capsule from <paramref name="centre"/> by <paramref name="motion"/>
    /// against every collider but its own; <paramref name="fraction"/> of the motion reaches the
    /// first contact, whose normal faces against the motion.
    /// </summary>
    internal bool SweepCapsule(CharacterController self, Vector3 centre, Vector3 motion, out float fraction, out Vector3 normal,
        out Vector3 point)
    {
        float r = self.WorldRadius, h = self.HalfSegment;
        Vector3 ext = new(r, r + h, r);
        Vector3 end = centre + motion;
        Vector3 min = Vector3.Min(centre, end) - ext - new Vector3(self.SkinWidth), max = Vector3.Max(centre, end) + ext + new Vector3(self.SkinWidth);
        var visitor = new SweepVisitor
        {
            Capsule = new SupportPrimitives.Capsule(r, h),
            Centre = Geometry.ToJ(centre),
            Motion = Geometry.ToJ(motion),
            Best = float.PositiveInfinity,
        };
        foreach (Collider c in _colliders)
        {
            if (!IsObstacleFor(c, self, min, max))
            {
                continue;
            }
            c.VisitConvex(min, max, ref visitor);
        }
        fraction = visitor.Hit ? visitor.Best : 1f;
        normal = Geometry.ToV(visitor.Normal);
        point = Geometry.ToV(visitor.Point);
        if (visitor.Hit && normal.LengthSquared() > 0f)
        {
            normal = Vector3.Normalize(normal);
        }
        return visitor.Hit;
    }

    /// <summary>The push that takes the capsule out of its deepest overlap, if it overlaps anything.</summary>
    internal bool DeepestPenetration(CharacterController self, Vector3 centre, out Vector3 push)
    {
        float r = self.WorldRadius, h = self.HalfSegment;
        Vector3 ext = new(r, r + h, r);
        Vector3 min = centre - ext, max = centre + ext;
        var visitor = new PenetrationVisitor { Capsule = new SupportPrimitives.Capsule(r, h), Centre = Geometry.ToJ(centre) };
        foreach (Collider c in _colliders)
        {
            // Only what does not move by itself pushes the controller out: bodies never shove it.
            if (!IsObstacleFor(c, self, min, max) || c.SimulationBody is { IsKinematic: false })
            {
                continue;
            }
            c.VisitConvex(min, max, ref visitor);
        }
        push = Geometry.ToV(visitor.Push);
        return visitor.Deepest > 0f;
    }

    private static bool IsObstacleFor(Collider c, CharacterController self, Vector3 min, Vector3 max)
    {
        if (ReferenceEquals(c, self) || !c.Enabled || !c.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        c.Refresh();
        if (!c.HasShape)
        {
            return false;
        }
        return !(c.BoundsMax.X < min.X || c.BoundsMax.Y < min.Y || c.BoundsMax.Z < min.Z || c.BoundsMin.X > max.X ||
                 c.BoundsMin.Y > max.Y || c.BoundsMin.Z > max.Z);
    }

    /// <summary>Keeps a kinematic capsule in the simulation at each enabled controller, so bodies meet it as an obstacle.</summary>
    private void SyncControllers()
    {
        foreach (Collider c in _colliders)
        {
            if (c is not CharacterController cc)
            {
                continue;
            }
            c.Refresh();
            if (!cc.IsParticipating)
            {
                RemoveStaticBody(cc);
                continue;
            }
            if (cc.StaticBody is null || cc.BuiltShapeVersion != cc.ShapeVersion)
            {
                RemoveStaticBody(cc);
                RigidBody kb = Simulation.CreateRigidBody();
                kb.AddShape(new CapsuleShape(cc.WorldRadius, 2f * cc.HalfSegment), MassInertiaUpdateMode.Preserve);
                kb.MotionType = MotionType.Kinematic;
                kb.AffectedByGravity = false;
                kb.Tag = cc;
                cc.StaticBody = kb;
                cc.BuiltShapeVersion = cc.ShapeVersion;
                cc.BuiltTransformVersion = int.MinValue;
            }
            RigidBody b = cc.StaticBody;
            if (cc.BuiltTransformVersion != cc.Transform.Version)
            {
                b.Position = Geometry.ToJ(cc.WorldCenter);
                b.Orientation = JQuaternion.Identity;
                cc.BuiltTransformVersion = cc.Transform.Version;
            }
            b.Velocity = JVector.Zero;
        }
    }
}

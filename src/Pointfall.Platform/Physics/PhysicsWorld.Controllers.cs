/*
 * Sweeps an upright capsule through the colliders around a character controller, finds the push
 * that frees it from its deepest overlap, and gives each participating controller a kinematic
 * body. Both queries gather candidates by box, filter them with IsObstacleFor, and test them
 * either as convex pieces or, for static triangle meshes, as a stack of spheres against single
 * triangles. Both routes write to one visitor struct passed by ref, so a later collider must beat
 * the best result so far. The triangle routes share scratch lists on the world, so two such
 * queries must not overlap. SyncControllers is separate and compares version numbers to decide
 * what to rebuild or move.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>Capsule sweeps and overlap recovery for character controllers, and their kinematic stand-ins in the simulation.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Keeps the earliest hit over the shapes visited. Best is a fraction of Motion and must start
    /// above any valid fraction: left at its default of 0 it would reject every hit.
    /// </summary>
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
            // The other shape is given zero velocity, so lambda is a fraction of the capsule's own
            // motion and pB is the contact on a shape that stays put.
            if (!NarrowPhase.Sweep(Capsule, support, identity, orientation, Centre, position, Motion, zero, out _, out JVector pB,
                    out JVector n, out float lambda))
            {
                return;
            }
            // Only a hit within the motion and strictly earlier than the best counts, so of two
            // equal hits the first visited stays. With Best at 0.4, a lambda of 0.4 or 1.2 is
            // dropped and 0.3 is taken.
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

    /// <summary>
    /// Keeps the deepest overlap over the shapes visited. The defaults are a valid start here:
    /// Deepest at 0 means no overlap yet, and Push stays zero until one is found.
    /// </summary>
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
            // The extra 0.0001 leaves the capsule just clear of the surface instead of exactly
            // touching it: a depth of 0.02 gives a push of 0.0201.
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
        // Half extents of a capsule standing along Y: with r 0.4 and h 0.5 they are 0.4, 0.9 and
        // 0.4.
        Vector3 ext = new(r, r + h, r);
        Vector3 end = centre + motion;
        // The motion is straight, so the box round its two end positions covers the whole path;
        // the skin width widens it on every side.
        Vector3 min = Vector3.Min(centre, end) - ext - new Vector3(self.SkinWidth), max = Vector3.Max(centre, end) + ext + new Vector3(self.SkinWidth);
        var visitor = new SweepVisitor
        {
            Capsule = new SupportPrimitives.Capsule(r, h),
            Centre = Geometry.ToJ(centre),
            Motion = Geometry.ToJ(motion),
            Best = float.PositiveInfinity,
        };
        foreach (Collider c in CollectBoxCandidates(min, max))
        {
            if (!IsObstacleFor(c, self, min, max))
            {
                continue;
            }
            // A non-convex mesh that has a simulation body goes through VisitConvex like other
            // shapes; only one without a body is swept against its triangles.
            if (c is MeshCollider { Convex: false, SimulationBody: null } mesh)
            {
                SweepCapsuleTriangles(self, mesh, centre, motion, ref visitor);
                continue;
            }
            c.VisitConvex(min, max, ref visitor);
        }
        // Without a hit Best is still infinity, so the full motion is reported as 1, and the
        // normal and point stay zero.
        fraction = visitor.Hit ? visitor.Best : 1f;
        normal = Geometry.ToV(visitor.Normal);
        point = Geometry.ToV(visitor.Point);
        // A zero normal is passed on as it is, because normalising it would give NaN.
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
        foreach (Collider c in CollectBoxCandidates(min, max))
        {
            // Only what does not move by itself pushes the controller out: bodies never shove it.
            if (!IsObstacleFor(c, self, min, max) || c.SimulationBody is { IsKinematic: false })
            {
                continue;
            }
            if (c is MeshCollider { Convex: false, SimulationBody: null } mesh)
            {
                PenetrateCapsuleTriangles(self, mesh, centre, ref visitor);
                continue;
            }
            c.VisitConvex(min, max, ref visitor);
        }
        push = Geometry.ToV(visitor.Push);
        return visitor.Deepest > 0f;
    }

    /// <summary>
    /// Triangle slots found near one sphere; refilled for each sphere and reused between calls.
    /// </summary>
    private readonly List<int> _ccSlots = new();
    /// <summary>
    /// Triangles whose plane the current sphere reaches outside the face, with the fraction of the
    /// motion at which it does.
    /// </summary>
    private readonly List<(int Slot, float PlaneTime)> _ccEdgeCandidates = new();


    /// <summary>Sweeps the controller's sphere stack against a static mesh's triangles near each sphere's path.</summary>
    private void SweepCapsuleTriangles(CharacterController self, MeshCollider mesh, Vector3 centre, Vector3 motion, ref SweepVisitor visitor)
    {
        if (mesh.Triangles is not { } bvh)
        {
            return;
        }
        float r = self.WorldRadius, h = self.HalfSegment;
        int spheres = CapsuleTriangles.SphereCount(2f * h, r);
        Matrix4x4 l2w = mesh.LocalToWorld, w2l = mesh.WorldToLocal;
        // Without scale the mesh's own space keeps distances: work there and leave the triangles as stored.
        bool local = IsRigid(l2w);
        // TransformNormal leaves out the translation, as a motion has a direction and length but
        // no place.
        Vector3 m = local ? Vector3.TransformNormal(motion, w2l) : motion;
        Vector3 bottom = centre - Vector3.UnitY * h;
        Vector3 reach = new(r);
        // Carries over the best hit of earlier colliders and is shared by the spheres below. The
        // cap of 1 drops anything that is not met before the end of the motion.
        float best = MathF.Min(visitor.Best, 1f);
        for (int i = 0; i < spheres; i++)
        {
            // Centres are spread evenly from the bottom of the segment to its top: with h 0.5 and
            // three spheres they lie 0, 0.5 and 1 above it. A single sphere is handled apart
            // because the division would be 0 by 0.
            Vector3 cw = bottom + Vector3.UnitY * (spheres == 1 ? 0f : 2f * h * i / (spheres - 1));
            Vector3 c = local ? Vector3.Transform(cw, w2l) : cw;
            Vector3 end = c + m;
            (Vector3 lmin, Vector3 lmax) = local
                ? (Vector3.Min(c, end) - reach, Vector3.Max(c, end) + reach)
                : Geometry.TransformBox(Vector3.Min(c, end) - reach, Vector3.Max(c, end) + reach, w2l);
            _ccSlots.Clear();
            // The collector is a struct but holds a reference to the list, so the slots it is
            // given end up in _ccSlots.
            var collector = new SlotCollector { Slots = _ccSlots };
            bvh.Query(lmin, lmax, ref collector);
            // Faces first (cheap, and usually decisive on a floor), then edges only of triangles
            // whose plane is reached before the best hit so far.
            _ccEdgeCandidates.Clear();
            foreach (int slot in _ccSlots)
            {
                (Vector3 a, Vector3 b, Vector3 cc) = Corners(bvh, slot, local, l2w);
                if (!Geometry.TryUnitNormal(a, b, cc, out Vector3 n) || !CapsuleTriangles.Face(c, m, r, a, b, cc, n, out float tPlane, out bool onFace))
                {
                    continue;
                }
                if (onFace)
                {
                    if (tPlane < best)
                    {
                        best = tPlane;
                        // At the hit the contact lies one radius from the sphere's centre, against
                        // the normal.
                        Record(ref visitor, tPlane, n, c + m * tPlane - n * r, local, l2w);
                    }
                }
                else
                {
                    _ccEdgeCandidates.Add((slot, tPlane));
                }
            }
            foreach ((int slot, float tPlane) in _ccEdgeCandidates)
            {
                // The edges lie in the triangle's plane, so they cannot be touched before the
                // plane is: with best at 0.3, a plane reached at 0.5 needs no edge test. The check
                // is made here because best may have dropped since the triangle was listed.
                if (tPlane >= best)
                {
                    continue;
                }
                (Vector3 a, Vector3 b, Vector3 cc) = Corners(bvh, slot, local, l2w);
                if (CapsuleTriangles.Edges(c, m, r, a, b, cc, best, out float tHit, out Vector3 nHit) && tHit < best)
                {
                    best = tHit;
                    Record(ref visitor, tHit, nHit, c + m * tHit - nHit * r, local, l2w);
                }
            }
        }
        _ccSlots.Clear();
    }

    /// <summary>
    /// Gives the corners in the space the caller works in: as stored when local is true, otherwise
    /// in world space.
    /// </summary>
    private static (Vector3 A, Vector3 B, Vector3 C) Corners(TriangleBvh bvh, int slot, bool local, in Matrix4x4 l2w)
    {
        ref readonly TriangleBvh.Triangle t = ref bvh.GetTriangle(slot);
        return local
            ? (t.V0, t.V1, t.V2)
            : (Vector3.Transform(t.V0, l2w), Vector3.Transform(t.V1, l2w), Vector3.Transform(t.V2, l2w));
    }

    /// <summary>
    /// Looks at scale alone, so a mesh may be turned or moved and still pass; a scale of 1.001 on
    /// one axis already fails.
    /// </summary>
    private static bool IsRigid(in Matrix4x4 m)
    {
        Vector3 s = Collider.ScaleOf(m);
        return MathF.Abs(s.X - 1f) < 1e-5f && MathF.Abs(s.Y - 1f) < 1e-5f && MathF.Abs(s.Z - 1f) < 1e-5f;
    }

    /// <summary>
    /// Stores a hit in world space whichever space it was found in; t is a fraction of the motion
    /// and needs no conversion. The normal may go through the plain matrix only because local work
    /// requires unit scale. Nothing is compared here, so the caller must first check that t beats
    /// the best.
    /// </summary>
    private static void Record(ref SweepVisitor visitor, float t, Vector3 normal, Vector3 point, bool local, in Matrix4x4 l2w)
    {
        visitor.Best = t;
        visitor.Normal = Geometry.ToJ(local ? Vector3.TransformNormal(normal, l2w) : normal);
        visitor.Point = Geometry.ToJ(local ? Vector3.Transform(point, l2w) : point);
        visitor.Hit = true;
    }

    /// <summary>The deepest overlap of the controller's sphere stack with a static mesh's triangles.</summary>
    private void PenetrateCapsuleTriangles(CharacterController self, MeshCollider mesh, Vector3 centre, ref PenetrationVisitor visitor)
    {
        if (mesh.Triangles is not { } bvh)
        {
            return;
        }
        float r = self.WorldRadius, h = self.HalfSegment;
        int spheres = CapsuleTriangles.SphereCount(2f * h, r);
        Matrix4x4 l2w = mesh.LocalToWorld, w2l = mesh.WorldToLocal;
        Vector3 bottom = centre - Vector3.UnitY * h;
        for (int i = 0; i < spheres; i++)
        {
            // Unlike the sweep, this works in world space for any mesh, so depths from scaled and
            // unscaled meshes compare directly; only the query box is taken to mesh space.
            Vector3 c = bottom + Vector3.UnitY * (spheres == 1 ? 0f : 2f * h * i / (spheres - 1));
            (Vector3 lmin, Vector3 lmax) = Geometry.TransformBox(c - new Vector3(r), c + new Vector3(r), w2l);
            _ccSlots.Clear();
            var collector = new SlotCollector { Slots = _ccSlots };
            bvh.Query(lmin, lmax, ref collector);
            foreach (int slot in _ccSlots)
            {
                (Vector3 a, Vector3 b, Vector3 cc) = Corners(bvh, slot, false, l2w);
                if (!Geometry.TryUnitNormal(a, b, cc, out Vector3 n))
                {
                    continue;
                }
                // Pushes are not added up: the single deepest one over all spheres, triangles and
                // earlier colliders survives.
                if (CapsuleTriangles.Penetration(c, r, a, b, cc, n, out Vector3 push, out float depth) && depth > visitor.Deepest)
                {
                    visitor.Deepest = depth;
                    // Lengthens the push by a thousandth and a further 0.0001, so one of 0.05
                    // becomes 0.05015 and ends just past the surface.
                    visitor.Push = Geometry.ToJ(push * (1f + 1e-3f) + Vector3.Normalize(push) * 1e-4f);
                }
            }
        }
        _ccSlots.Clear();
    }

    private static bool IsObstacleFor(Collider c, CharacterController self, Vector3 min, Vector3 max)
    {
        if (ReferenceEquals(c, self) || !c.Enabled || !c.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        // Must come before the shape and bounds are read below, so that they are judged in their
        // current state.
        c.Refresh();
        if (!c.HasShape)
        {
            return false;
        }
        // The comparisons are strict, so boxes that merely touch still count as overlapping.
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
            // A controller that no longer takes part loses its body, so that it stops blocking
            // others.
            if (!cc.IsParticipating)
            {
                RemoveStaticBody(cc);
                continue;
            }
            // A changed shape needs a new body, while a mere move is handled further down by
            // placing the existing one.
            if (cc.StaticBody is null || cc.BuiltShapeVersion != cc.ShapeVersion)
            {
                RemoveStaticBody(cc);
                RigidBody kb = Simulation.CreateRigidBody();
                // The shape takes the full length of the segment between the cap centres, hence
                // twice the half segment: 0.5 gives 1.
                kb.AddShape(new CapsuleShape(cc.WorldRadius, 2f * cc.HalfSegment), MassInertiaUpdateMode.Preserve);
                kb.MotionType = MotionType.Kinematic;
                kb.AffectedByGravity = false;
                kb.Tag = cc;
                cc.StaticBody = kb;
                cc.BuiltShapeVersion = cc.ShapeVersion;
                // Makes the version comparison below fail, so a new body is placed at once even if
                // the controller has not moved.
                cc.BuiltTransformVersion = int.MinValue;
            }
            RigidBody b = cc.StaticBody;
            if (cc.BuiltTransformVersion != cc.Transform.Version)
            {
                b.Position = Geometry.ToJ(cc.WorldCenter);
                // The capsule stays upright however the object is turned, as in the sweeps.
                b.Orientation = JQuaternion.Identity;
                cc.BuiltTransformVersion = cc.Transform.Version;
            }
            // The body is moved only by setting its position; with zero velocity the simulation
            // step does not carry it away from the controller.
            b.Velocity = JVector.Zero;
        }
    }
}

/*
 * Turns a collider into convex support shapes with a world position and rotation, and passes each
 * to a visitor. VisitConvex picks the case by the collider's runtime type: primitives and hulls
 * give one piece, while a triangle mesh walks its tree and gives one piece per triangle found.
 * Scale is baked into the shape's dimensions or points, because the pose handed over carries only
 * rotation and translation.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>The collider as convex pieces placed in world space, for sweeps and overlap tests of moving shapes.</summary>
public abstract partial class Collider
{
    private struct TriangleForwarder<TVisitor> : ITriangleVisitor where TVisitor : IConvexVisitor
    {
        /// <summary>
        /// Holds the visitor by value, so when TVisitor is a struct, whatever it gathers lives in
        /// this copy until VisitConvex copies it back.
        /// </summary>
        public TVisitor Inner;
        public TriangleBvh Bvh;
        public Matrix4x4 LocalToWorld;
        public Collider Owner;

        public void Visit(int slot)
        {
            ref readonly TriangleBvh.Triangle t = ref Bvh.GetTriangle(slot);
            var tri = new TriangleSupport(
                Geometry.ToJ(Vector3.Transform(t.V0, LocalToWorld)),
                Geometry.ToJ(Vector3.Transform(t.V1, LocalToWorld)),
                Geometry.ToJ(Vector3.Transform(t.V2, LocalToWorld)));
            // The vertices are already in world space, so the pose must be identity or the
            // triangle would be placed twice.
            JQuaternion q = JQuaternion.Identity;
            JVector p = JVector.Zero;
            Inner.Visit(tri, q, p, Owner);
        }
    }

    /// <summary>Hands every convex piece of the shape that may touch the world box [min, max] to <paramref name="visitor"/>. Call after <see cref="Refresh"/>.</summary>
    internal void VisitConvex<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : IConvexVisitor
    {
        Matrix4x4 m = LocalToWorld;
        // Only the triangle case tests against [min, max]; the others hand over their piece
        // without checking it. A collider type with no case here is silently skipped, so a new
        // shape needs its own.
        switch (this)
        {
            case BoxCollider box:
            {
                // Half extents, floored so that a flat box keeps some thickness: size 0 on an axis
                // gives 0.0001.
                Vector3 half = Vector3.Max(Vector3.Abs(box.Size) * ScaleOf(m) * 0.5f, new Vector3(1e-4f));
                var s = new SupportPrimitives.Box(Geometry.ToJ(half));
                JQuaternion q = Geometry.ToJ(RotationOf(m));
                JVector p = Geometry.ToJ(Vector3.Transform(box.Center, m));
                visitor.Visit(s, q, p, this);
                break;
            }
            case SphereCollider sphere:
            {
                // One factor taken from the scale serves all axes, so the shape stays a sphere
                // under uneven scale.
                var s = new SupportPrimitives.Sphere(MathF.Max(MathF.Abs(sphere.Radius) * Geometry.MaxAbs(ScaleOf(m)), 1e-4f));
                JQuaternion q = JQuaternion.Identity;
                JVector p = Geometry.ToJ(Vector3.Transform(sphere.Center, m));
                visitor.Visit(s, q, p, this);
                break;
            }
            case CapsuleCollider capsule:
            {
                Vector3 sc = ScaleOf(m);
                float r = MathF.Max(MathF.Abs(capsule.Radius) * MathF.Max(sc.X, sc.Z), 1e-4f);
                // Same rule as CapsuleCollider.OnPoseChanged, except that the radius has a floor
                // here; a change to one needs the other.
                float half = MathF.Max(0f, MathF.Abs(capsule.Height) * sc.Y * 0.5f - r);
                var s = new SupportPrimitives.Capsule(r, half);
                JQuaternion q = Geometry.ToJ(RotationOf(m));
                JVector p = Geometry.ToJ(Vector3.Transform(capsule.Center, m));
                visitor.Visit(s, q, p, this);
                break;
            }
            case CharacterController cc:
            {
                var s = new SupportPrimitives.Capsule(cc.WorldRadius, cc.HalfSegment);
                // The controller's capsule stands upright whatever the object's rotation, and its
                // sizes ignore scale, so m is not used.
                JQuaternion q = JQuaternion.Identity;
                JVector p = Geometry.ToJ(cc.WorldCenter);
                visitor.Visit(s, q, p, this);
                break;
            }
            // Must come before the plain mesh case, which would otherwise take these too. A mesh
            // that belongs to a body is treated as its hull even when not marked convex; without
            // hull points nothing is visited.
            case MeshCollider mesh when mesh.Convex || mesh.SimulationBody is not null:
            {
                if (mesh.HullPoints is { Length: > 0 } hull)
                {
                    var s = new HullSupport(hull, m);
                    JQuaternion q = JQuaternion.Identity;
                    JVector p = JVector.Zero;
                    visitor.Visit(s, q, p, this);
                }
                break;
            }
            case MeshCollider mesh:
            {
                // The tree stores local-space triangles, so the world box is taken into local
                // space for the query and each triangle found is brought back out by the
                // forwarder.
                if (mesh.Triangles is { } bvh)
                {
                    (Vector3 lmin, Vector3 lmax) = Geometry.TransformBox(min, max, WorldToLocal);
                    var fwd = new TriangleForwarder<TVisitor> { Inner = visitor, Bvh = bvh, LocalToWorld = m, Owner = this };
                    bvh.Query(lmin, lmax, ref fwd);
                    // Brings back the state the forwarder's copy gathered; without this a struct
                    // visitor would lose its mesh hits.
                    visitor = fwd.Inner;
                }
                break;
            }
        }
    }
}

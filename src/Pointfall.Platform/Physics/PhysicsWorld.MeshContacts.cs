using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Contacts between simulated convex shapes and static triangle meshes. Meshes are not handed to
/// the simulation as thousands of triangle shapes (rebuilding those would cost far more than a
/// frame); instead each step every awake dynamic shape near a mesh is tested against the triangles
/// its box overlaps, and each touching triangle registers a contact with the world's static body.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts are kept while the gap is below this (plus the step's travel), so resting bodies do not jitter.</summary>
    private const float ContactMargin = 0.01f;

    /// <summary>Marks contact keys of mesh triangles apart from the simulation's own shape ids.</summary>
    private const ulong TriangleKeyFlag = 1UL << 63;

    private readonly List<int> _slotScratch = new();

    private struct SlotCollector : ITriangleVisitor
    {
        public List<int> Slots;

        public readonly void Visit(int slot) => Slots.Add(slot);
    }

    private void CollideStaticMeshes(float dt)
    {
        if (_staticMeshes.Count == 0)
        {
            return;
        }
        Jitter2.World sim = Simulation;
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.SimBody is not { } body || rb.IsKinematic || !body.IsActive || body.Shapes.Count == 0)
            {
                continue;
            }
            float travel = ContactMargin + (Geometry.ToV(body.Velocity).Length() + 1f) * dt;
            foreach (RigidBodyShape shape in body.Shapes)
            {
                JBoundingBox jb = shape.WorldBoundingBox;
                Vector3 min = Geometry.ToV(jb.Min) - new Vector3(travel), max = Geometry.ToV(jb.Max) + new Vector3(travel);
                foreach (MeshCollider mesh in _staticMeshes)
                {
                    if (mesh.BoundsMax.X < min.X || mesh.BoundsMax.Y < min.Y || mesh.BoundsMax.Z < min.Z || mesh.BoundsMin.X > max.X ||
                        mesh.BoundsMin.Y > max.Y || mesh.BoundsMin.Z > max.Z)
                    {
                        continue;
                    }
                    CollideShapeWithMesh(sim, body, shape, mesh, min, max, travel);
                }
            }
        }
    }

    private void CollideShapeWithMesh(Jitter2.World sim, RigidBody body, RigidBodyShape shape, MeshCollider mesh, Vector3 min, Vector3 max,
        float travel)
    {
        TriangleBvh? bvh = mesh.Triangles;
        if (bvh is null)
        {
            return;
        }
        Matrix4x4 l2w = mesh.LocalToWorld;
        (Vector3 lmin, Vector3 lmax) = Geometry.TransformBox(min, max, mesh.WorldToLocal);
        _slotScratch.Clear();
        var collector = new SlotCollector { Slots = _slotScratch };
        bvh.Query(lmin, lmax, ref collector);
        JQuaternion identity = JQuaternion.Identity;
        JVector origin = JVector.Zero;
        JQuaternion q = body.Orientation;
        JVector p = body.Position;
        ulong meshKey = (ulong)(uint)mesh.ContactKey << 32;
        foreach (int slot in _slotScratch)
        {
            ref readonly TriangleBvh.Triangle t = ref bvh.GetTriangle(slot);
            var tri = new TriangleSupport(
                Geometry.ToJ(Vector3.Transform(t.V0, l2w)),
                Geometry.ToJ(Vector3.Transform(t.V1, l2w)),
                Geometry.ToJ(Vector3.Transform(t.V2, l2w)));
            if (!NarrowPhase.Collision(tri, shape, identity, q, origin, p, out JVector pA, out JVector pB, out JVector normal,
                    out float penetration))
            {
                continue;
            }
            if (penetration < -travel)
            {
                continue;
            }
            ulong key = TriangleKeyFlag | meshKey | (uint)t.Index;
            sim.RegisterContact(key, shape.ShapeId, sim.NullBody, body, pA, pB, normal, ContactData.SolveMode.None);
        }
        _slotScratch.Clear();
    }
}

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

    /// <summary>A shape reaching less than this in front of a triangle's plane is behind it: inside the mesh, untouched.</summary>
    private const float BehindTolerance = 0.002f;

    /// <summary>Contact normals must lean at least this much (cosine) towards a triangle's front.</summary>
    private const float MinFacing = 0.2f;

    /// <summary>
    /// A triangle first met deeper than this was not run into (contacts are found a step ahead, while
    /// still shallow) but appeared around the body: a part cut out of a structure, a mesh rebuilt
    /// round a body. Such a triangle is ignored until the body has left it, rather than trapping or
    /// flinging the body. Resting bodies sit within <see cref="RestingContacts.Slop"/>, well below this.
    /// </summary>
    private const float FirstContactIgnoreDepth = 0.015f;

    /// <summary>The deepest overlap a triangle contact reports (metres).</summary>
    private const float MaxReportedDepth = 0.012f;

    /// <summary>Penetrations deeper than this are refined by the expanding-polytope search.</summary>
    private const float EpaThreshold = 0.02f;

    private readonly List<int> _slotScratch = new();

    /// <summary>
    /// The shape's world support points along ±X, ±Y, ±Z, found once per shape and mesh. A voxel
    /// surface's faces and their sides are axis-aligned, so nearly every plane and edge test of its
    /// triangles asks one of these six directions; the same direction gives the same point, so the
    /// tests' outcome is unchanged.
    /// </summary>
    private readonly Vector3[] _axisSupport = new Vector3[6];

    /// <summary>Which of <see cref="_axisSupport"/> hold the current shape's points (bit per slot).</summary>
    private int _axisKnown;

    /// <summary>Whether the six axis support points are kept per shape and mesh (off: every test asks the shape again, for comparisons).</summary>
    internal bool ReuseAxisSupport { get; set; } = true;
    private long _stepIndex;

    /// <summary>A shape behind a struct, so the convex tests are compiled for it rather than run through shared generic code.</summary>
    private readonly struct ShapeSupport : ISupportMappable
    {
        private readonly RigidBodyShape _shape;

        public ShapeSupport(RigidBodyShape shape) => _shape = shape;

        public void SupportMap(in JVector direction, out JVector result) => _shape.SupportMap(direction, out result);

        public void GetCenter(out JVector point) => _shape.GetCenter(out point);
    }

    private struct SlotCollector : ITriangleVisitor
    {
        public List<int> Slots;

        public readonly void Visit(int slot) => Slots.Add(slot);
    }

    private void CollideStaticMeshes(float dt)
    {
        _stepIndex++;
        Jitter2.World sim = Simulation;
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.SimBody is not { } body || rb.IsKinematic || !body.IsActive || body.Shapes.Count == 0)
            {
                continue;
            }
            if (_staticMeshes.Count == 0)
            {
                // Every mesh went: whatever the body touched before is gone.
                rb.ForgetUnseenTriangleContacts(_stepIndex, sim);
                continue;
            }
            float speed = Geometry.ToV(body.Velocity).Length(), spin = Geometry.ToV(body.AngularVelocity).Length();
            foreach (RigidBodyShape shape in body.Shapes)
            {
                JBoundingBox jb = shape.WorldBoundingBox;
                // How far any point of the shape can move this step, plus the contact margin.
                float reach = (Geometry.ToV(jb.Max) - Geometry.ToV(jb.Min)).Length() * 0.5f;
                float travel = ContactMargin + (speed + spin * reach) * dt;
                Vector3 min = Geometry.ToV(jb.Min) - new Vector3(travel), max = Geometry.ToV(jb.Max) + new Vector3(travel);
                foreach (MeshCollider mesh in _staticMeshes)
                {
                    if (mesh.BoundsMax.X < min.X || mesh.BoundsMax.Y < min.Y || mesh.BoundsMax.Z < min.Z || mesh.BoundsMin.X > max.X ||
                        mesh.BoundsMin.Y > max.Y || mesh.BoundsMin.Z > max.Z)
                    {
                        continue;
                    }
                    CollideShapeWithMesh(sim, rb, body, shape, mesh, min, max, travel);
                }
            }
            rb.ForgetUnseenTriangleContacts(_stepIndex, sim);
        }
    }

    private void CollideShapeWithMesh(Jitter2.World sim, Rigidbody owner, RigidBody body, RigidBodyShape shape, MeshCollider mesh, Vector3 min,
        Vector3 max, float travel)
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
        _axisKnown = 0;
        foreach (int slot in _slotScratch)
        {
            ref readonly TriangleBvh.Triangle t = ref bvh.GetTriangle(slot);
            // The two halves of a voxel face are collided as one rectangle, once, under the lower
            // triangle index: half the convex tests and one contact where there were two.
            int partner = bvh.Partner(slot);
            int index = t.Index;
            if (partner >= 0)
            {
                int partnerIndex = bvh.GetTriangle(partner).Index;
                if (partnerIndex < index)
                {
                    if (bvh.Overlaps(partner, lmin, lmax))
                    {
                        continue;
                    }
                    index = partnerIndex;
                }
            }
            Vector3 a = Vector3.Transform(t.V0, l2w), b = Vector3.Transform(t.V1, l2w), c = Vector3.Transform(t.V2, l2w);
            if (!Geometry.TryUnitNormal(a, b, c, out Vector3 n))
            {
                continue;
            }
            // Separating axes of the triangle itself first: its plane (the shape wholly in front beyond
            // the margin, or wholly behind, inside the mesh) and its edges' outward normals in the
            // plane. One support point each costs far less than the convex tests below, and most
            // triangles in the box fail here.
            float lowest = PlaneDistance(shape, q, p, -n, a, n);
            if (lowest > travel || PlaneDistance(shape, q, p, n, a, n) < BehindTolerance)
            {
                continue;
            }
            bool quad = partner >= 0;
            Vector3 d = default;
            if (quad)
            {
                // The rectangle's fourth corner: the partner's corner off the shared diagonal.
                ref readonly TriangleBvh.Triangle u = ref bvh.GetTriangle(partner);
                d = Vector3.Transform(LoneCorner(u, t.V0, t.V1, t.V2), l2w);
            }
            if (quad ? OutsideRectangle(shape, q, p, a, b, c, d, n, travel) :
                    OutsideEdge(shape, q, p, a, b, c, n, travel) || OutsideEdge(shape, q, p, b, c, a, n, travel) ||
                    OutsideEdge(shape, q, p, c, a, b, n, travel))
            {
                continue;
            }
            var support = new ShapeSupport(shape);
            ulong key = TriangleKeyFlag | meshKey | (uint)index;
            JVector pA, pB, normal;
            // Separated shapes take the cheaper distance query (a speculative contact within reach);
            // overlapping ones the penetration query. Normals point from the triangle to the body.
            bool separated = quad ?
                NarrowPhase.Distance(new QuadSupport(Geometry.ToJ(a), Geometry.ToJ(b), Geometry.ToJ(c), Geometry.ToJ(d)), support, identity, q,
                    origin, p, out pA, out pB, out normal, out float gap) :
                NarrowPhase.Distance(new TriangleSupport(Geometry.ToJ(a), Geometry.ToJ(b), Geometry.ToJ(c)), support, identity, q, origin, p,
                    out pA, out pB, out normal, out gap);
            if (separated)
            {
                if (gap > travel)
                {
                    continue;
                }
            }
            else if (owner.IsIgnoringTriangle((key, shape.ShapeId)))
            {
                // Still inside a triangle that appeared around the body: it stays ignored while it
                // touches, so its depth and normal are never needed and the costly penetration
                // search is skipped. A part cut out of a structure overlaps many such triangles.
                owner.NoteTriangleContact((key, shape.ShapeId), true, _stepIndex);
                continue;
            }
            else if (quad ?
                         !NarrowPhase.MprEpa(new QuadSupport(Geometry.ToJ(a), Geometry.ToJ(b), Geometry.ToJ(c), Geometry.ToJ(d)), support, identity,
                             q, origin, p, out pA, out pB, out normal, out _, EpaThreshold) :
                         !NarrowPhase.MprEpa(new TriangleSupport(Geometry.ToJ(a), Geometry.ToJ(b), Geometry.ToJ(c)), support, identity, q, origin,
                             p, out pA, out pB, out normal, out _, EpaThreshold))
            {
                continue;
            }
            if (JVector.Dot(normal, Geometry.ToJ(n)) < MinFacing)
            {
                // A triangle only pushes out of its front: a normal along or against its face (the
                // body reaching round it or deep through it) becomes the face normal, with the depth
                // the shape reaches below the face's plane.
                JVector local = JVector.ConjugatedTransform(Geometry.ToJ(-n), q);
                shape.SupportMap(local, out JVector deepest);
                pB = JVector.Transform(deepest, q) + p;
                pA = pB - Geometry.ToJ(n) * lowest;
                normal = Geometry.ToJ(n);
            }
            // Deep overlaps (a part born inside the hull it was cut from, a fast hit) are handed to
            // the solver as shallow ones: it corrects a fixed fraction of the depth each step, so
            // the full depth would fling the body; this way it is eased out over a few steps.
            float depth = JVector.Dot(pA - pB, normal);
            if (!owner.NoteTriangleContact((key, shape.ShapeId), depth > FirstContactIgnoreDepth, _stepIndex))
            {
                continue;
            }
            if (depth > MaxReportedDepth)
            {
                pA -= normal * (depth - MaxReportedDepth);
                depth = MaxReportedDepth;
            }
            RestingContacts.Remap(ref pA, normal, depth, sim.CcdRelaxationFactor);
            sim.RegisterContact(key, shape.ShapeId, sim.NullBody, body, pA, pB, normal, ContactData.SolveMode.None);
        }
        _slotScratch.Clear();
    }

    /// <summary>The corner of <paramref name="u"/> that is none of <paramref name="c0"/>, <paramref name="c1"/>, <paramref name="c2"/> (the furthest from all three).</summary>
    private static Vector3 LoneCorner(in TriangleBvh.Triangle u, Vector3 c0, Vector3 c1, Vector3 c2)
    {
        Vector3 best = u.V0;
        float bestGap = -1f;
        foreach (Vector3 v in (ReadOnlySpan<Vector3>)[u.V0, u.V1, u.V2])
        {
            float gap = MathF.Min(Vector3.DistanceSquared(v, c0), MathF.Min(Vector3.DistanceSquared(v, c1), Vector3.DistanceSquared(v, c2)));
            if (gap > bestGap)
            {
                bestGap = gap;
                best = v;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the shape lies wholly beyond one of the four sides of the rectangle made of the
    /// triangle a, b, c and the corner <paramref name="d"/> opposite it: each side's outward normal
    /// in the plane is a separating axis, as for a triangle's edges.
    /// </summary>
    private bool OutsideRectangle(RigidBodyShape shape, in JQuaternion q, in JVector p, Vector3 a, Vector3 b, Vector3 c, Vector3 d,
        Vector3 n, float margin)
    {
        Vector3 centre = (a + b + c + d) * 0.25f;
        // The sides run from d to the two triangle corners nearest it and from the third corner
        // (opposite d across the diagonal) to those same two.
        Vector3 far = a, s1 = b, s2 = c;
        float da = Vector3.DistanceSquared(a, d), db = Vector3.DistanceSquared(b, d), dc = Vector3.DistanceSquared(c, d);
        if (db >= da && db >= dc)
        {
            (far, s1, s2) = (b, a, c);
        }
        else if (dc >= da && dc >= db)
        {
            (far, s1, s2) = (c, a, b);
        }
        return OutsideEdge(shape, q, p, d, s1, centre, n, margin) || OutsideEdge(shape, q, p, d, s2, centre, n, margin) ||
            OutsideEdge(shape, q, p, far, s1, centre, n, margin) || OutsideEdge(shape, q, p, far, s2, centre, n, margin);
    }

    /// <summary>
    /// Whether the shape lies wholly beyond the edge from <paramref name="from"/> to <paramref name="to"/>,
    /// more than <paramref name="margin"/> out along the edge's outward normal in the triangle's plane:
    /// that axis separates them.
    /// </summary>
    private bool OutsideEdge(RigidBodyShape shape, in JQuaternion q, in JVector p, Vector3 from, Vector3 to, Vector3 other, Vector3 n,
        float margin)
    {
        Vector3 m = Vector3.Cross(to - from, n);
        if (Vector3.Dot(m, other - from) > 0f)
        {
            m = -m;
        }
        float len = m.Length();
        if (!(len > 0f))
        {
            return false;
        }
        m /= len;
        return PlaneDistance(shape, q, p, -m, from, m) > margin;
    }

    /// <summary>Signed distance above the plane (point <paramref name="a"/>, normal <paramref name="n"/>) of the shape's furthest point along <paramref name="dir"/>.</summary>
    private float PlaneDistance(RigidBodyShape shape, in JQuaternion q, in JVector p, Vector3 dir, Vector3 a, Vector3 n)
    {
        int slot = ReuseAxisSupport ? AxisSlot(dir) : -1;
        Vector3 world;
        if (slot >= 0 && (_axisKnown & (1 << slot)) != 0)
        {
            world = _axisSupport[slot];
        }
        else
        {
            JVector local = JVector.ConjugatedTransform(Geometry.ToJ(dir), q);
            shape.SupportMap(local, out JVector s);
            world = Geometry.ToV(JVector.Transform(s, q) + p);
            if (slot >= 0)
            {
                _axisSupport[slot] = world;
                _axisKnown |= 1 << slot;
            }
        }
        return Vector3.Dot(world - a, n);
    }

    /// <summary>0…5 for the unit axis directions +X, −X, +Y, −Y, +Z, −Z exactly; −1 for any other direction.</summary>
    internal static int AxisSlot(Vector3 dir)
    {
        if (dir.Y == 0f && dir.Z == 0f && MathF.Abs(dir.X) == 1f)
        {
            return dir.X > 0f ? 0 : 1;
        }
        if (dir.X == 0f && dir.Z == 0f && MathF.Abs(dir.Y) == 1f)
        {
            return dir.Y > 0f ? 2 : 3;
        }
        if (dir.X == 0f && dir.Y == 0f && MathF.Abs(dir.Z) == 1f)
        {
            return dir.Z > 0f ? 4 : 5;
        }
        return -1;
    }
}

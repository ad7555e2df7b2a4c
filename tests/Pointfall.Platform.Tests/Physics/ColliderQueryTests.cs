/*
 * Checks the geometric questions a collider answers: closest point, bounds, attached body, ray
 * hits and overlaps, for boxes, spheres, capsules, triangle meshes and convex hulls. Each test
 * builds its own World through PhysicsScene or Make, then asks the collider or the PhysicsWorld
 * and compares with values worked out by hand. Many queries run straight after a transform is
 * changed, without a step between, so they also require that queries see the current pose. Voxel
 * meshes are laid out in cells, and C turns cell counts into metres.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Physics;

public class ColliderQueryTests
{
    /// <summary>
    /// The expected values rest on a cell of 1/16 m: four cells reach 0.25 m and sixteen reach 1 m.
    /// </summary>
    private const float C = VoxelMeshes.Cell;

    /// <summary>
    /// Each row holds a shape name for Make, a query point and the expected answer. Points inside
    /// come back unchanged and points outside are pulled to the surface. For the box, which spans x
    /// 9 to 11 and y and z -1 to 1, (13, 5, 0.5) is clamped on each axis to (11, 1, 0.5).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestPoints => new()
    {
        // Box of size 2 at (10, 0, 0).
        { "box", new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 0f) },
        { "box", new Vector3(10.5f, 0.9f, -0.2f), new Vector3(10.5f, 0.9f, -0.2f) },
        { "box", new Vector3(11.001f, 0f, 0f), new Vector3(11f, 0f, 0f) },
        { "box", new Vector3(13f, 5f, 0.5f), new Vector3(11f, 1f, 0.5f) },
        // Sphere of radius 1 at the origin.
        { "sphere", new Vector3(0.2f, 0.3f, 0f), new Vector3(0.2f, 0.3f, 0f) },
        { "sphere", new Vector3(0f, 4f, 0f), new Vector3(0f, 1f, 0f) },
        // Capsule radius 0.5, height 3 at (0, 0, 10): axis from y −1 to 1.
        { "capsule", new Vector3(0f, 1.2f, 10f), new Vector3(0f, 1.2f, 10f) },
        { "capsule", new Vector3(2f, 0.5f, 10f), new Vector3(0.5f, 0.5f, 10f) },
        { "capsule", new Vector3(0f, 5f, 10f), new Vector3(0f, 1.5f, 10f) },
        // Voxel block of 4³ cells at (0, 0, −10), as triangles and as a hull.
        { "mesh", new Vector3(0.1f, 0.12f, -9.95f), new Vector3(0.1f, 0.12f, -9.95f) },
        { "mesh", new Vector3(0.1f, 0.12f, -10.05f), new Vector3(0.1f, 0.12f, -10f) },
        { "mesh", new Vector3(0.1f, 1f, -9.9f), new Vector3(0.1f, 0.25f, -9.9f) },
        { "hull", new Vector3(0.1f, 0.1f, -9.9f), new Vector3(0.1f, 0.1f, -9.9f) },
        { "hull", new Vector3(0.1f, 1f, -9.9f), new Vector3(0.1f, 0.25f, -9.9f) },
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void Closest_point_is_the_point_itself_inside_and_on_the_surface_outside(string shape, Vector3 query, Vector3 expected)
    {
        var world = new World();
        Collider collider = Make(world, shape);

        Vector3 closest = collider.ClosestPoint(query);

        Assert.True(Vector3.Distance(expected, closest) < 1e-3f, $"{shape}: {closest}, expected {expected}");
    }

    [Fact]
    public void A_point_a_millimetre_outside_a_box_is_not_inside_but_its_centre_is()
    {
        var world = new World();
        BoxCollider box = PhysicsScene.Box(world, new Vector3(1f, 2f, 3f), Vector3.One);
        box.Transform.Rotation = Rotations.Euler(10f, 20f, 30f);
        // The unit box has a half size of 0.5, so local x = 0.501 is 1 mm outside its face, and
        // turning the box does not change that distance.
        Vector3 outside = box.Transform.TransformPoint(new Vector3(0.501f, 0f, 0f));

        // A gap of 1 mm squares to about 1e-6, well above this limit, so a result that snaps the
        // query point to itself fails.
        Assert.True(Vector3.DistanceSquared(box.ClosestPoint(outside), outside) >= 9.99999944e-11f);
        // Compared exactly: for a point inside, the answer has to be the input itself and not one
        // rebuilt through the rotation.
        Assert.Equal(box.Transform.Position, box.ClosestPoint(box.Transform.Position));
    }

    [Fact]
    public void Bounds_cover_the_turned_and_scaled_shape()
    {
        var world = new World();
        BoxCollider box = PhysicsScene.Box(world, new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f));
        box.Transform.Rotation = Rotations.Euler(0f, 45f, 0f);
        box.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        Bounds b = box.Bounds;

        Assert.Equal(new Vector3(0f, 1f, 0f), b.Center);
        // Scaling comes before turning, so the footprint is a 2 x 2 square turned by 45°, and its
        // extent along x and z is the diagonal, 2 * sqrt(2), about 2.83. The height stays 1.
        Assert.Equal(2f * MathF.Sqrt(2f), b.Size.X, 4);
        Assert.Equal(1f, b.Size.Y, 4);
        Assert.Equal(2f * MathF.Sqrt(2f), b.Size.Z, 4);
    }

    [Fact]
    public void Bounds_of_a_turned_convex_part_fit_its_hull()
    {
        var world = new World();
        // A diagonal staircase of eight cells, turned so that the diagonal lies flat.
        MeshCollider rod = PhysicsScene.MeshObject(world, VoxelMeshes.Build(Enumerable.Range(0, 8).Select(i => (i, i, 0))), Vector3.Zero,
            Rotations.Euler(0f, 0f, -45f), convex: true);

        Bounds b = rod.Bounds;

        // Eight cells on a diagonal are 8 * sqrt(2) / 16 = 0.707 m long and one cell diagonal,
        // 0.088 m, thick. Turning the mesh's own 0.5 x 0.5 m bounding box instead would give a
        // height of 0.707 m, which this range rules out.
        Assert.InRange(b.Size.Y, 0.08f, 0.1f);
        Assert.InRange(b.Size.X, 0.7f, 0.72f);
    }

    [Fact]
    public void Attached_rigidbody_is_the_nearest_on_the_object_or_above()
    {
        var world = new World();
        SceneObject root = world.CreateObject("Root");
        SceneObject mid = world.CreateObject("Mid", root);
        SceneObject leaf = world.CreateObject("Leaf", mid);
        BoxCollider leafBox = leaf.AddComponent<BoxCollider>();
        BoxCollider rootBox = root.AddComponent<BoxCollider>();
        // No object up the chain has a body yet. The same collider is asked again after each body
        // is added, so an answer kept from this first call would fail the checks below.
        Assert.Null(leafBox.AttachedRigidbody);

        Rigidbody top = root.AddComponent<Rigidbody>();
        Assert.Same(top, leafBox.AttachedRigidbody);
        Rigidbody middle = mid.AddComponent<Rigidbody>();
        Assert.Same(middle, leafBox.AttachedRigidbody);
        Assert.Same(top, rootBox.AttachedRigidbody);
        // A hit built by hand gives the same body, as it takes it from its collider.
        Assert.Same(middle, new RaycastHit(Vector3.Zero, Vector3.UnitY, 0f, leafBox).Rigidbody);
    }

    [Fact]
    public void Hit_reports_the_collider_object_tag_and_name()
    {
        var world = new World();
        BoxCollider box = PhysicsScene.Box(world, new Vector3(0f, 0f, 4f), Vector3.One, "Crate");
        box.SceneObject.Tag = "Null";

        Assert.True(world.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));

        Assert.Same(box.SceneObject, hit.SceneObject);
        Assert.Equal("Null", hit.Collider.Tag);
        Assert.Equal("Crate", hit.Collider.Name);
        Assert.Same(box.Transform, hit.Transform);
    }

    [Fact]
    public void Cloned_colliders_and_bodies_work_where_the_clone_is()
    {
        var world = new World();
        MeshCollider original = PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(4, 4, 4)), Vector3.Zero, Quaternion.Identity, true);
        original.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;

        SceneObject copy = world.Clone(original.SceneObject);
        // The copy is moved after cloning and the ray is cast without a step, so the clone's shape
        // must follow its own transform and not the original's.
        copy.Transform.Position = new Vector3(0f, 0f, 5f);

        // The ray comes from z = 10 towards the origin and passes through both blocks' x and y
        // range (0 to 0.25). It should meet the copy's far face at 5 + 4 cells = 5.25 first; the
        // original lies behind it.
        Assert.True(world.Physics().Raycast(new Vector3(0.1f, 0.1f, 10f), -Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(copy, hit.SceneObject);
        Assert.Equal(5f + 4 * C, hit.Point.Z, 4);
        Assert.True(copy.GetComponent<MeshCollider>()!.Convex);
        Assert.Same(copy.GetComponent<Rigidbody>(), hit.Rigidbody);
    }

    public static TheoryData<string, Vector3, bool> MeshInteriors => new()
    {
        // An L of cells: a 16 x 4 x 4 bar along x with a 4 x 12 x 4 arm rising from its left end,
        // turned and scaled; points given in the L's own cells.
        { "in the bar", new Vector3(12.5f, 2f, 2f), true },
        { "in the arm", new Vector3(2f, 13.3f, 1.1f), true },
        { "in the corner both share", new Vector3(2f, 2f, 2f), true },
        { "in the notch between bar and arm", new Vector3(10f, 10f, 2f), false },
        { "beside the bar", new Vector3(12f, 2f, 6f), false },
        { "just inside a face", new Vector3(8f, 3.99f, 2f), true },
        { "just outside a face", new Vector3(8f, 4.01f, 2f), false },
    };

    [Theory]
    [MemberData(nameof(MeshInteriors))]
    public void A_point_inside_a_closed_non_convex_mesh_is_its_own_closest_point_and_overlaps_it(string where, Vector3 cell, bool inside)
    {
        var world = new World();
        // Distinct drops the 4 x 4 x 4 corner that both blocks contain, leaving 256 + 256 - 64 =
        // 448 cells with no cell listed twice.
        var cells = VoxelMeshes.Block(16, 4, 4).Concat(VoxelMeshes.Block(4, 16, 4)).Distinct();
        MeshCollider l = PhysicsScene.MeshObject(world, VoxelMeshes.Build(cells), new Vector3(3f, -1f, 2f), Rotations.Euler(15f, 40f, -20f),
            name: "L");
        l.Transform.LocalScale = new Vector3(1.5f, 0.75f, 2f);
        // The rows at 3.99 and 4.01 lie 0.01 cell from a face. With a cell of 1/16 m and a y scale
        // of 0.75 that is about 0.47 mm, still more than the 1e-4 used below for the distance
        // check and the ball radius, so an outside point cannot touch the mesh by tolerance alone.
        Vector3 p = l.Transform.TransformPoint(cell * C);

        Vector3 closest = l.ClosestPoint(p);

        Assert.Equal(inside, closest == p);
        if (!inside)
        {
            Assert.True(Vector3.Distance(closest, p) > 1e-4f, $"{where}: {closest}");
        }
        // A small ball around the point touches the mesh from inside too, and a big query ball finds it.
        Assert.Equal(inside, world.Physics().OverlapSphere(p, 1e-4f).Contains(l));
    }

    [Fact]
    public void An_open_mesh_has_no_inside()
    {
        var world = new World();
        // The top faces of a slab only: a floor sheet, open everywhere below.
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 0, 4), new(4, 0, 4), new(4, 0, 0)] };
        // This winding makes both triangles face up, so the query point below lies behind them. A
        // test that only looked at the side of the nearest face would call it inside.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        MeshCollider sheet = PhysicsScene.MeshObject(world, mesh, Vector3.Zero, Quaternion.Identity, name: "Sheet");

        // Being inside would return y = -0.5 unchanged; the sheet must give the point straight
        // above, on its surface.
        Assert.Equal(new Vector3(1f, 0f, 1f), sheet.ClosestPoint(new Vector3(1f, -0.5f, 1f)));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("hull")]
    public void A_collider_flattened_to_zero_scale_takes_no_part_until_its_scale_is_usable_and_says_so_once(string shape)
    {
        var world = new World();
        // Keeps the expected warning off the console; the entries are still recorded and are read
        // below.
        world.Log.ConsoleEnabled = false;
        // All three variants make the same 4 x 1 x 4 m floor with its top at y = 0. The mesh is
        // placed by its corner, hence (-2, -1, -2) for 64 x 16 x 64 cells.
        Collider floor = shape == "box" ?
            PhysicsScene.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "Floor") :
            PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(64, 16, 64)), new Vector3(-2f, -1f, -2f), Quaternion.Identity,
                convex: shape == "hull", name: "Floor");
        SceneObject crate = world.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0f, 1f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        Rigidbody rb = crate.AddComponent<Rigidbody>();
        // Held still for now, so the crate does not start to fall while the queries on the
        // flattened floor are made.
        rb.IsKinematic = true;
        PhysicsWorld physics = world.Physics();

        floor.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        // Several steps run with the bad scale, so a warning written on each step would break the
        // single-entry check below.
        world.Step(5);

        Assert.False(floor.IsTransformUsable);
        // The ray goes down at x = z = 1.5, over the floor but clear of the crate, which reaches
        // only 0.25 m from the middle.
        Assert.DoesNotContain(physics.RaycastAll(new Vector3(1.5f, 5f, 1.5f), -Vector3.UnitY), h => h.Collider == floor);
        Assert.DoesNotContain(floor, physics.OverlapSphere(new Vector3(0f, -0.5f, 0f), 3f));
        Assert.Single(world.Log.Entries, e => e.Message.StartsWith("PHYSICS: 'Floor'", StringComparison.Ordinal) && e.Message.Contains("cannot be inverted"));
        // A body dropped on it falls through: it makes no contacts either.
        rb.IsKinematic = false;
        world.Step(60);
        // A crate held by the floor would rest near y = 0.25, and y = -1 is the underside of the
        // floor at full scale.
        Assert.True(crate.Transform.Position.Y < -1f, $"crate held at {crate.Transform.Position.Y}");

        floor.Transform.LocalScale = Vector3.One;
        // Queried before any further step: the restored scale has to bring the collider back by
        // itself.
        Assert.True(physics.Raycast(new Vector3(1.5f, 5f, 1.5f), -Vector3.UnitY, out RaycastHit back) && back.Collider == floor);
        Assert.True(floor.IsTransformUsable);
    }

    [Fact]
    public void A_hit_on_a_mesh_names_the_triangle_it_struck()
    {
        var world = new World();
        Mesh mesh = VoxelMeshes.Build(VoxelMeshes.Block(8, 8, 8));
        MeshCollider block = PhysicsScene.MeshObject(world, mesh, new Vector3(0f, 0f, 2f), Rotations.Euler(0f, 30f, 0f), name: "Block");
        // This box lies behind the rays' start at z = -1, so it cannot block them; it serves the
        // last check, on a shape without triangles.
        BoxCollider box = PhysicsScene.Box(world, new Vector3(0f, 0f, -3f), Vector3.One);
        var rng = new Random(7);

        for (int i = 0; i < 50; i++)
        {
            // The fixed seed repeats the same directions on each run. They stray at most 0.1
            // sideways per 1.5 forward, which keeps them on the block, and they are not of unit
            // length.
            var dir = new Vector3(((float)rng.NextDouble() - 0.5f) * 0.2f, ((float)rng.NextDouble() - 0.5f) * 0.2f, 1.5f);
            Assert.True(world.Physics().Raycast(new Vector3(0.25f, 0.25f, -1f), dir, out RaycastHit hit));
            Assert.Same(block, hit.Collider);
            // The named triangle holds the hit point and faces the way the hit's normal does.
            int f = hit.FaceIndex;
            // FaceIndex must count triangles in the mesh's own index list, three indices to a
            // face: face 5 uses entries 15, 16 and 17. An index from a reordered copy inside the
            // collider would name a wrong triangle here.
            Vector3 a = block.Transform.TransformPoint(mesh.Vertices[mesh.Indices[3 * f]]);
            Vector3 b = block.Transform.TransformPoint(mesh.Vertices[mesh.Indices[3 * f + 1]]);
            Vector3 c = block.Transform.TransformPoint(mesh.Vertices[mesh.Indices[3 * f + 2]]);
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(n, hit.Normal) > 0.999f, $"face {f} faces {n}, hit normal {hit.Normal}");
            Assert.True(MathF.Abs(Vector3.Dot(hit.Point - a, n)) < 1e-4f, $"hit {hit.Point} off the plane of face {f}");
            // The normal and plane checks also pass for other triangles of the same flat side.
            // Only the triangle that holds the point has a closest point equal to it.
            Vector3 q = Geometry.ClosestPointOnTriangle(hit.Point, a, b, c);
            Assert.True(Vector3.Distance(q, hit.Point) < 1e-4f, $"hit {hit.Point} outside face {f}");
        }
        Assert.True(world.Physics().Raycast(Vector3.Zero, -Vector3.UnitZ, out RaycastHit onBox));
        Assert.Same(box, onBox.Collider);
        Assert.Equal(-1, onBox.FaceIndex);
    }

    /// <summary>
    /// Builds one shape by name at the place the ClosestPoints rows assume; change the two
    /// together. Any name other than the three cases becomes a voxel mesh, convex only for "hull".
    /// </summary>
    private static Collider Make(World world, string shape)
    {
        switch (shape)
        {
            case "box":
                return PhysicsScene.Box(world, new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f));
            case "sphere":
            {
                SphereCollider s = world.CreateObject("Sphere").AddComponent<SphereCollider>();
                s.Radius = 1f;
                return s;
            }
            case "capsule":
            {
                SceneObject o = world.CreateObject("Capsule");
                o.Transform.Position = new Vector3(0f, 0f, 10f);
                CapsuleCollider c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                // The height includes the round ends: 3 / 2 - 0.5 leaves an axis from y = -1 to 1,
                // and the tips reach 1.5.
                c.Height = 3f;
                return c;
            }
            default:
                return PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(4, 4, 4)), new Vector3(0f, 0f, -10f), Quaternion.Identity,
                    convex: shape == "hull");
        }
    }
}

using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Platform.Tests.Physics;

public class ColliderQueryTests
{
    private const float C = VoxelMeshes.Cell;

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
        { "mesh", new Vector3(0.1f, 0.12f, -9.95f), new Vector3(0.1f, 0.12f, -10f) },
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
        Vector3 outside = box.Transform.TransformPoint(new Vector3(0.501f, 0f, 0f));

        Assert.True(Vector3.DistanceSquared(box.ClosestPoint(outside), outside) >= 9.99999944e-11f);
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
        Assert.Null(leafBox.AttachedRigidbody);

        Rigidbody top = root.AddComponent<Rigidbody>();
        Assert.Same(top, leafBox.AttachedRigidbody);
        Rigidbody middle = mid.AddComponent<Rigidbody>();
        Assert.Same(middle, leafBox.AttachedRigidbody);
        Assert.Same(top, rootBox.AttachedRigidbody);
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
        copy.Transform.Position = new Vector3(0f, 0f, 5f);

        Assert.True(world.Physics().Raycast(new Vector3(0.1f, 0.1f, 10f), -Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(copy, hit.SceneObject);
        Assert.Equal(5f + 4 * C, hit.Point.Z, 4);
        Assert.True(copy.GetComponent<MeshCollider>()!.Convex);
        Assert.Same(copy.GetComponent<Rigidbody>(), hit.Rigidbody);
    }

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
                c.Height = 3f;
                return c;
            }
            default:
                return PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(4, 4, 4)), new Vector3(0f, 0f, -10f), Quaternion.Identity,
                    convex: shape == "hull");
        }
    }
}

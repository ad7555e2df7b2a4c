using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Physics;

public class RigidbodyTests
{
    private const float C = VoxelMeshes.Cell;

    /// <summary>A loose voxel part: a convex mesh collider of a 4 x 3 x 2 block under a body.</summary>
    private static Rigidbody Part(World world, Vector3 position, Quaternion rotation)
    {
        MeshCollider mc = PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(4, 3, 2)), position, rotation, convex: true, name: "Part");
        Rigidbody rb = mc.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = 24 * 0.244140625f;
        rb.Drag = 1f;
        rb.AngularDrag = 1f;
        return rb;
    }

    public static TheoryData<string> Floors => new() { "box", "voxel mesh" };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Convex_part_dropped_on_a_floor_comes_to_rest_on_it(string floor)
    {
        var world = new World();
        if (floor == "box")
        {
            PhysicsScene.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "Floor");
        }
        else
        {
            // A 2 m x 2 m slab of cells whose top face is at y = 0.
            PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(32, 2, 32)), new Vector3(-1f, -2 * C, -1f), Quaternion.Identity);
        }
        Rigidbody part = Part(world, new Vector3(-0.1f, 1f, -0.05f), Rotations.Euler(20f, 30f, 10f));

        world.Step(300);

        Bounds b = part.GetComponent<MeshCollider>()!.Bounds;
        Assert.True(MathF.Abs(b.Min.Y) < 0.02f, $"part rests with its lowest point at {b.Min.Y}");
        Assert.True(part.Velocity.Length() < 0.05f, $"still moving at {part.Velocity}");
    }
}

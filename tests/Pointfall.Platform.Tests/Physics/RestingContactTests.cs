using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Xunit.Abstractions;

namespace Pointfall.Platform.Tests.Physics;

/// <summary>
/// Where bodies come to rest: on every kind of floor a body settles within a millimetre above to a
/// few millimetres into it and stays there, through real steps of the world.
/// </summary>
public class RestingContactTests(ITestOutputHelper output)
{
    private const float C = VoxelMeshes.Cell;

    /// <summary>Above the floor by more than this reads as hovering.</summary>
    private const float MaxGap = 0.001f;

    /// <summary>Into the floor by more than this reads as sinking; the solver's slop is 2 mm.</summary>
    private const float MaxSink = 0.004f;

    public static TheoryData<string, string, float, bool> Cases
    {
        get
        {
            var data = new TheoryData<string, string, float, bool>();
            foreach (string floor in new[] { "voxel mesh", "box", "body" })
            {
                foreach (string shape in new[] { "box", "small box", "part hull", "capsule" })
                {
                    // Set down gently, and dropped from half a metre; as the game runs (bodies at
                    // rest fall asleep) and, for the shapes parts are made of, kept awake, so
                    // that stillness is the solver's and not sleep's.
                    foreach (bool awake in shape == "capsule" ? [false] : new[] { false, true })
                    {
                        data.Add(shape, floor, 0.002f, awake);
                        data.Add(shape, floor, 0.5f, awake);
                    }
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Body_rests_on_the_floor_without_gap_sink_or_jitter(string shape, string floor, float dropHeight, bool awake)
    {
        var world = new World();
        world.Physics().Simulation.AllowDeactivation = !awake;
        float top = MakeFloor(world, floor, out Collider? floorCollider);
        Collider body = MakeShape(world, shape);
        float lift = body.Transform.Position.Y - body.Bounds.Min.Y;
        body.Transform.Position += new Vector3(0f, top + dropHeight + lift - body.Transform.Position.Y, 0f);

        world.Step(240);
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            world.Step();
            float gap = body.Bounds.Min.Y - FloorTop(floorCollider, top);
            lowest = MathF.Min(lowest, gap);
            highest = MathF.Max(highest, gap);
        }

        output.WriteLine($"{shape} on {floor} from {dropHeight} m{(awake ? ", awake" : "")}: gap {lowest * 1000f:F2} … {highest * 1000f:F2} mm");
        Assert.True(highest <= MaxGap, $"{shape} hovers {highest * 1000f:F2} mm above the {floor} floor");
        Assert.True(lowest >= -MaxSink, $"{shape} sinks {-lowest * 1000f:F2} mm into the {floor} floor");
        Assert.True(highest - lowest < 0.0005f, $"{shape} jitters over {(highest - lowest) * 1000f:F2} mm on the {floor} floor");
    }

    /// <summary>The floor's top at y; a floor that is itself a body reports its collider, whose top is read every frame.</summary>
    private static float MakeFloor(World world, string floor, out Collider? moving)
    {
        moving = null;
        switch (floor)
        {
            case "voxel mesh":
                // A 2 m x 2 m slab of cells, top face at y = 0.
                PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(32, 2, 32)), new Vector3(-1f, -2 * C, -1f), Quaternion.Identity,
                    name: "Floor");
                return 0f;
            case "box":
                PhysicsScene.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "Floor");
                return 0f;
            default:
            {
                // A heavy slab that is a body itself, lying on a box floor.
                PhysicsScene.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "Ground");
                BoxCollider slab = PhysicsScene.Box(world, new Vector3(0f, 0.1f + 0.001f, 0f), new Vector3(2f, 0.2f, 2f), "Slab");
                Rigidbody rb = slab.SceneObject.AddComponent<Rigidbody>();
                rb.Mass = 50f;
                world.Step(120);
                moving = slab;
                return slab.Bounds.Max.Y;
            }
        }
    }

    private static float FloorTop(Collider? moving, float top) => moving is null ? top : moving.Bounds.Max.Y;

    private static Collider MakeShape(World world, string shape)
    {
        SceneObject o = world.CreateObject(shape);
        o.Transform.Position = new Vector3(0.05f, 1f, -0.03f);
        Collider c;
        switch (shape)
        {
            case "box":
                c = o.AddComponent<BoxCollider>();
                ((BoxCollider)c).Size = new Vector3(1f, 0.5f, 0.75f);
                break;
            case "small box":
                c = o.AddComponent<BoxCollider>();
                ((BoxCollider)c).Size = new Vector3(0.25f, 0.25f, 0.25f);
                break;
            case "part hull":
            {
                MeshCollider mc = o.AddComponent<MeshCollider>();
                mc.Convex = true;
                mc.SharedMesh = VoxelMeshes.Build(VoxelMeshes.Block(4, 3, 2));
                c = mc;
                break;
            }
            default:
            {
                // Lying on its side, so it rests on a line.
                o.Transform.Rotation = Rotations.Euler(0f, 0f, 90f);
                CapsuleCollider cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 0.1f;
                cap.Height = 0.6f;
                c = cap;
                break;
            }
        }
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.Mass = shape == "part hull" ? 24 * 0.244140625f : 2f;
        rb.AngularDrag = 1f;
        return c;
    }
}

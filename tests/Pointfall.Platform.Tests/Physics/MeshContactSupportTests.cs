using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;

namespace Pointfall.Platform.Tests.Physics;

/// <summary>
/// Contacts against static voxel meshes keep each shape's support points along the six axes for
/// the plane and edge tests. Kept or asked afresh, the tests must decide alike: the same scene
/// steps to the same poses, bit for bit, with several parts tumbling over the same rubble (a
/// point kept for one part or one mesh and read for another would move them apart).
/// </summary>
public class MeshContactSupportTests
{
    private const float C = VoxelMeshes.Cell;

    [Fact]
    public void Kept_axis_support_points_step_parts_over_rubble_exactly_as_fresh_ones()
    {
        (World kept, List<Transform> keptParts) = Scene(reuse: true);
        (World asked, List<Transform> askedParts) = Scene(reuse: false);
        bool anyMoved = false;
        Vector3[] start = keptParts.Select(static t => t.Position).ToArray();
        for (int step = 0; step < 240; step++)
        {
            kept.Step();
            asked.Step();
            for (int i = 0; i < keptParts.Count; i++)
            {
                Assert.True(keptParts[i].Position == askedParts[i].Position && keptParts[i].Rotation == askedParts[i].Rotation,
                    $"part {i} differs at step {step}: {keptParts[i].Position} vs {askedParts[i].Position}");
            }
        }
        int onRubble = 0;
        for (int i = 0; i < keptParts.Count; i++)
        {
            // A part still over the rubble fell onto it and lies on it, neither through it nor where
            // it started; one may roll off the edge.
            Vector3 p = keptParts[i].Position;
            if (p.X is > 0f and < 24 * C && p.Z is > 0f and < 12 * C)
            {
                onRubble++;
                Assert.True(p.Y > 0f && p.Y < start[i].Y - 2 * C, $"part {i} at {p}");
            }
            anyMoved |= Vector3.Distance(p, start[i]) > C;
        }
        Assert.True(onRubble >= 3, $"only {onRubble} parts stayed on the rubble");
        Assert.True(anyMoved);
    }

    private static (World, List<Transform>) Scene(bool reuse)
    {
        var world = new World(seed: 5);
        world.Physics().ReuseAxisSupport = reuse;
        var random = new Random(11);
        var rubble = new List<(int, int, int)>();
        for (int x = 0; x < 12; x++)
        {
            for (int z = 0; z < 12; z++)
            {
                int h = 2 + random.Next(5);
                for (int y = 0; y < h; y++)
                {
                    if (y == 0 || random.Next(6) != 0)
                    {
                        rubble.Add((x, y, z));
                    }
                }
            }
        }
        // Two meshes side by side, so parts meet more than one mesh in a step.
        PhysicsScene.MeshObject(world, VoxelMeshes.Build(rubble), Vector3.Zero, Quaternion.Identity);
        PhysicsScene.MeshObject(world, VoxelMeshes.Build(rubble), new Vector3(12 * C, 0f, 0f), Quaternion.Identity);
        var parts = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            MeshCollider mc = PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(2 + i % 3, 2, 3)),
                new Vector3((3 + 3 * i) * C, 16 * C, (4 + 2 * (i % 3)) * C), Quaternion.CreateFromYawPitchRoll(0.6f * i, 0.25f * i, 0.1f),
                convex: true);
            Rigidbody rb = mc.SceneObject.AddComponent<Rigidbody>();
            rb.Mass = 1f;
            parts.Add(mc.Transform);
        }
        return (world, parts);
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;

namespace Pointfall.Bench.Physics;

/// <summary>
/// One physics step with twelve broken-out voxel parts lying and tumbling on rugged voxel rubble
/// (columns of random height, cells knocked out): each part's box meets dozens of the rubble's
/// faces, most of them rejected by the plane and edge tests before the convex tests. The baseline
/// asks the part's shape for a support point at every such test; <see cref="AxisSupportKept"/>
/// finds the six axis directions' points once per part and mesh. Both worlds are built alike and
/// stepped alike, sleeping off, so each step does the same work.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PartsOnRubbleBench
{
    private World _asking = null!;
    private World _kept = null!;

    [GlobalSetup]
    public void Setup()
    {
        _asking = Scene(false);
        _kept = Scene(true);
    }

    private static World Scene(bool keep)
    {
        var world = new World(seed: 5);
        PhysicsWorld physics = world.GetSystem<PhysicsWorld>();
        physics.Simulation.AllowDeactivation = false;
        physics.ReuseAxisSupport = keep;
        world.CreateObject("Rubble").AddComponent<MeshCollider>().SharedMesh = VoxelStructures.Build(VoxelStructures.Rugged(24, 11));
        var random = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            var cells = new HashSet<(int, int, int)>();
            for (int x = 0; x < 4; x++)
            {
                for (int y = 0; y < 3; y++)
                {
                    for (int z = 0; z < 4; z++)
                    {
                        if (random.Next(5) != 0)
                        {
                            cells.Add((x, y, z));
                        }
                    }
                }
            }
            SceneObject part = world.CreateObject("Part" + i);
            part.Transform.Position = new Vector3(2 + (i % 4) * 5, 16, 3 + (i / 4) * 7) * VoxelStructures.Cell;
            part.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0f);
            MeshCollider mc = part.AddComponent<MeshCollider>();
            mc.Convex = true;
            mc.SharedMesh = VoxelStructures.Build(cells);
            Rigidbody rb = part.AddComponent<Rigidbody>();
            rb.Mass = 0.244140625f * cells.Count;
        }
        // Let the parts land and settle into the rubble's hollows.
        world.Step(90);
        return world;
    }

    [Benchmark(Baseline = true)]
    public void AskingEveryTest() => _asking.Step();

    [Benchmark]
    public void AxisSupportKept() => _kept.Step();
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;

namespace Pointfall.Bench.Physics;

/// <summary>
/// One physics step with voxel parts just cut out of a solid block and still sitting in their
/// holes: every face of each hole overlaps its part deeply, so all of them are triangles that
/// appeared around a body and stay ignored while they touch it. Gravity is off for the parts and
/// sleeping is off, so every step does that work. <see cref="NoParts"/> (the baseline) is the step
/// with the holed block alone; read the parts' cost as the difference, as a fraction of a 16.7 ms frame.
/// </summary>
[MedianColumn]
public class PartInHoleBench
{
    private const int Width = 24;
    private const int Holes = 8;

    private World _empty = null!;
    private World _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Scene(false);
        _busy = Scene(true);
    }

    private static World Scene(bool withParts)
    {
        var world = new World(seed: 3);
        PhysicsWorld physics = world.GetSystem<PhysicsWorld>();
        physics.Simulation.AllowDeactivation = false;
        var block = new HashSet<(int, int, int)>();
        for (int x = 0; x < Width; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                for (int z = 0; z < Width; z++)
                {
                    block.Add((x, y, z));
                }
            }
        }
        var parts = new List<((int X, int Y, int Z) Origin, HashSet<(int, int, int)> Cells)>();
        for (int i = 0; i < Holes; i++)
        {
            // A rounded lump of cells (a 4³ cube without its corners), like the voxel gun's brush.
            (int X, int Y, int Z) origin = (2 + (i % 4) * 5, 2, 2 + (i / 4) * 10);
            var cells = new HashSet<(int, int, int)>();
            for (int x = 0; x < 4; x++)
            {
                for (int y = 0; y < 4; y++)
                {
                    for (int z = 0; z < 4; z++)
                    {
                        int rim = (x is 0 or 3 ? 1 : 0) + (y is 0 or 3 ? 1 : 0) + (z is 0 or 3 ? 1 : 0);
                        if (rim < 3)
                        {
                            cells.Add((x, y, z));
                            block.Remove((origin.X + x, origin.Y + y, origin.Z + z));
                        }
                    }
                }
            }
            parts.Add((origin, cells));
        }
        world.CreateObject("Block").AddComponent<MeshCollider>().SharedMesh = VoxelStructures.Build(block);
        if (withParts)
        {
            foreach (((int x, int y, int z), HashSet<(int, int, int)> cells) in parts)
            {
                SceneObject part = world.CreateObject("newPart" + cells.Count);
                part.Transform.Position = new Vector3(x, y, z) * VoxelStructures.Cell;
                MeshCollider mc = part.AddComponent<MeshCollider>();
                mc.Convex = true;
                mc.SharedMesh = VoxelStructures.Build(cells);
                Rigidbody rb = part.AddComponent<Rigidbody>();
                rb.Mass = 0.244140625f * cells.Count;
                rb.UseGravity = false;
            }
        }
        world.Step(3);
        return world;
    }

    [Benchmark(Baseline = true)]
    public void NoParts() => _empty.Step();

    [Benchmark]
    public void WithParts() => _busy.Step();
}

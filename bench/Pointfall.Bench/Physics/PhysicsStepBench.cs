using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Bench.Physics;

/// <summary>
/// One engine frame (one physics step) with broken-out voxel parts tumbling on a rugged voxel
/// structure of about 20,000 triangles: each part is a convex hull of a few cells under its own
/// body, and every step it is collided with the structure's triangles it overlaps. Sleeping is off
/// so every part does that work every step. <see cref="NoParts"/> (the baseline) is the frame with
/// the structure alone. Read the cost of the parts as the difference, as a fraction of a 16.7 ms
/// frame: 10 parts is the game's default cap.
/// </summary>
[MedianColumn]
public class PhysicsStepBench
{
    [Params(10, 50)]
    public int Parts { get; set; }

    private World _empty = null!;
    private World _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Scene(0);
        _busy = Scene(Parts);
    }

    private static World Scene(int parts)
    {
        var world = new World(seed: 3);
        PhysicsWorld physics = world.GetSystem<PhysicsWorld>();
        physics.Simulation.AllowDeactivation = false;
        SceneObject structure = world.CreateObject("Structure");
        structure.Transform.Position = new Vector3(-1f, 0f, -1f);
        structure.AddComponent<MeshCollider>().SharedMesh = VoxelStructures.Build(VoxelStructures.Rugged(32, 7));
        var random = new Random(5);
        for (int i = 0; i < parts; i++)
        {
            var cells = new HashSet<(int, int, int)>();
            int n = 2 + random.Next(6);
            for (int k = 0; k < n; k++)
            {
                cells.Add((random.Next(3), random.Next(3), random.Next(3)));
            }
            SceneObject part = world.CreateObject("newPart" + cells.Count);
            part.Transform.Position = new Vector3(random.NextSingle() * 1.6f - 0.8f, 1.2f + random.NextSingle(), random.NextSingle() * 1.6f - 0.8f);
            part.Transform.Rotation = Rotations.Euler(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
            MeshCollider mc = part.AddComponent<MeshCollider>();
            mc.Convex = true;
            mc.SharedMesh = VoxelStructures.Build(cells);
            Rigidbody rb = part.AddComponent<Rigidbody>();
            rb.Mass = 0.244140625f * cells.Count;
            rb.Drag = 1f;
            rb.AngularDrag = 1f;
        }
        // Let the parts land and pile up before measuring.
        world.Step(120);
        return world;
    }

    [Benchmark(Baseline = true)]
    public void NoParts() => _empty.Step();

    [Benchmark]
    public void WithParts() => _busy.Step();
}

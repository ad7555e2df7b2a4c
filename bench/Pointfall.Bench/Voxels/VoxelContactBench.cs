using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Bench.Voxels;

/// <summary>
/// One physics step with voxel bodies lying on a voxel floor (a 64 × 4 × 64 slab of mixed types
/// with a tenth of its top cells knocked out), sleeping off: a fallen 32 × 4 × 32 panel lying flat,
/// or 10 brush-sized parts that have landed. <see cref="DrawnFaces"/> (the baseline) collides the
/// bodies with the floor's drawn surface, one square per cell face; <see cref="MergedFaces"/> with
/// the merged collision surface the voxel object gives its collider. Read MergedFaces ÷ DrawnFaces.
/// </summary>
[MedianColumn]
public class VoxelContactBench
{
    [Params("panel", "parts")]
    public string Bodies { get; set; } = "panel";

    private World _drawn = null!;
    private World _merged = null!;

    [GlobalSetup]
    public void Setup()
    {
        _drawn = Scene(merged: false);
        _merged = Scene(merged: true);
    }

    private World Scene(bool merged)
    {
        var w = new VoxelBenchWorld();
        w.World.GetSystem<PhysicsWorld>().Simulation.AllowDeactivation = false;
        var rng = new Random(4);
        VoxelObject floor = w.Add(VoxelBenchWorld.Fill(new Int3(64, 4, 64), p => p.Y == 3 && rng.Next(10) == 0 ? 0 : 1 + (p.X + p.Z) % 3), init: true);
        floor.Transform.Position = new Vector3(-2f, -0.25f, -2f);
        // The first frame takes the objects off the draw queue; only then does the floor keep the collider it is given.
        w.World.Step();
        if (!merged)
        {
            floor.meshCollider!.SharedMesh = floor.meshFilter!.SharedMesh;
        }
        if (Bodies == "panel")
        {
            Body(w, VoxelBenchWorld.Fill(new Int3(32, 4, 32), p => 1 + p.X % 3), new Vector3(-1f, 0.05f, -1f), Quaternion.Identity);
        }
        else
        {
            var parts = new Random(9);
            for (int i = 0; i < 10; i++)
            {
                var centre = new Vector3(2f);
                VoxelStructureAttributes blob = VoxelBenchWorld.Fill(new Int3(5, 5, 5), p => Vector3.Distance(p.ToVector3(), centre) < 2.4f ? 2 : 0);
                var at = new Vector3(parts.NextSingle() * 3f - 1.5f, 0.2f + parts.NextSingle() * 0.5f, parts.NextSingle() * 3f - 1.5f);
                Body(w, blob, at, Rotations.Euler(parts.NextSingle() * 360f, parts.NextSingle() * 360f, 0f));
            }
        }
        // Let the bodies land and settle before measuring.
        w.World.Step(120);
        if (merged == ReferenceEquals(floor.meshCollider!.SharedMesh, floor.meshFilter!.SharedMesh))
        {
            throw new InvalidOperationException("The floor does not collide with the surface this case measures.");
        }
        return w.World;
    }

    /// <summary>A loose voxel body: the structure's merged surface as a convex collider under a rigid body.</summary>
    private static void Body(VoxelBenchWorld w, VoxelStructureAttributes cells, Vector3 position, Quaternion rotation)
    {
        VoxelObject o = w.Add(cells, init: true);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        o.meshCollider!.Convex = true;
        Rigidbody rb = o.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = VoxelData.voxelMass * o.voxelsCount;
        rb.Drag = 1f;
        rb.AngularDrag = 1f;
    }

    [Benchmark(Baseline = true)]
    public void DrawnFaces() => _drawn.Step();

    [Benchmark]
    public void MergedFaces() => _merged.Step();
}

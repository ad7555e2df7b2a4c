/*
 * Times two ways of building a surface from one object's voxel map, once per value of Map. Setup
 * creates the world, the object and the reference walk, then calls both benchmark methods itself,
 * so their vertex, triangle and texture coordinate lists are filled before it compares them. A
 * mismatch throws, so no timings are taken for surfaces that differ.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Voxels;

/// <summary>
/// Surface generation of one voxel object against the step-by-step reference walk, on three maps:
/// 64³ filled at random to 50 %, 64³ solid, and a hollow 64 × 32 × 64 building (one-cell walls,
/// floor and roof). Setup checks that both give byte-identical lists.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshingBench
{
    public enum MapKind
    {
        Random50,
        Solid,
        HollowBuilding,
    }

    [Params(MapKind.Random50, MapKind.Solid, MapKind.HollowBuilding)]
    public MapKind Map { get; set; }

    private VoxelBenchWorld _world = null!;
    private VoxelObject _object = null!;
    private ReferenceSurfaceWalk _reference = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new VoxelBenchWorld();
        // The fixed seed repeats the same random map on each run; the draws depend on Fill
        // visiting cells in a fixed order, once each.
        var rng = new Random(5);
        (Int3 size, Func<Int3, int> fill) = Map switch
        {
            MapKind.Random50 => (new Int3(64, 64, 64), (Func<Int3, int>)(_ => rng.NextDouble() < 0.5 ? 1 + rng.Next(3) : 0)),
            MapKind.Solid => (new Int3(64, 64, 64), _ => 2),
            _ => (new Int3(64, 32, 64), p => p.X == 0 || p.X == 63 || p.Y == 0 || p.Y == 31 || p.Z == 0 || p.Z == 63 ? 3 : 0),
        };
        _object = _world.Add(VoxelBenchWorld.Fill(size, fill), init: true);
        _reference = new ReferenceSurfaceWalk(_world.Manager);
        Reference();
        Walk();
        if (!Same(_reference.Vertices, _object.SurfaceVertices) || !Same(_reference.Triangles, _object.SurfaceTriangles) ||
            !Same(_reference.Uvs, _object.SurfaceUvs))
        {
            throw new InvalidOperationException($"{Map}: the surface walk differs from the reference.");
        }
    }

    /// <summary>
    /// Compares raw bytes, so 0f and -0f count as different; a list that is not a List&lt;T&gt;
    /// yields false, since AsSpan needs one.
    /// </summary>
    private static bool Same<T>(List<T> a, IReadOnlyList<T> b) where T : unmanaged =>
        b is List<T> list && MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(a)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(list)));

    [Benchmark(Baseline = true)]
    public int Reference()
    {
        _reference.Generate(_object.VoxelMap!);
        // For Solid only outer faces remain: 6 × 64 × 64 faces × 4 vertices = 98,304.
        return _reference.Vertices.Count;
    }

    [Benchmark]
    public int Walk()
    {
        _object.GenerateSurfaceNow();
        // Emptied on each call so that no queued entries carry over into the next.
        _world.Controller.voxelObjectsToDraw.Clear();
        return _object.SurfaceVertices.Count;
    }
}

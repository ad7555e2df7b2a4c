using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Voxels;

/// <summary>
/// A break-out of the default brush's 93 points (offsets −3…2 on each axis inside a sphere of
/// radius 3 cells) from a 128 × 64 × 8 wall, clone included, and the rebuild of that wall's
/// surface, mesh and collider. Each invocation gets a freshly restored wall; the part made is
/// destroyed in the clean-up. Read against the 16.7 ms frame; the controller's frame for the
/// rebuilt wall is read against the bare rebuild.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class BreakOutBench
{
    private VoxelBenchWorld _world = null!;
    private VoxelObject _wall = null!;
    private Vector3[] _points = null!;
    private Int3[] _cells = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new VoxelBenchWorld();
        _wall = _world.Add(VoxelBenchWorld.Fill(new Int3(128, 64, 8), _ => 1), init: true, configure: v => v.pivot.pos.Add(Int3.Zero));
        _world.World.Step();
        Vector3 centre = VoxelBenchWorld.CellCenter(_wall, new Int3(64, 32, 4));
        var points = new List<Vector3>();
        for (int i = -3; i < 3; i++)
        {
            for (int j = -3; j < 3; j++)
            {
                for (int k = -3; k < 3; k++)
                {
                    if (i * i + j * j + k * k < 9)
                    {
                        points.Add(centre + new Vector3(i, j, k) / VoxelData.voxelsInMeter);
                    }
                }
            }
        }
        _points = [.. points];
        _cells = _points.Select(p => VoxelData.GetArrayPosFromTransform(p, _wall.Transform)).ToArray();
        if (_points.Length != 93)
        {
            throw new InvalidOperationException($"{_points.Length} brush points, not 93.");
        }
    }

    [IterationSetup]
    public void Restore()
    {
        foreach (Int3 c in _cells)
        {
            _wall.SetVoxel(c, 1);
        }
        _wall.voxelsCount = 128 * 64 * 8;
    }

    [IterationCleanup]
    public void Cleanup() => _world.RemoveParts();

    [Benchmark]
    public bool BreakOut()
    {
        bool changed = _wall.BreakOutVoxels(_points, Vector3.UnitZ, 10f);
        if (_wall.voxelsCount != 128 * 64 * 8 - 93)
        {
            throw new InvalidOperationException("The break-out did not take 93 cells.");
        }
        return changed;
    }

    /// <summary>
    /// Writes one cell in the middle of the wall back unchanged: the rebuild then walks the chunk it
    /// lies in, as after a small edit (a rebuild with no edit at all would walk nothing).
    /// </summary>
    private void Touch()
    {
        var p = new Int3(64, 32, 4);
        _wall.SetVoxel(p, _wall.GetVoxel(p));
    }

    /// <summary>Surface and mesh of the wall rebuilt, without the collider's triangle hierarchy: the voxel side's share.</summary>
    [Benchmark]
    public int RebuildSurfaceAndMesh()
    {
        Touch();
        _wall.UpdateVoxelObject();
        return _wall.meshFilter!.SharedMesh!.VertexCount;
    }

    /// <summary>Surface, mesh and collider of the wall rebuilt, as the controller does for a queued object.</summary>
    [Benchmark]
    public int Rebuild()
    {
        Touch();
        _wall.UpdateVoxelObject();
        // The collider builds its triangle hierarchy lazily, at the next query or physics step.
        _wall.meshCollider!.EnsureShape();
        return _wall.meshFilter!.SharedMesh!.VertexCount;
    }

    /// <summary>
    /// The controller's frame for the queued wall: the rebuild from the update list, then the
    /// draw queue's build of the same object, which keeps the mesh just built. Read against
    /// <see cref="Rebuild"/>: a ratio near 1 means the mesh and collider are made once.
    /// </summary>
    [Benchmark]
    public int RebuildFrame()
    {
        Touch();
        _world.Controller.voxelObjectsToDraw.Clear();
        _world.Controller.voxelObjectsToUpdateSurface.Add(_wall);
        _world.World.Step();
        _wall.meshCollider!.EnsureShape();
        if (_world.Controller.voxelObjectsToDraw.Count != 0)
        {
            throw new InvalidOperationException("The wall did not leave the draw queue.");
        }
        return _wall.meshFilter!.SharedMesh!.VertexCount;
    }
}

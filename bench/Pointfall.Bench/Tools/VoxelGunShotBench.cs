using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Bench.Voxels;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Tools;

/// <summary>
/// One voxel gun shot end to end at a 128 × 64 × 8 wall two metres ahead: <c>OnShot</c> with its
/// gathering of bodies, the ray cast, the brush (search for voxel objects, lattice of the default
/// sphere) and the break-out of the wall into a part with its body. Baseline: the bare break-out of
/// the same brush points. Each invocation gets a freshly restored wall; the part is destroyed in
/// the clean-up. Read against the 16.7 ms frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class VoxelGunShotBench
{
    private const int Full = 128 * 64 * 8;

    private VoxelBenchWorld _world = null!;
    private VoxelObject _wall = null!;
    private VoxelGun _gun = null!;
    private Vector3[] _points = null!;
    private Int3[] _cells = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new VoxelBenchWorld();
        (_wall, _gun) = _world.AddWallAndGun();
        // The shot lands on the wall's face at (0, 0, 2); the lattice there is the baseline's input.
        _points = _gun.CollectBrushPoints(new Vector3(0f, 0f, 2f), out _);
        _cells = _points.Select(p => VoxelData.GetArrayPosFromTransform(p, _wall.Transform))
            .Where(_wall.IsVoxelPosInBounds).Distinct().ToArray();
        Restore();
        _gun.OnShot();
        if (_wall.voxelsCount != Full - _cells.Length || _cells.Length == 0)
        {
            throw new InvalidOperationException($"The shot took {Full - _wall.voxelsCount} cells, not the {_cells.Length} of its lattice.");
        }
        Cleanup();
    }

    [IterationSetup]
    public void Restore()
    {
        foreach (Int3 c in _cells)
        {
            _wall.SetVoxel(c, 1);
        }
        _wall.voxelsCount = Full;
    }

    [IterationCleanup]
    public void Cleanup() => _world.RemoveParts();

    [Benchmark(Baseline = true)]
    public bool BreakOutAlone() => _wall.BreakOutVoxels(_points, Vector3.UnitZ, _gun.shootForce);

    [Benchmark]
    public int Shot()
    {
        _gun.OnShot();
        return _wall.voxelsCount;
    }
}

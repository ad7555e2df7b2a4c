using BenchmarkDotNet.Attributes;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Voxels;

/// <summary>
/// Loading a voxel object's map from its structure: the indexed lookups (index rebuilt on every
/// load, so its cost is counted) against the front-to-back scan of the entry list that an
/// unindexed structure needs per cell. Entries are shuffled so a scan finds nothing early.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StructureLoadBench
{
    private VoxelObject _load32 = null!;
    private VoxelObject _load64 = null!;
    private int[,,] _scanMap = null!;

    [GlobalSetup]
    public void Setup()
    {
        var w = new VoxelBenchWorld();
        _load32 = w.Add(VoxelBenchWorld.Fill(new Int3(32, 32, 32), p => 1 + (p.X + p.Y + p.Z) % 3, shuffleSeed: 7), init: false);
        _load64 = w.Add(VoxelBenchWorld.Fill(new Int3(64, 64, 64), p => 1 + (p.X * p.Z + p.Y) % 3, shuffleSeed: 9), init: false);
        _load32.InitVoxelMap(_load32.bounds);
        _load64.InitVoxelMap(_load64.bounds);
        _scanMap = new int[32, 32, 32];
        LinearScanLoad32();
        IndexedLoad32();
        if (!_scanMap.Cast<int>().SequenceEqual(_load32.VoxelMap!.Cast<int>()))
        {
            throw new InvalidOperationException("The indexed load differs from the scanning load.");
        }
    }

    /// <summary>The window loaded with one front-to-back scan of the entry list per cell.</summary>
    [Benchmark(Baseline = true)]
    public int LinearScanLoad32()
    {
        List<VoxelStructPart> parts = _load32.voxelStructureAttribute!.VoxelStructParts;
        int count = 0;
        for (int x = 0; x < 32; x++)
        {
            for (int y = 0; y < 32; y++)
            {
                for (int z = 0; z < 32; z++)
                {
                    var key = new Int3(x, y, z);
                    int id = 0;
                    foreach (VoxelStructPart e in parts)
                    {
                        if (e.pos == key)
                        {
                            id = e.id;
                            break;
                        }
                    }
                    _scanMap[x, y, z] = id;
                    if (id != 0)
                    {
                        count++;
                    }
                }
            }
        }
        return count;
    }

    [Benchmark]
    public int IndexedLoad32()
    {
        _load32.voxelStructureAttribute!.InvalidateIndex();
        _load32.LoadVoxelMap();
        return _load32.voxelsCount;
    }

    /// <summary>A 64 × 64 × 64 window from 262,144 entries; the scan would take minutes, so only the indexed load runs.</summary>
    [Benchmark]
    public int IndexedLoad64()
    {
        _load64.voxelStructureAttribute!.InvalidateIndex();
        _load64.LoadVoxelMap();
        return _load64.voxelsCount;
    }
}

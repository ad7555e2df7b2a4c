using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Bench.Voxels;
using Pointfall.Game.Lidar;
using Pointfall.Game.Saves;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Storage;

/// <summary>
/// Saving the whole game with the point budget full: 224,000 points, half on static ground and half
/// riding on 40 voxel objects (8 × 8 × 8 cells, a quarter of each emptied), all in one save.
/// <see cref="ExportScan"/> (the baseline) writes the same points as the F9 scan export does (binary
/// PLY, world positions and byte colours, to a new file). <see cref="SaveGame"/> is the whole F5:
/// capture, encoding, check sum and the atomic write with its flush to disk;
/// <see cref="CaptureAndEncode"/> leaves the disk out, <see cref="ReadAndCheck"/> is the first half
/// of F8 (check sum, every count, the values). Target: <see cref="SaveGame"/> under a second.
/// </summary>
[MemoryDiagnoser]
public class WorldSaveBench
{
    private const int Owners = 40;
    private const int Budget = 224_000;

    private VoxelBenchWorld _voxels = null!;
    private LIDARPointsController _points = null!;
    private WorldSave _save = null!;
    private string _folder = null!;
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("pf-savebench-").FullName;
        _voxels = new VoxelBenchWorld();
        _voxels.World.GetSystem<WorldSaves>().Folder = _folder;
        VoxelStructureAttributes cube = VoxelBenchWorld.Fill(new Int3(8, 8, 8), static _ => 1);
        var objects = new VoxelObject[Owners];
        for (int i = 0; i < Owners; i++)
        {
            objects[i] = _voxels.Add(cube, init: true, configure: v => v.Transform.Position = new Vector3(i % 8 * 2f, 0f, i / 8 * 2f));
        }
        _points = _voxels.World.CreateObject("Points").AddComponent<LIDARPointsController>();
        _points.maxPointsCount = Budget;
        _points.maxPointsCloud = 0;
        _save = _voxels.Controller.SceneObject.AddComponent<WorldSave>();
        _save.scr_VoxelObjectsController = _voxels.Controller;
        _save.scr_LIDARPointsController = _points;
        _voxels.World.Step(2);

        var rng = new Random(7);
        foreach (VoxelObject o in objects)
        {
            // A quarter of each cube shot away, so every object has changed cells to store.
            for (int x = 0; x < 4; x++)
            {
                for (int y = 0; y < 4; y++)
                {
                    for (int z = 0; z < 8; z++)
                    {
                        o.SetVoxel(new Int3(x, y, z), 0);
                    }
                }
            }
        }
        const int group = 280;
        var world = new Vector3[group];
        var local = new Vector3[group];
        var colors = new Color[group];
        var cells = new Int3[group];
        var owners = new VoxelObject?[group];
        for (int n = 0; n < Budget / 2 / group; n++)
        {
            for (int i = 0; i < group; i++)
            {
                world[i] = new Vector3(rng.NextSingle() * 40f, 0f, rng.NextSingle() * 40f);
                colors[i] = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1f);
            }
            _points.pointsCount += group;
            _points.HandOverPoints(world, colors, default, default, default);

            VoxelObject on = objects[n % Owners];
            for (int i = 0; i < group; i++)
            {
                cells[i] = new Int3(4 + rng.Next(4), 4 + rng.Next(4), 7);
                local[i] = (cells[i].ToVector3() + new Vector3(rng.NextSingle(), rng.NextSingle(), 1f)) / VoxelData.voxelsInMeter;
                world[i] = on.Transform.Position + local[i];
                owners[i] = on;
            }
            _points.pointsCount += group;
            _points.HandOverPoints(world, colors, local, owners, cells);
        }
        _voxels.World.Step();
        _points.ExportFolder = _folder;
        _file = WorldSaveFile.Write(_save.Capture());
        string? saved = _save.SaveGame() ?? throw new InvalidOperationException("the bench world could not be saved");
        Console.WriteLine($"// save of {_save.Capture().PointCount} points: {new FileInfo(saved).Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationCleanup]
    public void RemoveExports()
    {
        foreach (string f in Directory.EnumerateFiles(_folder, "*.ply"))
        {
            File.Delete(f);
        }
    }

    [Benchmark(Baseline = true)]
    public string? ExportScan() => _points.ExportPoints();

    [Benchmark]
    public string? SaveGame() => _save.SaveGame();

    [Benchmark]
    public int CaptureAndEncode() => WorldSaveFile.Write(_save.Capture()).Length;

    [Benchmark]
    public long ReadAndCheck() => WorldSaveFile.Read(_file).PointCount;
}

using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Bench.Storage;

/// <summary>
/// Loading and saving a 64 x 64 x 64 structure asset (262,144 voxel records) through the asset
/// store, against plain System.Text.Json on the same records in the same run. Loads read the file
/// each time; saves serialise to bytes (the atomic file write is timed separately, as its disk sync
/// dwarfs both and says nothing about the format).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StructureAssetBench
{
    private static readonly JsonSerializerOptions Plain = new() { IncludeFields = true };

    private string _root = "";
    private AssetStore _store = null!;
    private BenchStructure _asset = null!;
    private string _plainFile = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "pointfall-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        var types = new TypeRegistry();
        types.Register(typeof(StructureAssetBench).Assembly);
        _store = new AssetStore(_root, types);
        _asset = new BenchStructure { structureBounds = new Int3(64, 64, 64) };
        for (int x = 0; x < 64; x++)
        {
            for (int y = 0; y < 64; y++)
            {
                for (int z = 0; z < 64; z++)
                {
                    _asset.parts.Add(new BenchVoxel { position = new Int3(x, y, z), id = (x + y + z) % 7 });
                }
            }
        }
        _store.Add(_asset, "structure.json");
        _plainFile = Path.Combine(_root, "plain.json");
        File.WriteAllBytes(_plainFile, JsonSerializer.SerializeToUtf8Bytes(_asset.parts, Plain));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("load")]
    public int LoadPlainJson() => JsonSerializer.Deserialize<List<BenchVoxel>>(File.ReadAllBytes(_plainFile), Plain)!.Count;

    [Benchmark]
    [BenchmarkCategory("load")]
    public int LoadAsset()
    {
        _store.Unload("structure.json");
        return _store.Load<BenchStructure>("structure.json").parts.Count;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("save")]
    public int SavePlainJson() => JsonSerializer.SerializeToUtf8Bytes(_asset.parts, Plain).Length;

    [Benchmark]
    [BenchmarkCategory("save")]
    public int SaveAsset() => _store.Serialize(_asset).Length;

    [Benchmark]
    [BenchmarkCategory("save")]
    public int SaveAssetToDisk()
    {
        _store.Save(_asset);
        return 1;
    }
}

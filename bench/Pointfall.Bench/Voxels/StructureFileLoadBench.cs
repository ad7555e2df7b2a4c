using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Pointfall.Game.Level;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Storage;

namespace Pointfall.Bench.Voxels;

/// <summary>
/// Loading every structure of the level through the asset store from files holding the compact
/// voxel block, against the same structures stored as one JSON entry per voxel, in the same run.
/// Both folders come from the generator's output, so they hold the same voxels.
/// </summary>
[MemoryDiagnoser]
public class StructureFileLoadBench
{
    private string _root = "";
    private string[] _files = [];
    private TypeRegistry _types = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "pointfall-bench-" + Guid.NewGuid().ToString("N"));
        string compact = Path.Combine(_root, "compact");
        ContentGenerator.Generate(compact);
        _types = new TypeRegistry();
        _types.Register(typeof(VoxelStructureAttributes).Assembly);
        var store = new AssetStore(compact, _types);
        _files = Directory.GetFiles(Path.Combine(compact, GameContent.StructuresFolder), "*.json")
            .Select(f => Path.GetRelativePath(compact, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        long compactBytes = 0, listBytes = 0;
        foreach (string rel in _files)
        {
            VoxelStructureAttributes s = store.Load<VoxelStructureAttributes>(rel);
            string path = Path.Combine(_root, "list", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = File.Create(path))
            {
                WriteListForm(fs, s);
            }
            compactBytes += new FileInfo(Path.Combine(compact, rel)).Length;
            listBytes += new FileInfo(path).Length;
        }
        Console.WriteLine($"// {_files.Length} structures: {listBytes} bytes as entry lists, {compactBytes} bytes compact");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The form structure files had before the compact block: every voxel an object of its own.
    /// Written without indentation, a third smaller than the store wrote it, so the baseline errs fast.
    /// </summary>
    private static void WriteListForm(Stream to, VoxelStructureAttributes s)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = false });
        w.WriteStartObject();
        w.WriteString("type", typeof(VoxelStructureAttributes).FullName);
        w.WriteStartObject("fields");
        w.WriteStartArray("structureBounds");
        w.WriteNumberValue(s.structureBounds.X);
        w.WriteNumberValue(s.structureBounds.Y);
        w.WriteNumberValue(s.structureBounds.Z);
        w.WriteEndArray();
        w.WriteStartArray("VoxelStructParts");
        foreach (VoxelStructPart p in s.VoxelStructParts)
        {
            w.WriteStartObject();
            w.WriteStartArray("pos");
            w.WriteNumberValue(p.pos.X);
            w.WriteNumberValue(p.pos.Y);
            w.WriteNumberValue(p.pos.Z);
            w.WriteEndArray();
            w.WriteNumber("id", p.id);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private int LoadAll(string folder)
    {
        var store = new AssetStore(Path.Combine(_root, folder), _types);
        int voxels = 0;
        foreach (string rel in _files)
        {
            voxels += store.Load<VoxelStructureAttributes>(rel).VoxelStructParts.Count;
        }
        return voxels;
    }

    [Benchmark(Baseline = true)]
    public int LoadEntryLists() => LoadAll("list");

    [Benchmark]
    public int LoadCompactBlocks() => LoadAll("compact");
}

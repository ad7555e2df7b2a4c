using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Bench.Storage;

/// <summary>
/// Loading a scene file of 1,000 objects (each with a behaviour of six authored fields, one a
/// reference to the previous object) into a world, against plain System.Text.Json reading the same
/// file into plain classes of the same shape, in the same run. The scene load also creates,
/// places and registers the objects, which the baseline does not.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private static readonly JsonSerializerOptions Plain = new() { IncludeFields = true };

    private string _root = "";
    private string _file = "";
    private World _world = null!;
    private SceneManager _scenes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "pointfall-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        var types = new TypeRegistry();
        types.Register(typeof(SceneLoadBench).Assembly);
        var store = new AssetStore(_root, types);
        var source = new World(seed: 1);
        SceneObject? previous = null;
        for (int i = 0; i < 1000; i++)
        {
            SceneObject o = source.CreateObject("Prop " + i);
            o.Transform.LocalPosition = new System.Numerics.Vector3(i, i * 0.5f, -i);
            BenchProp p = o.AddComponent<BenchProp>();
            p.id = i;
            p.speed = i * 0.25f;
            p.offset = new System.Numerics.Vector3(1, 2, 3);
            p.tint = new Pointfall.Platform.Math.Color(0.5f, 0.25f, 1, 1);
            p.label = "prop number " + i;
            p.target = previous;
            previous = o;
        }
        SceneFile.Save(source, store, "scenes/Bench.json");
        _file = Path.Combine(_root, "scenes", "Bench.json");
        _world = new World(seed: 1);
        _world.Log.ConsoleEnabled = false;
        _scenes = _world.GetSystem<SceneManager>();
        _scenes.Configure(store);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int PlainJson() => JsonSerializer.Deserialize<SceneDto>(File.ReadAllBytes(_file), Plain)!.objects.Count;

    [Benchmark]
    public int LoadScene()
    {
        _scenes.LoadScene("Bench");
        return _world.Objects.Count;
    }

    public sealed class SceneDto
    {
        public int format;
        public List<ObjectDto> objects = new();
    }

    public sealed class ObjectDto
    {
        public string name = "";
        public float[] position = [];
        public List<ComponentDto> components = new();
    }

    public sealed class ComponentDto
    {
        public string type = "";
        public PropDto fields = new();
    }

    public sealed class PropDto
    {
        public int id;
        public float speed;
        public float[] offset = [];
        public float[] tint = [];
        public string label = "";
        public RefDto? target;
    }

    public sealed class RefDto
    {
        public string @object = "";
    }
}

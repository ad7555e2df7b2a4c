using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Reliability;

/// <summary>
/// A scene file whose voxel objects hold each other up in a ring: loading it refuses the link that
/// closes each ring with an error naming the objects on it, keeps every other link, and the scene
/// then runs, counts and breaks without following a hinge for ever.
/// </summary>
public sealed class HingeCycleSceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pointfall-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left to the system's temp clean-up.
        }
    }

    private static VoxelObject.Hinge Link(VoxelObject held) => new() { hingeVObj = held, hingePivot = [new VoxelObject.HingePivot()] };

    /// <summary>Writes the scene in editing mode, where no handler runs and so nothing is refused yet.</summary>
    private AssetStore WriteRings()
    {
        var types = new TypeRegistry();
        types.Register(typeof(VoxelObject).Assembly);
        var store = new AssetStore(_root, types);
        VoxelManagerAttribute manager = VoxelTestWorld.MakeManager(3);
        for (int k = 1; k < manager.voxel.Length; k++)
        {
            store.Add(manager.voxel[k]!, $"voxels/Type {k}.json");
        }
        store.Add(manager, "voxels/Manager.json");
        store.Add(VoxelTestWorld.Solid(new Int3(2, 2, 2)), "voxels/Block.json");
        var world = new World(1) { IsEditing = true };
        world.Log.ConsoleEnabled = false;
        VoxelObjectBuilder.CreateVoxelWorld(world, store.Load<VoxelManagerAttribute>("voxels/Manager.json"), threads: true);
        var o = new Dictionary<string, VoxelObject>();
        foreach (string name in new[] { "A", "B", "C", "D", "E" })
        {
            VoxelObject v = world.CreateObject(name).AddComponent<VoxelObject>();
            v.voxelStructureAttribute = store.Load<VoxelStructureAttributes>("voxels/Block.json");
            o[name] = v;
        }
        // A holds B holds C holds A; D holds itself; C also holds E, which holds nothing.
        o["A"].hinge.Add(Link(o["B"]));
        o["B"].hinge.Add(Link(o["C"]));
        o["C"].hinge.Add(Link(o["A"]));
        o["C"].hinge.Add(Link(o["E"]));
        o["D"].hinge.Add(Link(o["D"]));
        SceneFile.Save(world, store, "scenes/Rings.json");
        return store;
    }

    [Fact]
    public void Loading_refuses_the_link_that_closes_each_ring_and_names_its_objects()
    {
        AssetStore store = WriteRings();
        var world = new World(2);
        world.Log.ConsoleEnabled = false;
        SceneManager scenes = world.GetSystem<SceneManager>();
        scenes.Configure(store);

        scenes.LoadScene("Rings");

        string[] errors = world.Log.Entries.Where(static e => e.Level == LogLevel.Error).Select(static e => e.Message).ToArray();
        Assert.Equal(
            [
                "VOXEL: hinge cycle A -> B -> C -> A refused; the hinge of 'A' to 'B' is removed.",
                "VOXEL: hinge cycle D -> D refused; the hinge of 'D' to 'D' is removed.",
            ],
            errors);
        VoxelObject Get(string n) => world.Find(n)!.RequireComponent<VoxelObject>();
        Assert.Empty(Get("A").hinge);
        Assert.Same(Get("C"), Assert.Single(Get("B").hinge).hingeVObj);
        Assert.Equal(new[] { Get("A"), Get("E") }, Get("C").hinge.Select(static h => h.hingeVObj));
        Assert.Empty(Get("D").hinge);

        foreach (string n in new[] { "A", "B", "C", "D", "E" })
        {
            Get(n).Init();
        }
        // B counts itself, C, and through C both A and E: 4 blocks of 8 voxels, each once.
        Assert.Equal(32, Get("B").GetFullVoxelsCount());
        world.Step(5);
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}

/*
 * Writes the game's component and asset types to files in a temporary folder, reads them back and
 * compares the serialized text, then checks how type names from older files are resolved. The
 * types come from a registry filled by scanning the game assembly, so a newly added one is covered
 * without touching these tests. Each round trip reads through a second world or store, so that the
 * result comes from the file and not from objects still in memory.
 */
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Storage;

/// <summary>
/// Every component and data-asset type of the game can be written to a file and read back: a field
/// of a type the files cannot hold would make saving a scene or an asset fail for authors.
/// </summary>
public sealed class GameTypesStorageTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, so cases running side by side do not share
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pointfall-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Tests that only resolve names never create the folder. The exception for a missing
            // directory is an IOException, so the catch covers that case too.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left to the system's temp clean-up.
        }
    }

    private static TypeRegistry GameTypes()
    {
        var types = new TypeRegistry();
        types.Register(typeof(Game.Voxels.VoxelObject).Assembly);
        return types;
    }

    [Fact]
    public void Every_game_component_survives_a_scene_file_with_its_defaults()
    {
        TypeRegistry types = GameTypes();
        var store = new AssetStore(_root, types);
        // Editing mode: objects are made without running the game's handlers.
        var world = new World(1) { IsEditing = true };
        world.Log.ConsoleEnabled = false;
        // Keeps to the game's own assembly, and sorts by full name so that objects are created in
        // the same order each time.
        List<Type> components = types.ComponentTypes.Where(static t => t.Assembly == typeof(Game.Voxels.VoxelObject).Assembly).OrderBy(static t => t.FullName).ToList();
        Assert.NotEmpty(components);
        foreach (Type t in components)
        {
            // The object carries the type's short name, and the lookup after loading needs exactly
            // one match; two components with the same short name would make Single throw.
            world.CreateObject(t.Name).AddComponent(t);
        }
        SceneFile.Save(world, store, "scenes/All.json");

        // Also in editing mode, so no game handler can change the loaded values before they are
        // serialized again.
        var loaded = new World(1) { IsEditing = true };
        loaded.Log.ConsoleEnabled = false;
        SceneManager scenes = loaded.GetSystem<SceneManager>();
        scenes.Configure(store);
        scenes.LoadScene("All");

        Assert.All(components, t => Assert.NotNull(loaded.Objects.Single(o => o.Name == t.Name).GetComponent(t)));
        // Finding the component is not enough: a field that was dropped or altered in loading
        // shows up only when the reloaded world is written again and compared with the file.
        Assert.Equal(File.ReadAllText(store.FullPath("scenes/All.json")), System.Text.Encoding.UTF8.GetString(SceneFile.Serialize(loaded, store, "scenes/All.json")));
    }

    [Fact]
    public void Every_game_asset_survives_its_file_with_its_defaults()
    {
        TypeRegistry types = GameTypes();
        var store = new AssetStore(_root, types);
        List<Type> assets = types.AssetTypes.ToList();
        Assert.NotEmpty(assets);
        foreach (Type t in assets)
        {
            store.Add((DataAsset)Activator.CreateInstance(t)!, $"assets/{t.Name}.json");
        }
        // A new store over the same folder holds none of the instances added above, so it has to
        // read the files.
        var fresh = new AssetStore(_root, types);
        foreach (Type t in assets)
        {
            DataAsset back = (DataAsset)fresh.Load($"assets/{t.Name}.json", t);
            Assert.IsType(t, back);
            Assert.Equal(store.Serialize((DataAsset)store.Load($"assets/{t.Name}.json", t)), fresh.Serialize(back));
        }
    }

    /// <summary>
    /// The first two rows use the former namespaces Voxel and Player, which lead to Voxels and
    /// Players; the last is a current name, which must keep working.
    /// </summary>
    [Theory]
    [InlineData("Pointfall.Game.Voxel.VoxelObject", typeof(Game.Voxels.VoxelObject))]
    [InlineData("Pointfall.Game.Player.Player", typeof(Game.Players.Player))]
    [InlineData("Pointfall.Game.Voxels.VoxelObject", typeof(Game.Voxels.VoxelObject))]
    public void Files_written_before_the_folders_moved_still_name_their_types(string name, Type expected)
    {
        // The resolver's own explanation serves as the failure message.
        Assert.True(GameTypes().TryResolve(name, typeof(Component), out Type type, out string problem), problem);
        Assert.Equal(expected, type);
    }

    /// <summary>
    /// The rows are a deeper namespace below a former one, a former namespace with an unknown type,
    /// and a name lacking its folder part. The problem text must repeat the requested name so that
    /// the bad entry can be found.
    /// </summary>
    [Theory]
    [InlineData("Pointfall.Game.Voxel.Nested.VoxelObject")]
    [InlineData("Pointfall.Game.Voxel.NoSuchComponent")]
    [InlineData("Pointfall.Game.VoxelObject")]
    public void A_former_namespace_reaches_no_type_outside_the_registry(string name)
    {
        Assert.False(GameTypes().TryResolve(name, typeof(Component), out _, out string problem));
        Assert.Contains(name, problem);
    }
}

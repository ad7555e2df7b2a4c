/*
 * Builds the world that level tests run in and gives them short ways to reach its controller, its
 * structures by name and its logged problems. The constructor only loads the scene, so callers
 * step the world themselves before relying on start-up work.
 */
using Pointfall.Game.Level;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Level;

/// <summary>The committed "Game" scene loaded into a headless world with an empty settings store.</summary>
public sealed class GameWorld
{
    public GameWorld(string? contentDir = null, ISettingsStore? settings = null)
    {
        World = new World(seed: 3);
        World.Log.ConsoleEnabled = false;
        if (settings is not null)
        {
            // The store has to be in place before the scene loads, so that its objects read these
            // settings from the start.
            World.Settings = settings;
        }
        var types = new TypeRegistry();
        types.Register(typeof(GameScene).Assembly);
        Scenes = World.GetSystem<SceneManager>();
        Scenes.Configure(new AssetStore(contentDir ?? DataFolders.ResolveContentDir(), types, World.Log));
        Scenes.LoadScene(GameScene.Name);
    }

    public World World { get; }

    public SceneManager Scenes { get; }

    public VoxelObjectsController Controller => World.Find(VoxelObject.VoxelWorldName)!.GetComponent<VoxelObjectsController>()!;

    /// <summary>
    /// Single throws if no structure or more than one has this name.
    /// </summary>
    public VoxelObject Structure(string name) =>
        World.Objects.Single(o => o.Name == name && o.GetComponent<VoxelObject>() is not null).GetComponent<VoxelObject>()!;

    public IEnumerable<LogEntry> Problems => World.Log.Entries.Where(static e => e.Level is LogLevel.Error or LogLevel.Warning);
}

using Pointfall.Desktop.Scenes;
using Pointfall.Game.Level;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>
/// The program's own set-up in process: a world with the settings store in a data folder, the
/// repository's content and the program's scenes, run by a desktop host (headless or a hidden
/// window) at fixed time, so that a test can drive it with scripted input and look inside.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly SqliteSettingsStore _settings;

    /// <param name="ui">With a window, also draw the canvases as the program does.</param>
    public GameSession(string dataDir, string scene, bool window = false, int width = 1280, int height = 720, bool ui = false)
    {
        World = new World(seed: 5);
        World.Log.ConsoleEnabled = false;
        _settings = new SqliteSettingsStore(DataFolders.SettingsPath(dataDir), World.Log);
        World.Settings = _settings;
        var types = new TypeRegistry();
        types.Register(typeof(GameScene).Assembly);
        var scenes = new ManagedScenes(World, new AssetStore(DataFolders.ResolveContentDir(), types, World.Log), DesktopProgram.CodeScenes);
        Host = new DesktopHost(World, new DesktopHostOptions
        {
            Width = width,
            Height = height,
            Headless = !window,
            Visible = false,
            VSync = false,
            Audio = false,
            FixedTime = true,
        });
        if (ui && Host.Renderer is { } renderer)
        {
            Host.AddOverlay(new Pointfall.Desktop.UI.UiOverlay(renderer.Gl));
        }
        scenes.Load(World, scene);
    }

    public World World { get; }

    public DesktopHost Host { get; }

    public SceneManager Scenes => World.GetSystem<SceneManager>();

    public VoxelObjectsController Controller => World.Find(VoxelObject.VoxelWorldName)!.GetComponent<VoxelObjectsController>()!;

    /// <summary>Replays <paramref name="script"/> from the next frame on ("FRAME ACTION ARGS" lines, frames counted from now, '#' starting a comment).</summary>
    public void Script(string script) => Host.InputScript = InputScript.Parse(Shift(script, Host.FramesRun), "test script");

    public void Run(int frames) => Host.RunFrames(frames);

    public T Find<T>() where T : Component => World.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public void Dispose()
    {
        Host.Dispose();
        _settings.Dispose();
    }

    private static string Shift(string script, long by) => string.Join('\n', script.Split('\n')
        .Select(static l => (l.IndexOf('#', StringComparison.Ordinal) is int c and >= 0 ? l[..c] : l).Trim())
        .Where(static l => l.Length > 0)
        .Select(l => $"{long.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) + by} {l[(l.IndexOf(' ') + 1)..]}"));
}

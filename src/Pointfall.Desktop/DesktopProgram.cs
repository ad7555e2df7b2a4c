/*
 * Turns one command line into one process run. The first argument may hand everything to a content
 * or import/export command; otherwise one `World` is built and passed in turn to the settings
 * store, the scene loader and the host. Setup order matters: the data folder must exist before the
 * log and settings open in it, and the overlay must be added before the editor attaches. Each
 * expected failure is reported on `stderr` and becomes an exit code at the step where it happens,
 * so later steps never run. `WriteStats` reads the host's frame statistics while the host is still
 * open.
 */
using System.Globalization;
using Pointfall.Desktop.CommandLine;
using Pointfall.Desktop.Editing;
using Pointfall.Desktop.Scenes;
using Pointfall.Desktop.UI;
using Pointfall.Desktop.Windowing;
using Pointfall.Game.Players;
using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop;

/// <summary>
/// The program: parse switches, open the data folder and settings store, load the scene, run the
/// loop (windowed or headless) until the frame count, the window or the game ends it, then write the
/// screenshot and the statistics. Exit codes: 0 ran, 1 failed at run time, 2 bad command line.
/// </summary>
public static class DesktopProgram
{
    /// <summary>Code-built scenes, registered by the program before it runs (tests add their own).</summary>
    public static SceneCatalog CodeScenes { get; } = CreateCodeScenes();

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Command names count only as the first argument, and `args[1..]` strips the name before
        // handing over. These branches return before a data folder, log or window is created.
        if (args.Length > 0 && args[0] == ContentCommand.Name)
        {
            return ContentCommand.Run(args[1..], stdout, stderr);
        }
        if (args.Length > 0 && args[0] == PlyImportCommand.Name)
        {
            return PlyImportCommand.Run(args[1..], stdout, stderr);
        }
        if (args.Length > 0 && args[0] == VoxCommands.ImportName)
        {
            return VoxCommands.Import(args[1..], stdout, stderr);
        }
        if (args.Length > 0 && args[0] == VoxCommands.ExportName)
        {
            return VoxCommands.Export(args[1..], stdout, stderr);
        }
        LaunchOptions options;
        InputScript? script = null;
        try
        {
            options = LaunchOptions.Parse(args);
            // Help wins over the script switch: it returns before the script file is looked at.
            if (options.Help)
            {
                stdout.WriteLine(LaunchOptions.Usage);
                return ExitCodes.Ok;
            }
            if (options.InputScriptPath is { } scriptPath)
            {
                // A missing file is thrown as a `LaunchOptionsException` so that the handler below
                // prints the usage text with it; a script that exists but cannot be read or parsed
                // gets its message alone.
                if (!File.Exists(scriptPath))
                {
                    throw new LaunchOptionsException($"--input-script: no file '{scriptPath}'.");
                }
                script = InputScript.Load(scriptPath);
            }
        }
        catch (LaunchOptionsException ex)
        {
            stderr.WriteLine($"pointfall: {ex.Message}");
            stderr.WriteLine(LaunchOptions.Usage);
            return ExitCodes.Usage;
        }
        catch (InputScriptException ex)
        {
            stderr.WriteLine($"pointfall: bad input script: {ex.Message}");
            return ExitCodes.Usage;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pointfall: cannot read the input script: {ex.Message}");
            return ExitCodes.Usage;
        }

        string dataDir;
        try
        {
            // The resolver takes command-line style arguments, so the parsed option is wrapped
            // again as a switch and its value; an empty list leaves the choice of folder to the
            // resolver.
            dataDir = DataFolders.ResolveDataDir(options.DataDir is null ? [] : ["--data-dir", options.DataDir]);
            // Does nothing when the folder already exists. It has to precede the log file and
            // settings store, which are opened under this folder.
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stderr.WriteLine($"pointfall: --data-dir: cannot use '{options.DataDir}': {ex.Message}");
            return ExitCodes.Usage;
        }

        var world = new World();
        world.Log.ConsoleShowsDetail = options.Verbose;
        using LogFile? logFile = LogFile.Open(world.Log, dataDir);
        // Using declarations are disposed in reverse order, so on return the host (in its inner
        // block) goes first, then this store, then the log file, which can still take messages
        // while the others close.
        using var settings = new SqliteSettingsStore(DataFolders.SettingsPath(dataDir), world.Log);
        world.Settings = settings;
        // Set before the scene loads; `EditorSession` and its window do nothing while this is
        // false.
        world.IsEditing = options.Edit;
        world.GetSystem<Game.Saves.WorldSaves>().Folder = Path.Combine(dataDir, Game.Saves.WorldSaves.FolderName);

        var types = new TypeRegistry();
        // The named type only serves to reach its assembly, which is registered whole before the
        // asset store uses the registry.
        types.Register(typeof(Game.Lidar.LIDARPointsController).Assembly);
        IScenes scenes = new ManagedScenes(world, new AssetStore(DataFolders.ResolveContentDir(), types, world.Log), CodeScenes);
        string scene = options.Scene;
        if (!scenes.Exists(scene))
        {
            // A scene the user named must exist, otherwise the run stops with the list of known
            // names. A missing default only logs a warning and falls back to the showcase scene,
            // which `CreateCodeScenes` registers.
            if (options.SceneGiven)
            {
                stderr.WriteLine($"pointfall: --scene: no scene named '{scene}'. Known scenes: {string.Join(", ", scenes.Names)}.");
                return ExitCodes.Usage;
            }
            world.Log.Warning($"SCENE: '{scene}' is not available; starting in '{ShowcaseScene.Name}'");
            scene = ShowcaseScene.Name;
        }

        DesktopHost host;
        try
        {
            // Fixed time switches vertical sync off even when it was requested. Of the
            // `InvalidOperationException`s, only those whose message starts with "RENDER:" are
            // turned into an exit code below; others leave `Run`.
            host = new DesktopHost(world, new DesktopHostOptions
            {
                Width = options.Width,
                Height = options.Height,
                Headless = options.Headless,
                VSync = options.VSync && !options.FixedTime,
                Audio = options.Audio,
                FixedTime = options.FixedTime,
                RecordFrameStats = options.Stats,
                ScreenshotFolder = dataDir,
            });
        }
        catch (WindowUnavailableException ex)
        {
            stderr.WriteLine($"pointfall: {ex.Message} (use --headless to run without a window)");
            return ExitCodes.Failed;
        }
        catch (InvalidOperationException ex) when (ex.Message.StartsWith("RENDER:", StringComparison.Ordinal))
        {
            // The driver refused a shader or a render target: say so rather than dump a stack.
            stderr.WriteLine($"pointfall: {ex.Message}");
            return ExitCodes.Failed;
        }

        using (host)
        {
            // A host without a renderer gets no UI overlay, and the editor then runs without its
            // window.
            if (host.Renderer is { } renderer)
            {
                renderer.ThinFarPoints = options.ThinFarPoints;
                host.AddOverlay(new UiOverlay(renderer.Gl));
            }
            if (options.Edit)
            {
                // `Attach` searches the overlays once, so the UI overlay must already be there.
                // `CodeScenes.Exists` tells the session which scenes are built in code and so get
                // no scene file when saved.
                EditingEnvironment.Attach(host.World, host.Overlays, CodeScenes.Exists);
            }
            try
            {
                // Whatever the loader throws ends the run with a message, since a broken scene
                // file or build method can fail in many ways.
                scenes.Load(world, scene);
            }
            catch (Exception ex)
            {
                stderr.WriteLine($"pointfall: cannot load scene '{scene}': {ex.Message}");
                return ExitCodes.Failed;
            }
            world.Log.Info($"SCENE: started '{scene}'{(options.Edit ? " for editing" : "")}{(options.Headless ? " headless" : "")}");
            host.InputScript = script;
            host.FrameStats.FromFrame = options.StatsFrom;
            if (options.Stats && options.Frames is { } frames)
            {
                // Reserves room for the frames that will be measured: 600 frames measured from
                // frame 100 gives 500. The clamp gives 0 when measuring would start after the last
                // frame.
                host.FrameStats.Reserve(System.Math.Max(0, frames - options.StatsFrom));
            }
            long limit = options.Frames ?? long.MaxValue;
            try
            {
                // The limit is tested first, so a limit of 0 runs no frame. Without a frame count
                // the limit is `long.MaxValue`, and in practice the loop ends when `RunFrame`
                // returns false.
                while (host.FramesRun < limit && host.RunFrame())
                {
                }
            }
            catch (InvalidOperationException ex) when (ex.Message.StartsWith("RENDER:", StringComparison.Ordinal))
            {
                stderr.WriteLine($"pointfall: stopped after {host.FramesRun} frames: {ex.Message}");
                return ExitCodes.Failed;
            }
            if (options.ScreenshotPath is { } shot)
            {
                try
                {
                    // Taken after the last frame, inside the host's `using` block because
                    // capturing needs the live host. A failure here returns before the statistics
                    // are printed.
                    host.CaptureScreenshot().SavePng(shot);
                    world.Log.Info($"SCREENSHOT: saved {Path.GetFullPath(shot)}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    stderr.WriteLine($"pointfall: --screenshot: cannot write '{shot}': {ex.Message}");
                    return ExitCodes.Failed;
                }
            }
            if (options.Stats)
            {
                WriteStats(stdout, host);
            }
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// One "name: value" per line: frames, CPU percentiles, bytes allocated per frame (all threads),
    /// garbage collections during the run and the managed heap at the end, exceptions, then every
    /// world counter.
    /// </summary>
    public static void WriteStats(TextWriter output, DesktopHost host)
    {
        FrameStats s = host.FrameStats;
        // Fractions are formatted with the invariant culture, so the decimal separator is a point
        // on every machine and scripts can parse the output.
        CultureInfo inv = CultureInfo.InvariantCulture;
        output.WriteLine($"frames: {s.Frames}");
        output.WriteLine(string.Create(inv, $"cpu_ms_p50: {s.Percentile(50):F3}"));
        output.WriteLine(string.Create(inv, $"cpu_ms_p99: {s.Percentile(99):F3}"));
        output.WriteLine(string.Create(inv, $"cpu_ms_max: {s.Max:F3}"));
        output.WriteLine(string.Create(inv, $"frame_ms_p50: {s.WallPercentile(50):F3}"));
        output.WriteLine(string.Create(inv, $"frame_ms_p99: {s.WallPercentile(99):F3}"));
        output.WriteLine(string.Create(inv, $"fps: {s.FramesPerSecond:F1}"));
        output.WriteLine(string.Create(inv, $"alloc_bytes_per_frame_mean: {s.AllocatedBytesMean:F0}"));
        output.WriteLine(string.Create(inv, $"alloc_bytes_per_frame_p99: {s.AllocatedBytesPercentile(99)}"));
        output.WriteLine($"gc_gen0: {s.Collections(0)}");
        output.WriteLine($"gc_gen1: {s.Collections(1)}");
        output.WriteLine($"gc_gen2: {s.Collections(2)}");
        output.WriteLine($"gc_gen2_last_frame: {s.LastGen2Frame}");
        // Passing false reads the heap size without forcing a collection, so garbage not yet
        // collected is included. 52,428,800 bytes prints as 50.0.
        output.WriteLine(string.Create(inv, $"managed_heap_mib: {GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0):F1}"));
        output.WriteLine($"exceptions: {host.World.Log.ExceptionCount}");
        // Ordinal sorting by name keeps the line order the same from run to run, whatever order
        // the counters were added in.
        foreach ((string name, Func<long> read) in host.World.Counters.OrderBy(static c => c.Key, StringComparer.Ordinal))
        {
            long v;
            try
            {
                // Counters are callbacks that may throw. One that fails is logged and gets no
                // output line, and the rest are still printed.
                v = read();
            }
            catch (Exception ex)
            {
                host.World.Log.Error($"STATS: counter '{name}' failed: {ex.Message}");
                continue;
            }
            output.WriteLine($"{name}: {v}");
        }
    }

    /// <summary>
    /// Runs once, from the `CodeScenes` initializer. The showcase entry must stay, because `Run`
    /// falls back to it without checking that it exists.
    /// </summary>
    private static SceneCatalog CreateCodeScenes()
    {
        var c = new SceneCatalog();
        c.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        c.Register(PlayerTestScene.Name, PlayerTestScene.Build);
        c.Register(AtlasEditorScene.Name, AtlasEditorScene.Build);
        c.Register(Game.Lidar.LidarTestScene.Name, Game.Lidar.LidarTestScene.Build);
        c.Register(ToolsTestScene.Name, ToolsTestScene.Build);
        return c;
    }
}

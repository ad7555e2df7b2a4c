using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Scenes;

/// <summary>
/// Loads scenes by name into its world: "Menu" is the file content/scenes/Menu.json, unless a
/// program registered a code-built scene of that name. <see cref="LoadScene"/> reads and builds the
/// scene at once and replaces the current one (at the end of the frame when called during one, so
/// no handler sees a half-cleared world). <see cref="LoadSceneInBackground"/> reads the file and
/// its assets on a worker thread, then builds a bounded number of objects per frame on the main
/// thread while the current scene keeps running, and switches over when done.
/// Configure it with <see cref="Configure"/> before the first load; main thread only.
/// </summary>
public sealed class SceneManager : WorldSystem
{
    private readonly Dictionary<string, Action<World>> _codeScenes = new(StringComparer.Ordinal);
    private AssetStore? _assets;
    private bool _inFrame;
    private bool _switching;
    private PendingSwitch? _pendingNow;
    private BackgroundLoad? _background;

    /// <summary>Frames run after everything else at the end of a frame, so the new scene starts whole.</summary>
    public override int Order => 1000;

    /// <summary>The asset store (and through it the content folder and type registry) scenes load with.</summary>
    public AssetStore Assets => _assets ??= new AssetStore(DataFolders.ResolveContentDir(), new TypeRegistry(), World.Log);

    public SceneLimits Limits { get; set; } = new();

    /// <summary>Objects plus components built per frame by a background load.</summary>
    public int UnitsPerFrame { get; set; } = 64;

    /// <summary>The name of the scene loaded last; empty before the first load.</summary>
    public string CurrentSceneName { get; private set; } = "";

    /// <summary>The background load under way, or null.</summary>
    public SceneLoadOperation? ActiveOperation => _background?.Operation;

    public void Configure(AssetStore assets) => _assets = assets;

    /// <summary>Registers a scene made by code under a name; it takes precedence over a file of that name.</summary>
    public void RegisterScene(string name, Action<World> build) => _codeScenes[name] = build;

    /// <summary>The content-relative file of a scene name.</summary>
    public static string ScenePath(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) ||
            name.StartsWith('.') || name.Any(char.IsControl))
        {
            throw new ArgumentException($"'{name}' is not a scene name.", nameof(name));
        }
        return $"scenes/{name}.json";
    }

    public bool SceneExists(string name) => _codeScenes.ContainsKey(name) || File.Exists(Assets.FullPath(ScenePath(name)));

    /// <summary>
    /// Replaces the current scene with the named one. Reading and building happen now, so a bad file
    /// throws <see cref="ContentException"/> here and the current scene stays; the switch itself
    /// happens now, or at the end of the frame when called from inside one.
    /// </summary>
    public void LoadScene(string name)
    {
        CancelBackground("replaced by a later load");
        PendingSwitch pending;
        if (_codeScenes.TryGetValue(name, out Action<World>? build))
        {
            pending = new PendingSwitch(name, null, build);
        }
        else
        {
            SceneDocument doc = Read(name);
            try
            {
                var builder = new SceneBuilder(World, doc, Assets, Limits);
                builder.Step(int.MaxValue);
                pending = new PendingSwitch(name, builder, null);
            }
            finally
            {
                doc.Dispose();
            }
        }
        SwitchNowOrLater(pending);
    }

    /// <summary>Starts loading the named scene in the background; it replaces the current one when done.</summary>
    public SceneLoadOperation LoadSceneInBackground(string name)
    {
        CancelBackground("replaced by a later load");
        var op = new SceneLoadOperation(name);
        var load = new BackgroundLoad(op);
        _background = load;
        if (_codeScenes.TryGetValue(name, out Action<World>? build))
        {
            load.Build = build;
            return op;
        }
        string path;
        try
        {
            path = ScenePath(name);
        }
        catch (ArgumentException ex)
        {
            Fail(load, ex.Message);
            return op;
        }
        AssetStore assets = Assets;
        SceneLimits limits = Limits;
        load.Worker = Task.Run(() =>
        {
            byte[] bytes = ContentJson.ReadBounded(assets.FullPath(path), path, limits.MaxFileBytes);
            SceneDocument doc = SceneDocument.Parse(bytes, path, assets.Types, limits);
            Volatile.Write(ref load.Total, 2 + doc.AssetPaths.Count + doc.Nodes.Count + doc.ComponentCount);
            Interlocked.Increment(ref load.WorkerDone);
            foreach (string asset in doc.AssetPaths)
            {
                Preload(assets, asset);
                Interlocked.Increment(ref load.WorkerDone);
            }
            return doc;
        });
        return op;
    }

    /// <summary>Writes the current scene to its file (or to <paramref name="name"/>'s) and saves changed assets.</summary>
    public void SaveScene(string? name = null)
    {
        string target = name ?? CurrentSceneName;
        SceneFile.Save(World, Assets, ScenePath(target));
        Assets.SaveChanged();
        World.Log.Info($"SCENE: saved '{target}'");
    }

    /// <summary>Blocks until the background load's reading thread has finished (tests make frames deterministic with it).</summary>
    internal void WaitForBackgroundReading()
    {
        try
        {
            _background?.Worker?.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            // Reported by the next frame's advance.
        }
    }

    // Made during a frame (a handler's first GetSystem), the manager has missed that frame's begin.
    protected internal override void OnAttached() => _inFrame = World.IsInFrame;

    protected internal override void OnFrameBegin() => _inFrame = true;

    protected internal override void OnFrameEnd()
    {
        _inFrame = false;
        if (_pendingNow is { } now)
        {
            RunSwitches(now);
        }
        if (_background is { } load)
        {
            Advance(load);
        }
    }

    // A load requested during a frame, or by a handler of the scene being switched in, waits for
    // the frame's end or for that switch to finish: no handler ever sees a half-replaced world.
    private void SwitchNowOrLater(PendingSwitch pending)
    {
        if (_inFrame || _switching)
        {
            _pendingNow = pending;
            return;
        }
        RunSwitches(pending);
    }

    private void RunSwitches(PendingSwitch first)
    {
        PendingSwitch? next = first;
        // A scene whose creation handlers load another scene at once is followed, a few times over at most.
        for (int guard = 0; next is not null && guard < 8; guard++)
        {
            _pendingNow = null;
            _switching = true;
            try
            {
                Switch(next);
            }
            finally
            {
                _switching = false;
            }
            next = _pendingNow;
        }
        _pendingNow = null;
    }

    private SceneDocument Read(string name)
    {
        string path = ScenePath(name);
        byte[] bytes = ContentJson.ReadBounded(Assets.FullPath(path), path, Limits.MaxFileBytes);
        return SceneDocument.Parse(bytes, path, Assets.Types, Limits);
    }

    private void Advance(BackgroundLoad load)
    {
        SceneLoadOperation op = load.Operation;
        if (load.Build is not null)
        {
            if (op.AllowSwitch)
            {
                _background = null;
                RunSwitches(new PendingSwitch(op.SceneName, null, load.Build));
                op.Finish(null);
            }
            return;
        }
        if (load.Builder is null)
        {
            Task<SceneDocument> worker = load.Worker!;
            if (!worker.IsCompleted)
            {
                int total = Volatile.Read(ref load.Total);
                if (total > 0)
                {
                    op.Report(Volatile.Read(ref load.WorkerDone) / (float)total);
                }
                return;
            }
            if (!worker.IsCompletedSuccessfully)
            {
                Exception? ex = worker.Exception?.InnerException ?? worker.Exception;
                Fail(load, ex?.Message ?? "the load was cancelled");
                return;
            }
            load.Document = worker.Result;
            load.Builder = new SceneBuilder(World, load.Document, Assets, Limits);
        }
        try
        {
            load.Builder.Step(UnitsPerFrame);
        }
        catch (ContentException ex)
        {
            Fail(load, ex.Message);
            return;
        }
        int done = Volatile.Read(ref load.WorkerDone) + load.Builder.DoneUnits;
        op.Report(done / (float)load.Total);
        if (load.Builder.IsReady && op.AllowSwitch)
        {
            _background = null;
            RunSwitches(new PendingSwitch(op.SceneName, load.Builder, null));
            load.Document?.Dispose();
            op.Finish(null);
        }
    }

    private void Switch(PendingSwitch pending)
    {
        Assets.SaveChanged();
        if (pending.Builder is not null)
        {
            pending.Builder.Commit();
        }
        else
        {
            World.Clear();
            pending.Build!(World);
        }
        CurrentSceneName = pending.Name;
    }

    private void Fail(BackgroundLoad load, string message)
    {
        if (_background == load)
        {
            _background = null;
        }
        load.Document?.Dispose();
        World.Log.Error($"SCENE: could not load '{load.Operation.SceneName}': {message}");
        load.Operation.Finish(message);
    }

    private void CancelBackground(string reason)
    {
        if (_background is not { } load)
        {
            return;
        }
        _background = null;
        if (load.Worker is { } worker)
        {
            // The parse may still be running; dispose its document when it ends.
            worker.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    t.Result.Dispose();
                }
            }, TaskScheduler.Default);
        }
        load.Operation.Finish(reason);
    }

    private static void Preload(AssetStore assets, string path)
    {
        Type type = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".png" => typeof(Texture2D),
            ".wav" => typeof(AudioClip),
            _ => typeof(object),
        };
        try
        {
            assets.Load(path, type);
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            // Building the scene reports it again with the object, component and field that refer to it.
        }
    }

    private sealed record PendingSwitch(string Name, SceneBuilder? Builder, Action<World>? Build);

    private sealed class BackgroundLoad(SceneLoadOperation operation)
    {
        public int WorkerDone;
        public int Total;

        public SceneLoadOperation Operation { get; } = operation;

        public Task<SceneDocument>? Worker { get; set; }

        public Action<World>? Build { get; set; }

        public SceneDocument? Document { get; set; }

        public SceneBuilder? Builder { get; set; }
    }
}

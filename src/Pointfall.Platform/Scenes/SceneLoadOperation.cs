namespace Pointfall.Platform.Scenes;

/// <summary>
/// A scene load in the background. <see cref="Progress"/> runs from 0 to 1 as the file is read, its
/// assets are loaded and its objects are built, never going back; it reaches 1 when the new scene
/// has replaced the old one (<see cref="IsDone"/>). A failed load is done with <see cref="Error"/>
/// set and leaves the current scene running. Read on the main thread.
/// </summary>
public sealed class SceneLoadOperation
{
    private float _progress;

    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public float Progress => _progress;

    public bool IsDone { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// When false, the loaded scene waits (at a progress just below 1) until this is set again; the
    /// switch-over then happens at the end of that frame. True by default.
    /// </summary>
    public bool AllowSwitch { get; set; } = true;

    /// <summary>Raised once on the main thread when the load has finished or failed.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Report(float progress)
    {
        // Keeps the bar from ever moving backwards, and 1 for the finished switch only.
        float p = System.Math.Clamp(progress, 0f, 0.999f);
        if (p > _progress)
        {
            _progress = p;
        }
    }

    internal void Finish(string? error)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        if (error is null)
        {
            _progress = 1f;
        }
        IsDone = true;
        Completed?.Invoke(this);
    }
}

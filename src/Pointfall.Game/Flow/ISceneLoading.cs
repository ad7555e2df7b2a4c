namespace Pointfall.Game.Flow;

/// <summary>A running background scene load, read on the main thread.</summary>
public interface ISceneLoading
{
    /// <summary>0 when started, 1 when the scene is ready.</summary>
    float Progress { get; }

    bool IsDone { get; }
}

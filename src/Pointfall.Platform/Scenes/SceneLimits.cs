namespace Pointfall.Platform.Scenes;

/// <summary>Bounds on what a scene file may hold, so that a damaged or hostile file fails clearly instead of exhausting memory.</summary>
public sealed class SceneLimits
{
    public long MaxFileBytes { get; set; } = 64L * 1024 * 1024;

    public int MaxObjects { get; set; } = 200_000;

    /// <summary>Array elements of all component fields together.</summary>
    public long MaxElements { get; set; } = 2_000_000;
}

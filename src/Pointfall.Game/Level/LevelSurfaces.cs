namespace Pointfall.Game.Level;

/// <summary>The surface names of the level's footstep sets.</summary>
public static class LevelSurfaces
{
    public const string Concrete = "Concrete";
    public const string Earth = "Earth";
}

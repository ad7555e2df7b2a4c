using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Scenes;

/// <summary>The scenes the program can start in: scene files and scenes built in code, by name.</summary>
public interface IScenes
{
    bool Exists(string name);

    /// <summary>Names of every known scene, for error messages.</summary>
    IEnumerable<string> Names { get; }

    /// <summary>Replaces the world's scene with the named one; throws when it cannot be loaded.</summary>
    void Load(World world, string name);
}

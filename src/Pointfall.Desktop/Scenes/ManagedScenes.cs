using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Scenes;

/// <summary>
/// The program's scenes through the world's <see cref="SceneManager"/>: scene files under the
/// content folder plus the code-built scenes of a <see cref="SceneCatalog"/>, which take precedence.
/// </summary>
public sealed class ManagedScenes : IScenes
{
    private readonly SceneManager _manager;
    private readonly SceneCatalog _code;

    public ManagedScenes(World world, AssetStore assets, SceneCatalog code)
    {
        _manager = world.GetSystem<SceneManager>();
        _manager.Configure(assets);
        _code = code;
        foreach (string name in code.Names)
        {
            _manager.RegisterScene(name, w => code.Build(name, w));
        }
    }

    public IEnumerable<string> Names
    {
        get
        {
            var names = new SortedSet<string>(_code.Names, StringComparer.Ordinal);
            string dir = _manager.Assets.FullPath("scenes");
            if (Directory.Exists(dir))
            {
                foreach (string f in Directory.EnumerateFiles(dir, "*.json"))
                {
                    names.Add(Path.GetFileNameWithoutExtension(f));
                }
            }
            return names;
        }
    }

    public bool Exists(string name)
    {
        try
        {
            return _manager.SceneExists(name);
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException)
        {
            // A name that is not a valid scene path names no scene.
            return false;
        }
    }

    public void Load(World world, string name) => _manager.LoadScene(name);
}

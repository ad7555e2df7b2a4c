using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Scenes;

/// <summary>Scenes built in code, registered by name (case-sensitive, as scene names are).</summary>
public sealed class SceneCatalog : IScenes
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _builders.Keys.Order(StringComparer.Ordinal);

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name);

    public void Load(World world, string name)
    {
        world.Clear();
        Build(name, world);
    }

    /// <summary>Builds the named scene into the world as it is (no clearing).</summary>
    public void Build(string name, World world)
    {
        if (!_builders.TryGetValue(name, out Action<World>? build))
        {
            throw new KeyNotFoundException($"SCENE: no scene named '{name}'.");
        }
        build(world);
    }
}

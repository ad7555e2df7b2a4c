using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Flow;

/// <summary>A world whose scene manager reads from a temporary content folder of its own.</summary>
internal sealed class FlowWorld : IDisposable
{
    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("pointfall-flow-");

    public FlowWorld()
    {
        World.Log.ConsoleEnabled = false;
        var types = new TypeRegistry();
        types.Register(typeof(Pointfall.Game.Flow.Menu).Assembly);
        Scenes.Configure(new AssetStore(_content.FullName, types, World.Log));
    }

    public World World { get; } = new();

    public SceneManager Scenes => World.GetSystem<SceneManager>();

    /// <summary>Writes a scene file of <paramref name="objects"/> empty objects named o0, o1, ...</summary>
    public void WriteScene(string name, int objects)
    {
        string body = string.Join(",", Enumerable.Range(0, objects).Select(static i => $$"""{"name": "o{{i}}"}"""));
        Directory.CreateDirectory(Path.Combine(_content.FullName, "scenes"));
        File.WriteAllText(Path.Combine(_content.FullName, "scenes", name + ".json"), $$"""{"format": 1, "objects": [{{body}}]}""");
    }

    public void Dispose() => _content.Delete(recursive: true);
}

/*
 * Lets flow tests run without real scenes: Load only notes the name, while LoadInBackground
 * returns a Loading that is also kept in Background, so a test can set its Progress and IsDone by
 * hand.
 */
using Pointfall.Game.Flow;

namespace Pointfall.Game.Tests.Flow;

/// <summary>Scene management that only records what the flow asked of it.</summary>
internal sealed class RecordingScenes : ISceneSwitch
{
    public List<string> Loaded { get; } = new();

    public List<(string Name, Loading Operation)> Background { get; } = new();

    public void Load(string sceneName) => Loaded.Add(sceneName);

    public ISceneLoading LoadInBackground(string sceneName)
    {
        var op = new Loading();
        Background.Add((sceneName, op));
        return op;
    }

    internal sealed class Loading : ISceneLoading
    {
        public float Progress { get; set; }

        public bool IsDone { get; set; }
    }
}

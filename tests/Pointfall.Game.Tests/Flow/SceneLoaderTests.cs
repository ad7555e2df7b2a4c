using System.Numerics;
using Pointfall.Game.Flow;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Flow;

public class SceneLoaderTests
{
    private sealed class Fixture
    {
        public World World { get; } = new();
        public RecordingScenes Scenes { get; } = new();
        public RectTransform Bar { get; }
        public SceneLoader Loader { get; }

        public Fixture(bool withBar = true)
        {
            World.Log.ConsoleEnabled = false;
            World.GetSystem<FlowScenes>().Switch = Scenes;
            SceneObject canvas = World.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Bar = World.CreateObject("Fill", canvas).AddComponent<RectTransform>();
            Bar.AnchorMin = new Vector2(0f, 0.25f);
            Bar.AnchorMax = new Vector2(0.3f, 0.75f);
            SceneObject holder = World.CreateObject("Loading");
            holder.SetActive(false);
            Loader = holder.AddComponent<SceneLoader>();
            Loader.sceneName = "Game";
            Loader.loadingImage = withBar ? Bar : null;
            holder.SetActive(true);
        }

        public RecordingScenes.Loading Operation => Scenes.Background.Single().Operation;
    }

    [Fact]
    public void The_bar_keeps_its_width_until_the_load_starts_a_tenth_of_a_second_in()
    {
        var f = new Fixture();

        f.World.RunFrame(0.05f);
        Assert.Empty(f.Scenes.Background);
        Assert.Equal(new Vector2(0.3f, 0.75f), f.Bar.AnchorMax);

        f.World.RunFrame(0.05f);
        Assert.Equal("Game", f.Scenes.Background.Single().Name);
        Assert.Equal(new Vector2(0.3f, 0.75f), f.Bar.AnchorMax);

        f.World.RunFrame(0.05f);
        Assert.Equal(new Vector2(0f, 0.75f), f.Bar.AnchorMax);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(1f, 1f)]
    public void The_right_edge_follows_the_real_progress_and_the_height_stays(float progress, float right)
    {
        var f = new Fixture();
        f.World.RunFrame(0.1f);

        f.Operation.Progress = progress;
        f.World.RunFrame(0.05f);

        Assert.Equal(new Vector2(right, 0.75f), f.Bar.AnchorMax);
        Assert.Equal(new Vector2(0f, 0.25f), f.Bar.AnchorMin);
    }

    [Fact]
    public void The_load_starts_once()
    {
        var f = new Fixture();
        for (int i = 0; i < 20; i++)
        {
            f.World.RunFrame(0.05f);
        }
        Assert.Single(f.Scenes.Background);
    }

    [Fact]
    public void Without_a_bar_the_load_still_runs()
    {
        var f = new Fixture(withBar: false);
        f.World.RunFrame(0.1f);
        f.Operation.Progress = 0.5f;
        f.World.RunFrame(0.05f);
        Assert.Single(f.Scenes.Background);
        Assert.Equal(0, f.World.Log.ExceptionCount);
    }
}

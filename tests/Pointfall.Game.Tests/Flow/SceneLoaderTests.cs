/*
 * Runs SceneLoader against real scene loads in a FlowWorld and checks when the load starts, how
 * the bar's right anchor follows it, and what is left after success or failure. MakeLoadingScreen
 * builds the bar and the loader, a tenth of a second of frames starts the load, and RunLoad then
 * drives frames until the operation is done. A scene has to be written before its load starts, or
 * the load fails, which one test relies on.
 */
using System.Numerics;
using Pointfall.Game.Flow;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Flow;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly FlowWorld _flow = new();

    public void Dispose() => _flow.Dispose();

    private World World => _flow.World;

    private (SceneLoader Loader, RectTransform Bar) MakeLoadingScreen(bool withBar = true)
    {
        SceneObject canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        RectTransform bar = World.CreateObject("Fill", canvas).AddComponent<RectTransform>();
        bar.AnchorMin = new Vector2(0f, 0.25f);
        // The starting width of 0.3 differs from zero progress, so an untouched bar can be told
        // from one that was set to 0.
        bar.AnchorMax = new Vector2(0.3f, 0.75f);
        SceneObject holder = World.CreateObject("Loading");
        holder.SetActive(false);
        SceneLoader loader = holder.AddComponent<SceneLoader>();
        loader.sceneName = "Game";
        loader.loadingImage = withBar ? bar : null;
        holder.SetActive(true);
        return (loader, bar);
    }

    /// <summary>Runs frames until the load is done; the reading happens on a worker, so frames may pass idle.</summary>
    private List<(float Before, float Bar)> RunLoad(SceneLoadOperation op, RectTransform bar)
    {
        var seen = new List<(float, float)>();
        // The cap makes a load that never finishes end in a failed assertion instead of a hang.
        for (int i = 0; i < 20_000 && !op.IsDone; i++)
        {
            // Progress has to be read before the frame runs, because the frame itself moves the
            // load on after the bar was set.
            float before = op.Progress;
            World.RunFrame(0.05f);
            // The bar goes away with the loading scene, so the frame that swaps scenes adds no
            // reading.
            if (bar.IsAlive)
            {
                seen.Add((before, bar.AnchorMax.X));
            }
            // While progress is still 0 the loop would spin through its capped frames faster than
            // the worker can read, so it waits a little.
            if (op.Progress == 0f)
            {
                Thread.Sleep(1);
            }
        }
        return seen;
    }

    [Fact]
    public void The_bar_keeps_its_width_until_the_load_starts_a_tenth_of_a_second_in()
    {
        _flow.WriteScene("Game", 10);
        (SceneLoader loader, RectTransform bar) = MakeLoadingScreen();

        World.RunFrame(0.05f);
        Assert.Null(loader.Operation);
        Assert.Null(_flow.Scenes.ActiveOperation);
        Assert.Equal(new Vector2(0.3f, 0.75f), bar.AnchorMax);

        // The second frame brings the time to 0.1 s: the operation now exists, but the bar first
        // follows it a frame later.
        World.RunFrame(0.05f);
        Assert.Equal("Game", loader.Operation?.SceneName);
        Assert.Equal(new Vector2(0.3f, 0.75f), bar.AnchorMax);
    }

    [Fact]
    public void The_bar_follows_the_real_progress_of_the_load_and_the_game_scene_takes_over()
    {
        _flow.WriteScene("Game", 200);
        // A small budget per frame spreads the 200 objects over enough frames to give more than
        // ten distinct widths.
        _flow.Scenes.UnitsPerFrame = 8;
        (SceneLoader loader, RectTransform bar) = MakeLoadingScreen();
        World.RunFrame(0.1f);
        SceneLoadOperation op = loader.Operation!;

        List<(float Before, float Bar)> seen = RunLoad(op, bar);

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        // Each frame the bar shows the progress the load had reached when the frame began.
        Assert.All(seen, s => Assert.Equal(s.Before, s.Bar));
        Assert.True(seen.Select(s => s.Bar).Distinct().Count() > 10, "the bar should move through many steps");
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second.Bar >= p.First.Bar));
        Assert.False(bar.IsAlive);
        // Objects count from o0, so o199 is the last of the 200 and shows that the whole scene was
        // built.
        Assert.NotNull(World.Find("o199"));
        Assert.Equal("Game", _flow.Scenes.CurrentSceneName);
    }

    [Fact]
    public void A_failed_load_is_tried_once_and_leaves_the_loading_screen_and_bar_in_place()
    {
        (SceneLoader loader, RectTransform bar) = MakeLoadingScreen();
        // No "Game" scene was written here, so the load that starts now must fail.
        World.RunFrame(0.1f);
        SceneLoadOperation op = loader.Operation!;

        RunLoad(op, bar);
        // Ten more frames make half a second, five times the starting delay, so a repeated attempt
        // would show up as a second log entry.
        for (int i = 0; i < 10; i++)
        {
            World.RunFrame(0.05f);
        }

        Assert.NotNull(op.Error);
        Assert.True(loader.IsAlive);
        // The width fell from 0.3 to 0 because the failed load made no progress; the height is
        // untouched.
        Assert.Equal(new Vector2(0f, 0.75f), bar.AnchorMax);
        Assert.Single(World.Log.Entries, e => e.Message.StartsWith("SCENE: could not load 'Game'", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_bar_the_load_still_runs()
    {
        _flow.WriteScene("Game", 5);
        (SceneLoader loader, _) = MakeLoadingScreen(withBar: false);
        World.RunFrame(0.1f);
        SceneLoadOperation op = loader.Operation!;
        for (int i = 0; i < 20_000 && !op.IsDone; i++)
        {
            World.RunFrame(0.05f);
            Thread.Sleep(op.Progress == 0f ? 1 : 0);
        }
        Assert.Null(op.Error);
        Assert.NotNull(World.Find("o4"));
        Assert.Equal(0, World.Log.ExceptionCount);
    }
}

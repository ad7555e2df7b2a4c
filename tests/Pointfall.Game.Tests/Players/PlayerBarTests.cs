/*
 * Checks how PlayerBar turns a value into a row of visible segment images, and how AddValue limits
 * the result where SetValue does not. Bar builds a fresh bar for each case and Shown reads back
 * which segments are visible.
 */
using Pointfall.Game.Players;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Players;

public class PlayerBarTests
{
    /// <summary>
    /// The images sit under a canvas in a world of their own, while the PlayerBar is created
    /// directly and only given the array.
    /// </summary>
    private static PlayerBar Bar(int segments)
    {
        var world = new World();
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = new PlayerBar { bar = new Image[segments] };
        for (int i = 0; i < segments; i++)
        {
            bar.bar[i] = world.CreateObject($"Segment{i}", canvas).AddComponent<Image>();
        }
        return bar;
    }

    private static int[] Shown(PlayerBar b) => Enumerable.Range(0, b.bar.Length).Where(i => b.bar[i].Visible).ToArray();

    /// <summary>
    /// The rows fit the rule that segment i shows while i &lt;= value × 0.01f × segments. So 0
    /// still shows segment 0, 50 gives exactly 5 and includes segment 5, but 30 falls just short of
    /// 3 and stops at segment 2.
    /// </summary>
    [Theory]
    [InlineData(0, 10, new[] { 0 })]
    [InlineData(100, 10, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(55, 10, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(30, 10, new[] { 0, 1, 2 })]       // 30 × 0.01f × 10 is 2.9999998 in single precision
    [InlineData(40, 10, new[] { 0, 1, 2, 3 })]    // and 40 gives 3.9999998
    [InlineData(50, 10, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(49, 4, new[] { 0, 1 })]
    [InlineData(-20, 5, new int[0])] // not clamped: a negative value hides even the first segment
    public void SetValueShowsTheSegmentsUpToTheShare(int value, int segments, int[] shown)
    {
        PlayerBar bar = Bar(segments);

        bar.SetValue(value);

        Assert.Equal(value, bar.value);
        Assert.Equal(shown, Shown(bar));
    }

    [Theory]
    [InlineData(95, 10, 100, 10)]
    [InlineData(5, -20, 0, 1)]
    [InlineData(40, 15, 55, 6)]
    public void Add_value_clamps_to_the_stat_range(int start, int add, int expected, int shown)
    {
        PlayerBar bar = Bar(10);
        bar.SetValue(start);

        bar.AddValue(add);

        Assert.Equal(expected, bar.value);
        Assert.Equal(shown, Shown(bar).Length);
    }
}

/*
 * Checks how a timer component writes its count into a text, with and without a clock label. Each
 * test builds its own silent world, puts the text and the timer on separate objects, links them
 * through timetext and then advances the world by physics steps. The tests that expect decimals
 * switch the thread's culture first and put it back in a finally block.
 */
using System.Globalization;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;
using Timer = Pointfall.Game.Ambience.Timer;

namespace Pointfall.Game.Tests.Ambience;

public class TimerTests
{
    [Fact]
    public void The_first_twelve_steps_show_the_time_rounded_up_to_the_hundredth()
    {
        // The decimal separator depends on the current culture; under one that uses a comma the
        // strings below would not match. The finally block restores it even when an assertion
        // throws.
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var world = new World();
            world.Log.ConsoleEnabled = false;
            Text text = world.CreateObject("Time").AddComponent<Text>();
            world.CreateObject("Clock").AddComponent<Timer>().timetext = text;

            var shown = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                world.Step();
                shown.Add(text.Value);
            }

            // Step 1 is 1/60 = 0.0167, shown as 0.02. Steps 3 and 9 stand at 0.05 and 0.15 on
            // paper yet must read 0.06 and 0.16, while 6 and 12 read 0.1 and 0.2, so the list also
            // pins the timer's own arithmetic.
            Assert.Equal(["0.02", "0.04", "0.06", "0.07", "0.09", "0.1", "0.12", "0.14", "0.16", "0.17", "0.19", "0.2"], shown);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_count_follows_physics_steps_not_the_length_of_frames()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var world = new World();
            world.Log.ConsoleEnabled = false;
            world.Time.FixedDeltaTime = 1f / 30f;
            Text text = world.CreateObject("Time").AddComponent<Text>();
            world.CreateObject("Clock").AddComponent<Timer>().timetext = text;

            // Six steps of 1/30 s: one fifth of a second of play, shown as 0.1 (six sixtieths).
            world.Step(6);

            Assert.Equal("0.1", text.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Minutes are not carried into hours: 6000 s is 100 minutes and simply takes a third digit.
    /// </summary>
    [Theory]
    [InlineData(0, "Time 00:00")]
    [InlineData(59, "Time 00:59")]
    [InlineData(65, "Time 01:05")]
    [InlineData(6000, "Time 100:00")]
    public void With_a_label_the_clock_reads_minutes_and_seconds(int seconds, string shown) =>
        Assert.Equal(shown, Timer.FormatClock("Time", seconds));

    [Fact]
    public void With_a_label_the_text_turns_over_on_the_whole_second_and_is_not_rewritten_between()
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        Text text = world.CreateObject("Time").AddComponent<Text>();
        Timer timer = world.CreateObject("Clock").AddComponent<Timer>();
        timer.timetext = text;
        timer.clockLabel = "Time";

        world.Step();
        string first = text.Value;
        world.Step(58);
        Assert.Equal("Time 00:00", text.Value);
        // Same compares references, so an equal string built again between seconds would fail. 1 +
        // 58 steps make 59/60 s; the two below reach 61/60 s, just past the turn.
        Assert.Same(first, text.Value);
        world.Step(2);
        Assert.Equal("Time 00:01", text.Value);
    }

    [Fact]
    public void Without_a_text_it_keeps_counting_and_fails_nothing()
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        world.CreateObject("Clock").AddComponent<Timer>();
        world.Step(5);
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}

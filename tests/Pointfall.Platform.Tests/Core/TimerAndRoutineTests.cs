/*
 * Checks the calls a behaviour schedules by method name and the routines it starts, both driven by
 * World.Step at 60 frames a second. Clock records the simulated time of each Tick, and Counting
 * records the frame number at each stage of a routine, so results depend on step counts and not on
 * real time. Step counts are chosen to stop clearly before or after a due time, which keeps float
 * rounding from deciding a test.
 */
using System.Collections;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Tests.Core;

public class TimerAndRoutineTests
{
    private sealed class Clock : Behaviour
    {
        public readonly List<float> at = new();
        public int other;
        /// <summary>
        /// Makes Tick cancel its own schedule while that very call is running.
        /// </summary>
        public bool cancelInside;

        public void Tick()
        {
            at.Add(World.Time.TimeSinceStart);
            if (cancelInside)
            {
                CancelCall(nameof(Tick));
            }
        }

        public void Other() => other++;
    }

    private static (World, Clock) NewClock()
    {
        var world = new World(1);
        world.Log.ConsoleEnabled = false;
        return (world, world.CreateObject("clock").AddComponent<Clock>());
    }

    /// <summary>
    /// Length of one frame that World.Step advances, in seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_repeating_call_waits_its_first_delay_then_keeps_its_period()
    {
        (World world, Clock c) = NewClock();
        c.CallRepeating(nameof(Clock.Tick), 0.5f, 0.25f);
        // 80 frames are about 1.33 s. Calls come due at 0.5, 0.75, 1.0 and 1.25 s, and the fifth
        // at 1.5 s is not reached.
        world.Step(80);
        Assert.Equal(4, c.at.Count);
        for (int i = 0; i < 4; i++)
        {
            // Calls run in the first frame at or after their due time.
            Assert.InRange(c.at[i], 0.5f + 0.25f * i - 1e-4f, 0.5f + 0.25f * i + Dt + 1e-4f);
        }
        Assert.True(c.IsCallPending(nameof(Clock.Tick)));
    }

    [Fact]
    public void A_single_call_fires_once_and_is_no_longer_pending()
    {
        (World world, Clock c) = NewClock();
        c.CallLater(nameof(Clock.Tick), 0.1f);
        Assert.True(c.IsCallPending(nameof(Clock.Tick)));
        // Five frames cover about 0.083 s, short of the 0.1 s delay. The two that follow bring it
        // to about 0.117 s.
        world.Step(5);
        Assert.Empty(c.at);
        world.Step(2);
        Assert.Single(c.at);
        world.Step(60);
        Assert.Single(c.at);
        Assert.False(c.IsCallPending(nameof(Clock.Tick)));
    }

    [Fact]
    public void Cancelling_inside_the_callback_stops_the_repeats()
    {
        (World world, Clock c) = NewClock();
        c.cancelInside = true;
        c.CallRepeating(nameof(Clock.Tick), 0f, Dt);
        world.Step(10);
        // Without the cancel, a period of one frame would have given about ten calls.
        Assert.Single(c.at);
        Assert.False(c.IsCallPending(nameof(Clock.Tick)));
    }

    [Fact]
    public void Two_calls_on_one_name_both_fire_and_one_cancel_stops_both()
    {
        (World world, Clock c) = NewClock();
        c.CallLater(nameof(Clock.Tick), 0f);
        c.CallLater(nameof(Clock.Tick), 0f);
        c.CallLater(nameof(Clock.Other), 0f);
        world.Step();
        Assert.Equal(2, c.at.Count);

        c.CallRepeating(nameof(Clock.Tick), 1f, 1f);
        c.CallRepeating(nameof(Clock.Tick), 1f, 1f);
        c.CancelCall(nameof(Clock.Tick));
        // Two seconds pass, so both repeats would have fired from 1 s on if the cancel had removed
        // only one of them.
        world.Step(120);
        Assert.Equal(2, c.at.Count);
        Assert.Equal(1, c.other);
    }

    [Fact]
    public void A_period_shorter_than_a_frame_fires_once_per_frame()
    {
        (World world, Clock c) = NewClock();
        c.CallRepeating(nameof(Clock.Tick), 0f, Dt / 10f);
        world.Step(10);
        // Ten due times fall within each frame, yet only one call is made in it. Missed periods
        // are not caught up, or the count would be near 100.
        Assert.Equal(10, c.at.Count);
    }

    [Fact]
    public void A_missing_method_is_reported_instead_of_scheduled()
    {
        (World world, Clock c) = NewClock();
        c.CallLater("NoSuchMethod", 0f);
        Assert.False(c.IsCallPending("NoSuchMethod"));
        Assert.True(world.Log.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Calls_of_a_destroyed_behaviour_are_dropped()
    {
        (World world, Clock c) = NewClock();
        c.CallRepeating(nameof(Clock.Tick), 0f, Dt);
        world.Step(2);
        world.Destroy(c.SceneObject);
        world.Step();
        // Read after the frame that completes the destruction, since the behaviour may still get
        // its timer call during that frame.
        int before = c.at.Count;
        world.Step(5);
        Assert.Equal(before, c.at.Count);
        Assert.False(c.IsCallPending(nameof(Clock.Tick)));
    }

    private static IEnumerator Counting(List<long> frames, World w, float wait)
    {
        frames.Add(w.Time.FrameCount);
        yield return null;
        frames.Add(w.Time.FrameCount);
        yield return Wait.ForSeconds(wait);
        frames.Add(w.Time.FrameCount);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_then_resumes_a_frame_later_and_after_its_wait()
    {
        (World world, Clock c) = NewClock();
        var frames = new List<long>();
        Routine r = c.StartRoutine(Counting(frames, world, 0.5f));
        // The first entry is there before any Step, because StartRoutine runs the body up to its
        // first yield at once.
        Assert.Equal(new long[] { 0 }, frames);
        world.Step();
        Assert.Equal(new long[] { 0 }, frames);
        world.Step();
        Assert.Equal(new long[] { 0, 1 }, frames);
        // The wait begins in the second frame. 28 more frames are about 0.47 s, still short of 0.5
        // s, and the next three pass it and end the routine.
        world.Step(28);
        Assert.Equal(2, frames.Count);
        world.Step(3);
        Assert.Equal(3, frames.Count);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_routine_stops_with_its_object_and_when_stopped()
    {
        (World world, Clock c) = NewClock();
        var frames = new List<long>();
        Routine r = c.StartRoutine(Counting(frames, world, 10f));
        c.StopRoutine(r);
        world.Step(3);
        // Only the entry made before the first yield remains; the stopped routine never reaches
        // its second.
        Assert.Single(frames);

        var more = new List<long>();
        c.StartRoutine(Counting(more, world, 0.1f));
        c.SceneObject.SetActive(false);
        // Thirty frames are 0.5 s, enough for all three entries if deactivating the object had not
        // ended the routine.
        world.Step(30);
        Assert.Single(more);
    }
}

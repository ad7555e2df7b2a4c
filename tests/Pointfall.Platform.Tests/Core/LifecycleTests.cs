/*
 * Checks the order in which a World calls behaviour handlers and the moment at which creation,
 * activation and destruction take effect. Most tests build a quiet world, attach a Recorder that
 * writes its calls into a list, advance with World.Step and compare the list with the expected
 * sequence. The list is usually cleared between phases, so an assertion then covers only the calls
 * made since. Spawner and Thrower act from inside OnFrame instead, which tests what a handler may
 * do while a frame is running.
 */
using System.Collections;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Tests.Core;

public class LifecycleTests
{
    private static (World world, List<string> journal) NewWorld()
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        return (world, new List<string>());
    }

    /// <summary>
    /// The journal is attached only after AddComponent returns, so any handler that runs inside
    /// that call finds it null and Recorder.Write drops the entry. Tests that need the "created"
    /// entry must set the journal while the object is still inactive.
    /// </summary>
    private static Recorder AddRecorder(SceneObject o, List<string> journal, string label)
    {
        Recorder r = o.AddComponent<Recorder>();
        r.journal = journal;
        r.label = label;
        return r;
    }

    [Fact]
    public void A_frame_runs_steps_then_frame_then_timers_and_routines_then_late_then_destruction()
    {
        (World world, List<string> journal) = NewWorld();
        SceneObject o = world.CreateObject("a");
        Recorder r = AddRecorder(o, journal, "a");
        // A delay of zero does not call Tick here. It comes due in the next frame's timer phase,
        // which is why "a.timer" follows "a.frame".
        r.CallLater(nameof(Recorder.Tick), 0f);
        // The routine runs to its first yield inside this call, and the next Step does not resume
        // it. That is why the first expected list holds no "routine.resumed".
        r.StartRoutine(Routine(journal));
        journal.Clear();

        world.Step();
        Assert.Equal(new[] { "a.started", "a.step", "a.frame", "a.timer", "a.late" }, journal);

        // The routine yielded in the frame before, so it resumes in this one, after the timers.
        journal.Clear();
        world.Step();
        Assert.Equal(new[] { "a.step", "a.frame", "routine.resumed", "a.late" }, journal);

        journal.Clear();
        // Destroy only marks the object. It still gets its step, frame and late calls in the
        // coming frame, and "disabled" and "destroyed" close that frame.
        world.Destroy(o);
        world.Step();
        Assert.Equal(new[] { "a.step", "a.frame", "a.late", "a.disabled", "a.destroyed" }, journal);
        Assert.False(o.IsAlive);
        Assert.False(r.IsAlive);

        static IEnumerator Routine(List<string> j)
        {
            yield return null;
            j.Add("routine.resumed");
        }
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> journal = new();
        public SceneObject? spawned;

        protected internal override void OnFrame()
        {
            // The check makes the spawn happen once, in the first frame, so the journal describes
            // a single child.
            if (spawned is null)
            {
                spawned = World.CreateObject("child");
                Recorder r = spawned.AddComponent<Recorder>();
                r.journal = journal;
                r.label = "c";
            }
        }
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_before_its_first_frame_in_the_next_one()
    {
        (World world, _) = NewWorld();
        Spawner s = world.CreateObject("spawner").AddComponent<Spawner>();
        world.Step();
        // Created during frame 1: nothing but enable happened after the journal was attached.
        Assert.DoesNotContain("c.frame", s.journal);
        Assert.DoesNotContain("c.started", s.journal);

        world.Step();
        int started = s.journal.IndexOf("c.started");
        int step = s.journal.IndexOf("c.step");
        int frame = s.journal.IndexOf("c.frame");
        // IndexOf gives -1 for a missing entry. Requiring started >= 0 and then two strict
        // increases therefore also proves that all three entries exist.
        Assert.True(started >= 0 && started < step && step < frame, string.Join(",", s.journal));
    }

    [Fact]
    public void An_inactive_object_creates_its_behaviours_at_first_activation()
    {
        (World world, List<string> journal) = NewWorld();
        SceneObject parent = world.CreateObject("parent");
        // The parent is switched off before the child exists, so the child is inactive in the
        // hierarchy from the start. This leaves time to attach the journal before OnCreated runs.
        parent.SetActive(false);
        SceneObject child = world.CreateObject("child", parent);
        Recorder r = child.AddComponent<Recorder>();
        r.journal = journal;
        r.label = "c";
        world.Step(2);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Activating the parent runs both handlers inside SetActive, without a Step. OnStarted
        // waits for the next frame.
        Assert.Equal(new[] { "c.created", "c.enabled" }, journal);
        world.Step();
        Assert.Equal(new[] { "c.created", "c.enabled", "c.started", "c.step", "c.frame", "c.late" }, journal);

        journal.Clear();
        parent.SetActive(false);
        world.Step();
        Assert.Equal(new[] { "c.disabled" }, journal);
        parent.SetActive(true);
        // The second activation brings only "enabled", because OnCreated runs once in a
        // behaviour's life.
        Assert.Equal(new[] { "c.disabled", "c.enabled" }, journal);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_handlers_until_enabled_again()
    {
        (World world, List<string> journal) = NewWorld();
        Recorder r = AddRecorder(world.CreateObject("a"), journal, "a");
        world.Step();
        journal.Clear();
        r.Enabled = false;
        world.Step();
        Assert.Equal(new[] { "a.disabled" }, journal);
        r.Enabled = true;
        world.Step();
        // There is no second "a.started" here. Enabling again resumes the frame handlers without
        // repeating the start.
        Assert.Equal(new[] { "a.disabled", "a.enabled", "a.step", "a.frame", "a.late" }, journal);
    }

    private sealed class Thrower : Behaviour
    {
        public int calls;

        protected internal override void OnFrame()
        {
            // Counted before the throw, so calls holds the number of attempts even though none of
            // them completes.
            calls++;
            throw new InvalidOperationException("missing reference");
        }
    }

    [Fact]
    public void A_throwing_handler_is_logged_once_with_a_count_and_called_again_every_frame()
    {
        (World world, _) = NewWorld();
        Thrower t = world.CreateObject("Broken").AddComponent<Thrower>();
        Recorder healthy = world.CreateObject("ok").AddComponent<Recorder>();
        healthy.journal = new List<string>();

        world.Step(5);

        Assert.Equal(5, t.calls);
        // The healthy recorder keeps its default label "r". Its five frame entries show that an
        // exception in one behaviour does not cost another its call.
        Assert.Equal(5, healthy.journal.Count(e => e == "r.frame"));
        // Five identical errors fold into one entry with a Count of 5, while ExceptionCount still
        // counts each throw. Assert.Single would fail if every frame added its own entry.
        LogEntry entry = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Broken", entry.Message);
        Assert.Contains(nameof(Thrower), entry.Message);
        Assert.Contains("missing reference", entry.Message);
        Assert.Equal(5, entry.Count);
        Assert.Equal(5, world.Log.ExceptionCount);
    }

    [Fact]
    public void Destroying_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        (World world, List<string> journal) = NewWorld();
        SceneObject parent = world.CreateObject("parent");
        SceneObject child = world.CreateObject("child", parent);
        AddRecorder(child, journal, "c");
        world.Step();

        world.Destroy(parent);
        Assert.True(parent.IsAlive);
        // The pending mark reaches the children at once, and Find already skips the parent
        // although IsAlive stays true until the frame ends.
        Assert.True(child.IsDestroyPending);
        Assert.Null(world.Find("parent"));

        world.Step();
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Contains("c.destroyed", journal);
        Assert.DoesNotContain(world.Objects, o => o == parent || o == child);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        (World world, List<string> journal) = NewWorld();
        SceneObject o = world.CreateObject("a");
        Recorder r = AddRecorder(o, journal, "a");
        world.Step();
        world.Destroy(r);
        world.Step();
        Assert.True(o.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Null(o.GetComponent<Recorder>());
        journal.Clear();
        world.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Find_answers_only_active_objects_by_exact_name()
    {
        (World world, _) = NewWorld();
        SceneObject a = world.CreateObject("VoxelWorld");
        // Differs from the first object only in case, so once that one is inactive a search that
        // ignored case would wrongly answer with this object.
        world.CreateObject("voxelworld");
        Assert.Same(a, world.Find("VoxelWorld"));
        a.SetActive(false);
        Assert.Null(world.Find("VoxelWorld"));
        Assert.Null(world.Find("Voxel"));
    }

    private sealed class Needs : Behaviour;

    [Requires(typeof(Recorder))]
    private sealed class NeedsRecorder : Behaviour;

    [Fact]
    public void Required_components_are_added_first_and_components_are_found_in_children()
    {
        (World world, _) = NewWorld();
        SceneObject root = world.CreateObject("root");
        root.AddComponent<NeedsRecorder>();
        // The recorder was never added by hand. The attribute on NeedsRecorder brings it in, and
        // it takes the earlier index.
        Assert.IsType<Recorder>(root.Components[0]);
        Assert.IsType<NeedsRecorder>(root.Components[1]);

        SceneObject child = world.CreateObject("child", root);
        Needs n = child.AddComponent<Needs>();
        Assert.Same(n, root.GetComponentInChildren<Needs>());
        Assert.Same(n, world.FindComponent<Needs>());
        // The parent does have a Recorder, but RequireComponent looks only at the child itself and
        // throws when it finds nothing there.
        Assert.Throws<InvalidOperationException>(() => child.RequireComponent<Recorder>());
    }
}

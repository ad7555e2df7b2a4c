/*
 * Tests how ObjectLoader switches on the objects in its array, one a frame, from a repeating
 * timer. Make builds a quiet world with a configured loader, Hidden supplies inactive objects, and
 * each test steps the world and reads the pending call and the active flags. The cases cover a
 * null array, an empty one, a full one and one with a gap.
 */
using Pointfall.Game.Flow;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Tests.Flow;

public class ObjectLoaderTests
{
    private static (World World, ObjectLoader Loader) Make(SceneObject?[]? targets, Func<World, SceneObject?[]>? build = null)
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        SceneObject holder = world.CreateObject("Loader");
        // The holder stays inactive until the array is set, so that the loader is switched on with
        // its final configuration.
        holder.SetActive(false);
        ObjectLoader loader = holder.AddComponent<ObjectLoader>();
        // The parts must live in the loader's own world, which exists only now, hence the
        // callback.
        loader.objectToActivate = build is null ? targets : build(world);
        holder.SetActive(true);
        return (world, loader);
    }

    private static SceneObject[] Hidden(World world, int n) =>
        Enumerable.Range(0, n).Select(i =>
        {
            SceneObject o = world.CreateObject($"Part {i}");
            o.SetActive(false);
            return o;
        }).ToArray();

    [Fact]
    public void Without_an_array_no_timer_starts()
    {
        (World? world, ObjectLoader? loader) = Make(null);
        Assert.False(loader.IsCallPending(nameof(ObjectLoader.Activate)));
        world.Step(3);
        Assert.Equal(0, world.Timers.PendingCount);
    }

    [Fact]
    public void An_empty_array_cancels_the_timer_on_the_first_call()
    {
        (World? world, ObjectLoader? loader) = Make([]);
        Assert.True(loader.IsCallPending(nameof(ObjectLoader.Activate)));
        world.Step();
        Assert.False(loader.IsCallPending(nameof(ObjectLoader.Activate)));
    }

    [Fact]
    public void Objects_come_on_one_per_frame_in_order_then_the_timer_stops()
    {
        SceneObject[] parts = [];
        (World? world, ObjectLoader? loader) = Make(null, w => parts = Hidden(w, 3));

        for (int frame = 1; frame <= 3; frame++)
        {
            world.Step();
            // After frame 2, for instance, the expected flags are true, true, false.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i < frame), parts.Select(p => p.ActiveSelf));
            Assert.True(loader.IsCallPending(nameof(ObjectLoader.Activate)));
        }
        // The call that finds no entry left is the one that cancels, so three objects take four
        // frames.
        world.Step();
        Assert.False(loader.IsCallPending(nameof(ObjectLoader.Activate)));
    }

    [Fact]
    public void A_missing_entry_is_skipped_with_a_warning_and_the_rest_still_come_on()
    {
        SceneObject[] parts = [];
        (World? world, ObjectLoader _) = Make(null, w =>
        {
            parts = Hidden(w, 2);
            return [parts[0], null, parts[1]];
        });

        // Four frames suffice even if the gap uses up a frame of its own.
        world.Step(4);

        Assert.All(parts, p => Assert.True(p.ActiveSelf));
        Assert.True(world.Log.Contains("FLOW: Loader has no object at entry 1"));
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}

/*
 * Steps a small world frame by frame and checks how the controller works through its queues and
 * lists. An object in voxelObjectsToUpdateSurface gets its surface rebuilt, then passes through
 * voxelObjectsToDraw, where its mesh is built. The parts and rigidbodyObjects lists are trimmed by
 * CheckParts and CheckRig, which OnStart schedules on timers. The tests fill these lists directly.
 * Destruction takes effect only at the end of a frame, so a step must come between destroying
 * something and expecting it to be treated as dead.
 */
using System.Numerics;
using Pointfall.Game.Settings;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Voxels;

public sealed class VoxelObjectsControllerTests
{
    /// <summary>
    /// Returns five loaded single-cell objects, one metre apart. The step and the clearing of the
    /// draw queue remove work left over from loading, so later mesh versions change only through
    /// what a test queues.
    /// </summary>
    private static (VoxelTestWorld World, VoxelObject[] Objects) FiveInitialised()
    {
        var w = new VoxelTestWorld();
        VoxelObject[] objects = Enumerable.Range(0, 5)
            .Select(i => w.AddObject(VoxelTestWorld.Solid(Int3.One), "O" + i, position: new Vector3(i, 0, 0), init: true))
            .ToArray();
        w.Step();
        w.Controller.voxelObjectsToDraw.Clear();
        return (w, objects);
    }

    [Fact]
    public void One_object_is_rebuilt_per_frame_in_the_order_queued()
    {
        (VoxelTestWorld w, VoxelObject[] objects) = FiveInitialised();
        foreach (VoxelObject o in objects)
        {
            w.Controller.voxelObjectsToUpdateSurface.Add(o);
        }
        int[] before = objects.Select(o => o.meshFilter!.SharedMesh!.Version).ToArray();
        for (int frame = 1; frame <= 5; frame++)
        {
            w.Step();
            Assert.Equal(5 - frame, w.Controller.voxelObjectsToUpdateSurface.Count);
            for (int i = 0; i < 5; i++)
            {
                // Checks both directions: after frame 2 the meshes of objects 0 and 1 have
                // changed, and those of 2 to 4 have not.
                Assert.Equal(i < frame, before[i] != objects[i].meshFilter!.SharedMesh!.Version);
            }
            // The rebuild queued the object again; the same frame's draw step took it back out.
            Assert.Empty(w.Controller.voxelObjectsToDraw);
        }
    }

    [Fact]
    public void An_object_queued_twice_is_rebuilt_in_two_frames_and_dead_entries_are_skipped()
    {
        (VoxelTestWorld w, VoxelObject[] objects) = FiveInitialised();
        // Added straight to the list, so the duplicate stays. Frame one rebuilds object 0, frame
        // two is spent on dropping the destroyed object 1, and frame three rebuilds object 0
        // again.
        w.Controller.voxelObjectsToUpdateSurface.AddRange([objects[0], objects[1], objects[0]]);
        w.World.Destroy(objects[1].SceneObject);
        Mesh mesh = objects[0].meshFilter!.SharedMesh!;
        int v0 = mesh.Version;
        w.Step();
        int v1 = mesh.Version;
        Assert.NotEqual(v0, v1);
        w.Step();
        Assert.Single(w.Controller.voxelObjectsToUpdateSurface);
        w.Step();
        // A rebuild refills the same mesh object and raises a new version, so references to the
        // mesh stay valid.
        Assert.Same(mesh, objects[0].meshFilter!.SharedMesh);
        Assert.NotEqual(v1, mesh.Version);
        Assert.Empty(w.Controller.voxelObjectsToUpdateSurface);

        // Unlike adding to the list directly, this method ignores an object that is already
        // waiting.
        w.Controller.AddVoxelChunkToUpdate(objects[2]);
        w.Controller.AddVoxelChunkToUpdate(objects[2]);
        Assert.Single(w.Controller.voxelObjectsToUpdateSurface);
    }

    [Fact]
    public void A_head_that_is_not_editable_blocks_the_draw_queue_and_a_dead_one_is_dropped()
    {
        (VoxelTestWorld w, VoxelObject[] objects) = FiveInitialised();
        // Created without init, so it has no map and cannot be drawn.
        VoxelObject unloaded = w.AddObject(VoxelTestWorld.Solid(Int3.One), "Unloaded");
        Queue<VoxelObject> queue = w.Controller.voxelObjectsToDraw;
        queue.Enqueue(unloaded);
        // A fresh surface behind the blocked head: its mesh build waits until the head leaves.
        objects[0].GenerateSurfaceNow();
        Mesh m0 = objects[0].meshFilter!.SharedMesh!;
        int v0 = m0.Version;
        w.Step(3);
        // Generating the surface queued object 0 by itself. Three frames later neither has moved,
        // because the queue is served strictly from its head.
        Assert.Equal([unloaded, objects[0]], queue);
        Assert.False(w.Controller.IsChunkEditable(unloaded));
        Assert.Equal(v0, m0.Version);

        // Destruction takes effect at the frame's end; the next frame drops the dead head and builds the one behind it.
        w.World.Destroy(unloaded.SceneObject);
        w.Step();
        Assert.Equal([unloaded, objects[0]], queue);
        Assert.Equal(v0, m0.Version);
        w.Step();
        Assert.Empty(queue);
        Assert.NotEqual(v0, objects[0].meshFilter!.SharedMesh!.Version);
    }

    /// <summary>
    /// The number destroyed is the count minus the cap, but never below zero: 15 − 10 = 5, a cap of
    /// 0 removes all, and 3 parts under a cap of 10 are left alone.
    /// </summary>
    [Theory]
    [InlineData(15, 10, 5)]
    [InlineData(15, 0, 15)]
    [InlineData(3, 10, 0)]
    public void CheckParts_destroys_the_oldest_parts_beyond_the_cap(int count, int max, int destroyed)
    {
        var w = new VoxelTestWorld();
        List<SceneObject> parts = Enumerable.Range(0, count).Select(i => w.World.CreateObject("P" + i)).ToList();
        w.Controller.parts.AddRange(parts);
        w.Controller.maxPartsOnScene = max;
        w.Controller.CheckParts();
        // The parts count as alive until the frame ends, so the checks below need this step.
        w.Step();
        Assert.Equal(count - destroyed, w.Controller.parts.Count);
        Assert.All(parts.Take(destroyed), p => Assert.False(p.IsAlive));
        Assert.All(parts.Skip(destroyed), p => Assert.True(p.IsAlive));
        // The list is in order of age, oldest first, and trimming must keep the order of the
        // survivors.
        Assert.Equal(parts.Skip(destroyed), w.Controller.parts);
    }

    [Fact]
    public void CheckRig_runs_at_once_after_OnStart_and_retires_bodies_below_minus_100()
    {
        var w = new VoxelTestWorld();
        Rigidbody Body(string name, float y)
        {
            SceneObject o = w.World.CreateObject(name);
            o.Transform.Position = new Vector3(0, y, 0);
            Rigidbody b = o.AddComponent<Rigidbody>();
            // Held in place so the heights stay what the test sets while the simulation runs.
            b.IsKinematic = true;
            w.Controller.rigidbodyObjects.Add(b);
            return b;
        }
        // The limit itself is allowed: a body at exactly -100 stays, and one at -100.01 goes.
        Rigidbody atLimit = Body("AtLimit", -100f);
        Rigidbody below = Body("Below", -100.01f);
        Rigidbody gone = Body("Gone", 0f);
        w.World.Destroy(gone.SceneObject);
        // Lets the destruction of Gone take effect before the first check runs.
        w.Step();
        w.Controller.OnStart();
        w.Step();
        Assert.Equal([atLimit], w.Controller.rigidbodyObjects);
        Assert.False(below.IsAlive);
        // Only the Rigidbody component is destroyed; the object that carried it remains in the
        // world.
        Assert.True(below.SceneObject.IsAlive);
        Assert.True(atLimit.IsAlive);
    }

    [Fact]
    public void OnStart_adds_a_subscription_and_a_pair_of_timers_per_call()
    {
        var w = new VoxelTestWorld();
        VoxelPlayerPlugin plugin = w.World.CreateObject("Player").AddComponent<VoxelPlayerPlugin>();
        w.Controller.scr_VoxelPlayerPlugin = plugin;
        w.Controller.OnStart();
        w.Controller.OnStart();
        Assert.True(w.Controller.IsCallPending(nameof(VoxelObjectsController.CheckParts)));
        Assert.True(w.Controller.IsCallPending(nameof(VoxelObjectsController.CheckRig)));
        // Calls add up: each one starts a CheckParts and a CheckRig timer, so two calls leave four
        // pending.
        Assert.Equal(4, w.World.Timers.PendingCount);
        Assert.Equal(2, plugin.del_UpdatePosCallback!.GetInvocationList().Length);
    }

    [Fact]
    public void OnStart_without_the_plugin_reports_it_and_still_starts_the_timers()
    {
        var w = new VoxelTestWorld();
        w.Controller.OnStart();
        // A missing plugin is logged and does not throw, and only the subscription is left out.
        Assert.True(w.World.Log.Contains("VOXEL: VoxelWorld (VoxelObjectsController).scr_VoxelPlayerPlugin is not set"));
        Assert.Equal(2, w.World.Timers.PendingCount);
    }

    [Fact]
    public void FindVoxelObjectInRadius_is_strict_skips_parts_unless_asked_and_drops_dead_entries()
    {
        var w = new VoxelTestWorld();
        // A structure 16 cells long and flat: centre (0.5, 0, 0) and radius exactly 0.5.
        VoxelStructureAttributes line = VoxelTestWorld.Structure(new Int3(16, 0, 0));
        VoxelObject o = w.AddObject(line);
        VoxelObject part = w.AddObject(line, "Part", configure: v => v.isPart = true);
        VoxelObject dead = w.AddObject(line, "Dead");
        Assert.Equal(0.5f, o.boundsRadius);
        // The search reaches beyond the object's radius by the controller's offset, so this is the
        // exact distance at which an object stops being found.
        float edge = o.boundsRadius + w.Controller.voxelobjectsShearchOffset;
        w.World.Destroy(dead.SceneObject);
        w.Step();

        // A distance equal to the limit does not count, even with parts included; one millimetre
        // closer, below, does.
        Assert.Empty(w.Controller.FindVoxelObjectInRadius(new Vector3(0.5f, edge, 0), true));
        Assert.DoesNotContain(dead, w.Controller.voxelObjects);
        Vector3 near = new(0.5f, edge - 0.001f, 0);
        Assert.Equal([o], w.Controller.FindVoxelObjectInRadius(near, false));
        Assert.Equal([o, part], w.Controller.FindVoxelObjectInRadius(near, true));
    }

    [Fact]
    public void FindRigidbodyInRadius_is_strict_and_drops_dead_bodies()
    {
        var w = new VoxelTestWorld();
        SceneObject a = w.World.CreateObject("A");
        a.Transform.Position = new Vector3(1, 0, 0);
        Rigidbody body = a.AddComponent<Rigidbody>();
        SceneObject b = w.World.CreateObject("B");
        Rigidbody deadBody = b.AddComponent<Rigidbody>();
        w.Controller.rigidbodyObjects.AddRange([body, deadBody]);
        // Destroys the component alone, so its object B lives on and the entry must be judged by
        // the body.
        w.World.Destroy(deadBody);
        w.Step();
        // With radius 0 even a body at the very centre is left out, since 0 is not less than 0.
        Assert.Empty(w.Controller.FindRigidbodyInRadius(new Vector3(1, 0, 0), 0f));
        Assert.Equal([body], w.Controller.rigidbodyObjects);
        Assert.Empty(w.Controller.FindRigidbodyInRadius(Vector3.Zero, 1f));
        // The body is exactly 1 away, so a radius of 1 misses it and 1.01 finds it.
        Assert.Equal([body], w.Controller.FindRigidbodyInRadius(Vector3.Zero, 1.01f));
    }
}

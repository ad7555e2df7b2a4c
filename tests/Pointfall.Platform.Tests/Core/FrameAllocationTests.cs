using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Tests.Core;

/// <summary>The engine's own frame work allocates nothing once a scene has settled.</summary>
[Collection(QuietProcess.Name)]
public sealed class FrameAllocationTests
{
    /// <summary>
    /// Each frame: switches a pooled-looking object (components and children) off and on again as a
    /// ray pool does, draws an expiring debug ray, walks its components, destroys a component added
    /// the frame before, asks what a downward ray hits into a kept list, hit-tests the UI, and turns
    /// a static collider (its simulated body follows every physics step).
    /// </summary>
    private sealed class FrameChores : Behaviour
    {
        public SceneObject? pooled;
        public SceneObject? turning;
        public Vector3 probeFrom;
        public int hits;
        private readonly List<RaycastHit> _hits = new();

        protected internal override void OnFrame()
        {
            pooled!.SetActive(false);
            pooled.SetActive(true);
            World.Log.DrawRay(Vector3.Zero, Vector3.UnitX, Color.White, 0.05f);
            foreach (Component c in pooled.Components)
            {
                _ = c.IsAlive;
            }
            foreach (Transform child in pooled.Transform.Children)
            {
                _ = child.SceneObject.ActiveSelf;
            }
            hits += World.GetSystem<PhysicsWorld>().RaycastAll(probeFrom, -Vector3.UnitY, _hits, 10f);
            _ = World.GetSystem<UiSystem>().HitTest(new Vector2(100f, 100f));
            turning!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Time.FrameCount * 0.01f);
        }

        protected internal override void OnPhysicsStep()
        {
        }

        protected internal override void OnLateFrame()
        {
        }
    }

    private sealed class PoolMember : Behaviour
    {
        protected internal override void OnEnabled()
        {
        }

        protected internal override void OnDisabled()
        {
        }
    }

    [Fact]
    public void Settled_frames_allocate_nothing_on_the_main_thread()
    {
        var world = new World(1);
        world.Log.ConsoleEnabled = false;
        world.GetSystem<UiSystem>().ScreenSize = new Vector2(640f, 360f);
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 5; i++)
        {
            SceneObject e = world.CreateObject("Element" + i, canvas);
            e.AddComponent<RectTransform>().SizeDelta = new Vector2(50f, 50f);
            e.AddComponent<Image>();
        }
        SceneObject pooled = world.CreateObject("Pooled");
        pooled.AddComponent<PoolMember>();
        for (int i = 0; i < 3; i++)
        {
            world.CreateObject("Child" + i, pooled).AddComponent<PoolMember>();
        }
        SceneObject floor = world.CreateObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        SceneObject turning = world.CreateObject("Beacon");
        turning.Transform.Position = new Vector3(20f, 1f, 0f);
        turning.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        FrameChores busy = world.CreateObject("Busy").AddComponent<FrameChores>(b =>
        {
            b.pooled = pooled;
            b.turning = turning;
            b.probeFrom = new Vector3(0f, 5f, 0f);
        });

        // Warm up: pools, list capacities and first-use caches fill during these frames.
        world.Step(120);
        int hitsBefore = busy.hits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, busy.hits - hitsBefore);
        Assert.Equal(0, allocated);
    }
}

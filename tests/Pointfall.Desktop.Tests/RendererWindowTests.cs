/*
 * Draws test scenes in a window and checks lighting, culling, layer masks, point colours, resizing
 * and the renderer's use of memory. Most tests build a world, create a host for it, run a frame or
 * two and then compare screenshot pixels or renderer statistics. The cloud test instead keeps
 * replacing objects while the host runs, and the allocation test calls the renderer directly, so
 * that only drawing is measured. Both take their baseline after a warm-up, because first uploads
 * and caches would otherwise count as growth.
 */
using System.Diagnostics;
using System.Numerics;
using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Tests;

public sealed class RendererWindowTests
{
    [WindowFact]
    public void Lit_textured_box_shows_texture_times_light_in_the_middle()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world, CameraClear.Skybox);
        Texture2D texture = TestScenes.Solid(new Color(0.8f, 0.4f, 0.2f, 1f));
        // Texture and material colour multiply per channel: 0.8 × 1, 0.4 × 0.5 and 0.2 × 1 give
        // the (0.8, 0.2, 0.2) expected below.
        TestScenes.Box(world, new Vector3(0f, 0f, 3f), new Material { MainTexture = texture, Color = new Color(1f, 0.5f, 1f, 1f) });
        // A directional light along +z hits the box's near face head-on: lighting factor exactly 1.
        SceneObject sun = world.CreateObject("Sun");
        Light l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        // Behind the camera: skipped before any draw call.
        TestScenes.Box(world, new Vector3(0f, 0f, -3f), new Material());
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(2);
        Screenshot shot = host.CaptureScreenshot();
        // The box behind the camera is skipped in both frames, yet 1 is expected: this figure
        // covers one frame and is not a running total.
        Assert.Equal(1, host.Renderer!.Stats.Culled);

        TestScenes.AssertNear(new Color(0.8f, 0.2f, 0.2f, 1f), shot.GetPixel(shot.Width / 2, shot.Height / 2));
        // The sky around the box is dark, not the clear colour and not the box.
        Color corner = shot.GetPixel(2, 2);
        Assert.True(corner.R < 0.1f && corner.G < 0.1f && corner.B < 0.1f, $"sky at the corner is {corner}");
    }

    /// <summary>
    /// A negative scale on one axis reverses the winding of the triangles. A renderer that kept the
    /// same front-face rule would then cull the near face and show the inside of the far one. The
    /// scale of 1 is the control case.
    /// </summary>
    [WindowTheory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_mirrored_box_still_shows_its_outside(float scaleX)
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world);
        SceneObject box = TestScenes.Box(world, new Vector3(0f, 0f, 3f), new Material());
        box.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
        // Light along +z: the outside of the near face is fully lit, the inside of the far face is not.
        world.CreateObject("Sun").AddComponent<Light>().Type = LightType.Directional;
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        TestScenes.AssertNear(new Color(1f, 1f, 1f, 1f), shot.GetPixel(shot.Width / 2, shot.Height / 2));
    }

    [WindowFact]
    public void Back_faces_are_culled_so_the_inside_of_a_box_is_not_drawn()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world);
        // The camera sits inside a big box: every face turns its outside away, so nothing shows.
        SceneObject box = TestScenes.Box(world, Vector3.Zero, new Material { Unlit = true });
        box.Transform.LocalScale = new Vector3(10f, 10f, 10f);
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        TestScenes.AssertNear(new Color(0f, 0f, 0f, 1f), shot.GetPixel(shot.Width / 2, shot.Height / 2));
    }

    [WindowFact]
    public void Points_only_camera_shows_the_point_colours_on_black_and_nothing_else()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        // The mask holds only bit 7, so the camera draws layer 7 and leaves out layer 0. The cloud
        // must be on layer 7 for its colours to appear.
        TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        // A bright box on layer 0 right in front of the camera must not appear.
        TestScenes.Box(world, new Vector3(0f, 0f, 4f), new Material { Unlit = true });
        // Three bands of dots: an over-bright red (saturates), green, and blue at half alpha (fades).
        Color[] palette = [new Color(2f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 1f), new Color(0f, 0f, 1f, 0.5f)];
        var pos = new List<Vector3>();
        var col = new List<Color>();
        for (int band = 0; band < 3; band++)
        {
            for (int y = -5; y <= 5; y++)
            {
                for (int k = 0; k < 4; k++)
                {
                    // Bands start at x = -2, 0 and 2, and each is four dots wide at 0.25 spacing,
                    // so the first ends at -1.25. The 1.25 gap keeps dots of different colours
                    // from mixing. Eleven rows of four make 44 dots a band.
                    pos.Add(new Vector3(-2f + band * 2f + k * 0.25f, y * 0.25f, 6f));
                    col.Add(palette[band]);
                }
            }
        }
        TestScenes.Cloud(world, pos.ToArray(), col.ToArray(), 4f);
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(2);
        Screenshot shot = host.CaptureScreenshot();

        // What the palette turns into on screen: red 2 is clamped to 1, and blue at half alpha
        // over black becomes 0.5.
        Color[] shown = [new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 1f), new Color(0f, 0f, 0.5f, 1f)];
        int[] seen = new int[3];
        int black = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                Color c = shot.GetPixel(x, y);
                if (c.R < 0.01f && c.G < 0.01f && c.B < 0.01f)
                {
                    black++;
                    continue;
                }
                // Every pixel that is not black must match one expected colour within 0.02, so
                // softened dot edges or stray geometry fail the test as well as wrong colours.
                int match = Array.FindIndex(shown, s => MathF.Abs(s.R - c.R) < 0.02f && MathF.Abs(s.G - c.G) < 0.02f && MathF.Abs(s.B - c.B) < 0.02f);
                Assert.True(match >= 0, $"pixel ({x}, {y}) is {c}, which is neither black nor a point colour");
                seen[match]++;
            }
        }
        // Asks for at least 4 pixels for each of a band's 44 dots, 176 per colour.
        Assert.All(seen, n => Assert.True(n >= 44 * 4, $"a colour covers only {n} pixels"));
        Assert.True(black > shot.Width * shot.Height / 2);
    }

    /// <summary>
    /// With true the test destroys each mesh itself. With false only the object goes, and the
    /// renderer has to release the buffers of meshes that are no longer drawn.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Creating_and_removing_ten_thousand_clouds_keeps_gpu_buffers_and_memory_bounded(bool destroyMeshes)
    {
        var world = new World(7);
        TestScenes.Plain(world);
        TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        using DesktopHost host = TestScenes.Host(world, 160, 120);
        // A short window lets eviction take effect many times within the 100 frames, and well
        // before the baseline is taken.
        host.Renderer!.EvictAfterFrames = 3;
        var rng = new Random(3);
        var live = new List<SceneObject>();
        int baseBuffers = 0;
        long baseMemory = 0;
        const int perFrame = 100, frames = 100;
        for (int f = 0; f < frames; f++)
        {
            foreach (SceneObject old in live)
            {
                // The mesh is reached through the object's component, so it is fetched before the
                // object is destroyed.
                Mesh m = old.GetComponent<MeshFilter>()!.SharedMesh!;
                world.Destroy(old);
                if (destroyMeshes)
                {
                    m.Destroy();
                }
            }
            live.Clear();
            for (int i = 0; i < perFrame; i++)
            {
                var p = new Vector3[300];
                var c = new Color[300];
                for (int k = 0; k < 300; k++)
                {
                    p[k] = new Vector3(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 3f - 1.5f, 5f);
                    c[k] = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1f);
                }
                live.Add(TestScenes.Cloud(world, p, c, 2f));
            }
            host.RunFrame();
            // The twentieth frame is the baseline: 2,000 clouds have passed through and eviction
            // is under way. The 80 frames left add the 8,000 clouds that the memory limit below is
            // measured against.
            if (f == 19)
            {
                baseBuffers = host.Renderer.Stats.LiveBuffers;
                baseMemory = Settle();
            }
        }
        // This counter adds up over the whole run: 100 frames of 100 clouds make 10,000, so each
        // cloud is uploaded once, neither skipped nor sent again.
        Assert.Equal(frames * perFrame, (int)host.Renderer.Stats.MeshUploads);
        // Each frame holds at most the clouds of this frame and those still inside the eviction window.
        Assert.InRange(host.Renderer.Stats.LiveBuffers, 1, baseBuffers + perFrame);
        Assert.True(host.Renderer.Stats.GpuBytes < 16L * 1024 * 1024, $"GPU bytes {host.Renderer.Stats.GpuBytes}");
        long growth = Settle() - baseMemory;
        // 8,000 leaked clouds would hold over 60 MB of vertex data alone.
        Assert.True(growth < 40L * 1024 * 1024, $"process memory grew by {growth / 1024 / 1024} MB");
    }

    [WindowFact]
    public void Resizing_the_window_changes_the_screenshot_size()
    {
        var world = new World(1);
        TestScenes.Camera(world, CameraClear.Skybox);
        using DesktopHost host = TestScenes.Host(world, 320, 240);
        host.RunFrames(1);
        Screenshot before = host.CaptureScreenshot();
        host.Resize(400, 300);
        // A frame is drawn after the resize so that the second screenshot shows a picture made at
        // the new size.
        host.RunFrames(1);
        Screenshot after = host.CaptureScreenshot();
        Assert.Equal((320, 240), (before.Width, before.Height));
        Assert.Equal((400, 300), (after.Width, after.Height));
    }

    [WindowFact]
    public void Drawing_a_frame_allocates_nothing_once_meshes_are_uploaded()
    {
        var world = new World(1);
        Scenes.ShowcaseScene.Build(world);
        using DesktopHost host = TestScenes.Host(world, 64, 36);
        Rendering.GlRenderer r = host.Renderer!;
        // Ten unmeasured frames let uploads and other first-use allocations happen before the
        // counter is read.
        for (int i = 0; i < 10; i++)
        {
            r.Render(world, 64, 36);
        }
        // The counter covers this thread only and is not lowered by collections, so a single
        // object allocated in any of the 50 frames makes the difference non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            r.Render(world, 64, 36);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: drawing nothing would also allocate nothing.
        Assert.True(r.Stats.DrawCalls > 5 && r.Stats.PointsDrawn > 0);
    }

    /// <summary>
    /// Returns the process's working set after a full clean-up, so native memory counts as well as
    /// the managed heap. The second collection frees objects that the first one only queued for
    /// finalisation.
    /// </summary>
    private static long Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }
}

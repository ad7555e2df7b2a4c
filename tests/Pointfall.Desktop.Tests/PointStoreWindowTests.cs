/*
 * Renders clouds of coloured points through a real host and judges the renderer's point store by
 * screenshots and by its counters. Patch and Sweep build the clouds on layer 7, the only layer in
 * the cameras' mask, and Count, Lit and MeanDifference turn screenshots into numbers. A test
 * changes the scene, runs a frame so the renderer takes the change in, and only then reads Stats,
 * PointStore or pixels. The cases cover culling, removal, moving clouds, allocation, refilled
 * meshes, thinning of far points, the fade and shuffled chunks.
 */
using System.Numerics;
using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Tests;

/// <summary>The renderer's point store seen through real pixels: culling, removal out of turn, moving clouds.</summary>
public sealed class PointStoreWindowTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Builds a flat cloud facing along z, scattered at random within half of the centre on x and
    /// y. With a parent, the points are placed in that parent's space and follow it.
    /// </summary>
    private static SceneObject Patch(World world, Material material, Vector3 centre, Vector2 half, Color colour, int count = 400, SceneObject? parent = null)
    {
        // The seed depends only on the arguments, so runs repeat exactly: 400 points at x = -1.5
        // give 400 - 15 = 385. Patches with the same count and x share the same scatter.
        var rng = new Random(count + (int)(centre.X * 10f));
        var p = new Vector3[count];
        var c = new Color[count];
        for (int i = 0; i < count; i++)
        {
            // NextSingle lies in [0, 1), so each offset falls between -half and +half.
            p[i] = centre + new Vector3((rng.NextSingle() * 2f - 1f) * half.X, (rng.NextSingle() * 2f - 1f) * half.Y, 0f);
            c[i] = colour;
        }
        SceneObject o = world.CreateObject("Points Cloud", parent);
        // Must match the bit 1 << 7 in the camera masks, or the cloud would not be drawn at all.
        o.Layer = 7;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Points(p, c);
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }

    /// <summary>
    /// Unlit, so that a dot's pixels keep the colour of its point, which Count needs to tell the
    /// clouds apart.
    /// </summary>
    private static Material Dots()
    {
        var m = new Material { Unlit = true };
        m.SetFloat("_PointSize", 3f);
        return m;
    }

    /// <summary>Pixels of roughly <paramref name="colour"/> in the column band [x0, x1) of the shot.</summary>
    private static int Count(Screenshot shot, Color colour, int x0, int x1)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color c = shot.GetPixel(x, y);
                // All three channels must be within 0.1. A red dot blended half into black has R =
                // 0.5 and is not counted, so the totals are on the low side.
                if (MathF.Abs(c.R - colour.R) < 0.1f && MathF.Abs(c.G - colour.G) < 0.1f && MathF.Abs(c.B - colour.B) < 0.1f)
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void Only_the_parts_of_a_wide_cloud_in_view_are_drawn_and_they_still_show()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        // One cloud 120 m wide, 10 m ahead: a single box around it would hold the whole view.
        Patch(world, Dots(), new Vector3(0f, 0f, 10f), new Vector2(60f, 3f), Green, count: 24000);
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(1);
        RendererStats stats = host.Renderer!.Stats;
        Screenshot shot = host.CaptureScreenshot();

        // The lower bound stops an empty picture from passing as perfect culling; the upper one
        // asks for fewer than 8000 points.
        Assert.True(stats.PointsDrawn > 0 && stats.PointsDrawn < 24000 / 3, $"drew {stats.PointsDrawn} of 24000 points");
        Assert.True(stats.PointChunksCulled > 0);
        // Splitting the cloud into chunks must not cost a draw call per visible chunk.
        Assert.True(stats.DrawCalls <= 3, $"{stats.DrawCalls} draw calls");
        // Every part of the view that holds points still shows them.
        int third = shot.Width / 3;
        // Count excludes x1, so neighbouring thirds share no column. If the width isn't a multiple
        // of three, the last one or two columns go unchecked.
        Assert.All([0, 1, 2], k => Assert.True(Count(shot, Green, k * third, (k + 1) * third) > 200, $"third {k} shows too few dots"));
    }

    [WindowFact]
    public void A_cloud_removed_out_of_turn_disappears_and_the_last_one_gives_the_memory_back()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        Camera cam = TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        // The clouds together span x 0.3 to 3.7 and y 1.2 to 2.8, so looking from (2, 2) centres
        // all three in the view.
        cam.Transform.Position = new Vector3(2f, 2f, 0f);
        Material dots = Dots();
        // Three clouds inside one 4 m cell of the store, so they share its chunk, left to right.
        SceneObject a = Patch(world, dots, new Vector3(0.8f, 2f, 6f), new Vector2(0.5f, 0.8f), Red, count: 300);
        SceneObject b = Patch(world, dots, new Vector3(2f, 2f, 6f), new Vector2(0.5f, 0.8f), Green, count: 300);
        SceneObject c = Patch(world, dots, new Vector3(3.2f, 2f, 6f), new Vector2(0.5f, 0.8f), Blue, count: 300);
        using DesktopHost host = TestScenes.Host(world);
        GlRenderer r = host.Renderer!;
        // Taken before the first frame, while no points are stored, as the level that memory must
        // return to at the end.
        long bytesBefore = r.Stats.GpuBytes;
        host.RunFrames(1);
        Assert.Equal(1, r.PointStore!.ChunksInUse);
        int w = host.Width;
        Screenshot shot = host.CaptureScreenshot();
        Assert.True(Count(shot, Green, 0, w) > 200);

        // The middle cloud was neither first nor last into the chunk, so its removal leaves a hole
        // between points that must survive.
        world.Destroy(b);
        host.RunFrames(1);
        shot = host.CaptureScreenshot();
        Assert.Equal(0, Count(shot, Green, 0, w));
        Assert.True(Count(shot, Red, 0, w) > 200 && Count(shot, Blue, 0, w) > 200);
        Assert.Equal(600, r.Stats.StoredPoints);

        world.Destroy(a);
        world.Destroy(c);
        host.RunFrames(1);
        // Compared as one tuple, so a failure shows chunks, pages and points together.
        Assert.Equal((0, 0, 0L), (r.PointStore.ChunksInUse, r.PointStore.Pages, r.Stats.StoredPoints));
        Assert.Equal(bytesBefore, r.Stats.GpuBytes);
        Assert.Equal(0, Count(host.CaptureScreenshot(), Blue, 0, w));
    }

    [WindowFact]
    public void A_cloud_riding_a_moving_object_draws_where_the_object_is_and_stays_there_once_it_settles()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        // The wall starts at the origin without rotation, so the patch's local position is also
        // its first world position, in the left half of the view.
        SceneObject wall = world.CreateObject("Falling Wall");
        Patch(world, Dots(), new Vector3(-1.5f, 0f, 6f), new Vector2(0.4f, 0.8f), Red, parent: wall);
        using DesktopHost host = TestScenes.Host(world);
        int w = host.Width;
        host.RunFrames(1);
        Assert.True(Count(host.CaptureScreenshot(), Red, 0, w / 2) > 300);

        // The wall slides right and tips a little: its points go with it, frame by frame.
        for (int f = 1; f <= 10; f++)
        {
            // By f = 10 the wall has moved 3 m and turned 0.1 rad, which takes the patch from
            // around x = -1.5 to around 1.5. It crosses the middle completely, so red left in the
            // left half would be stale points.
            wall.Transform.Position = new Vector3(0.3f * f, 0f, 0f);
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f * f);
            host.RunFrames(1);
        }
        Screenshot moving = host.CaptureScreenshot();
        Assert.Equal(0, Count(moving, Red, 0, w / 2));
        Assert.True(Count(moving, Red, w / 2, w) > 300);

        // Runs past the renderer's settle count with two frames to spare, so the picture below is
        // drawn after any switch from moving to settled.
        host.RunFrames(GlRenderer.SettleFrames + 2);
        Screenshot settled = host.CaptureScreenshot();
        Assert.Equal(0, Count(settled, Red, 0, w / 2));
        int before = Count(moving, Red, w / 2, w), after = Count(settled, Red, w / 2, w);
        // Some difference is allowed, up to a twentieth of the moving count: 1000 red pixels may
        // change by 50.
        Assert.True(System.Math.Abs(before - after) <= before / 20, $"{before} red pixels while moving, {after} once settled");
    }

    [WindowFact]
    public void Clouds_arriving_and_leaving_every_frame_cost_the_renderer_no_allocation()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        Material dots = Dots();
        using DesktopHost host = TestScenes.Host(world, 64, 48);
        GlRenderer r = host.Renderer!;
        // First in, first out, so the cloud that leaves is the oldest one.
        var live = new Queue<SceneObject>();
        long allocated = 0;
        // The queue fills in the first 40 frames, after which one cloud leaves and one arrives per
        // frame. Only frames 60 to 119 are measured, so buffers that grow during the warm-up don't
        // count.
        for (int f = 0; f < 120; f++)
        {
            // Oldest out, newest in, as the point budget does once full.
            if (live.Count == 40)
            {
                world.Destroy(live.Dequeue());
            }
            live.Enqueue(Patch(world, dots, new Vector3((f % 9) - 4f, (f % 5) - 2f, 8f + (f % 7)), new Vector2(3f, 2f), Red, count: 300));
            // The world is stepped by hand instead of through the host, so that Render can be
            // called alone between the two readings. What Patch and the game frame allocate falls
            // before the first reading.
            world.RunFrame(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Render(world, 64, 48);
            if (f >= 60)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        Assert.Equal(0, allocated);
        // 40 live clouds of 300 points, so the store holds 12000 and nothing from the clouds
        // destroyed earlier.
        Assert.Equal(40 * 300, r.Stats.StoredPoints);
    }

    [WindowFact]
    public void A_cloud_filled_hand_over_by_hand_over_keeps_one_copy_and_holes_are_left_behind_packed()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        Camera cam = TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        cam.Transform.Position = new Vector3(2f, 2f, 0f);
        Material dots = Dots();
        using DesktopHost host = TestScenes.Host(world);
        GlRenderer r = host.Renderer!;
        int w = host.Width;

        // A cloud the scanner fills in steps: the same mesh handed over again with more points.
        SceneObject filling = Patch(world, dots, new Vector3(0.6f, 2f, 6f), new Vector2(0.3f, 0.8f), Red, count: 100);
        Mesh mesh = filling.GetComponent<MeshFilter>()!.SharedMesh!;
        var rng = new Random(9);
        // Starts from the mesh's own points, so each hand-over contains the earlier ones and adds
        // 100.
        var p = new List<Vector3>(mesh.Vertices);
        var c = new List<Color>(mesh.Colors);
        for (int step = 0; step < 8; step++)
        {
            // The frame runs before the mesh grows, so the renderer stores each version before it
            // is replaced by the next.
            host.RunFrames(1);
            for (int i = 0; i < 100; i++)
            {
                // The new points fill the same rectangle as the first patch, x 0.3 to 0.9 and y
                // 1.2 to 2.8, so the cloud stays within one cell and one chunk.
                p.Add(new Vector3(0.3f + rng.NextSingle() * 0.6f, 1.2f + rng.NextSingle() * 1.6f, 6f));
                c.Add(Red);
            }
            mesh.Vertices = p.ToArray();
            mesh.Colors = c.ToArray();
            // One index per point, in order. It has to be set again after the vertices, or the
            // added points would have no index to draw them.
            mesh.SetIndices(Enumerable.Range(0, p.Count).ToArray(), MeshTopology.Points);
        }
        host.RunFrames(1);
        // 100 points plus 8 × 100 make 900. If the earlier versions had stayed in the store, the
        // sum 100 + 200 + … + 900 would be 4500.
        Assert.Equal((900L, 1), (r.Stats.StoredPoints, r.PointStore!.ChunksInUse));

        // Five more clouds in the same cell; the middle three leave out of turn.
        world.Destroy(filling);
        SceneObject[] row = new SceneObject[5];
        Color[] colours = [Red, Green, Green, Green, Blue];
        for (int k = 0; k < 5; k++)
        {
            // Centres run from x = 0.5 to 3.5 in steps of 0.75. With a half width of 0.25 the row
            // spans 0.25 to 3.75, inside one 4 m cell.
            row[k] = Patch(world, dots, new Vector3(0.5f + k * 0.75f, 2f, 6f), new Vector2(0.25f, 0.8f), colours[k], count: 200);
        }
        host.RunFrames(1);
        // Read just before the removals, so that only a packing they cause can satisfy the check
        // below.
        int compactions = r.PointStore.Compactions;
        world.Destroy(row[1]);
        world.Destroy(row[2]);
        world.Destroy(row[3]);
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        Assert.True(r.PointStore.Compactions > compactions, "the chunk, mostly holes, was not packed");
        Assert.Equal(0, Count(shot, Green, 0, w));
        // Packing moves the survivors' points, so the pixels must show that both outer clouds came
        // through with their colours intact.
        Assert.True(Count(shot, Red, 0, w) > 150 && Count(shot, Blue, 0, w) > 150);
        Assert.Equal(400L, r.Stats.StoredPoints);
    }
    /// <summary>
    /// A square of <paramref name="side"/>² points laid row by row, as a sweep lays them, in clouds of
    /// <paramref name="perCloud"/>; colours ramp with position so a pixel's colour says which dot won it.
    /// </summary>
    private static void Sweep(World world, Material material, Vector3 centre, float half, int side, int perCloud)
    {
        int total = side * side;
        for (int start = 0; start < total; start += perCloud)
        {
            // The last cloud takes what is left when perCloud doesn't divide the total.
            int n = System.Math.Min(perCloud, total - start);
            var p = new Vector3[n];
            var c = new Color[n];
            for (int i = 0; i < n; i++)
            {
                // The index runs over the whole square, so a row can continue from one cloud into
                // the next.
                int k = start + i;
                // Column and row come from the remainder and the integer quotient, and the added
                // half puts the point at the centre of its grid square. With side 200, k = 201 is
                // column 1, row 1, so u = v = 1.5 / 200 = 0.0075.
                float u = (k % side + 0.5f) / side, v = (k / side + 0.5f) / side;
                p[i] = centre + new Vector3((u * 2f - 1f) * half, (v * 2f - 1f) * half, 0f);
                // Red and green start at 0.3 and blue is fixed at 0.5, so even the darkest corner
                // is far above the threshold Lit uses.
                c[i] = new Color(0.3f + 0.7f * u, 0.3f + 0.7f * v, 0.5f, 1f);
            }
            SceneObject o = world.CreateObject("Points Cloud");
            o.Layer = 7;
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Points(p, c);
            o.AddComponent<MeshRenderer>().Material = material;
        }
    }

    private static int Lit(Screenshot shot)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                Color c = shot.GetPixel(x, y);
                // Counts anything brighter than near-black, whatever its colour, so it measures
                // covered area against a black background.
                n += c.R + c.G + c.B > 0.05f ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>Mean of the largest channel difference per pixel, over pixels lit in either shot.</summary>
    private static float MeanDifference(Screenshot a, Screenshot b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // Pixels dark in both shots are left out, otherwise a large background would pull
                // the mean towards zero and hide a real difference.
                if (p.R + p.G + p.B + q.R + q.G + q.B > 0.05f)
                {
                    sum += MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B)));
                    n++;
                }
            }
        }
        // With no lit pixel in either shot the result is 0, the same as for identical pictures, so
        // callers check Lit as well.
        return n == 0 ? 0f : (float)(sum / n);
    }

    [WindowFact]
    public void A_far_dense_patch_draws_a_few_of_its_points_and_looks_as_it_does_with_all_of_them()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        // 40,000 points on a 3 m square 30 m ahead (one 4 m cell), about 25 px across: dozens of dots
        // per pixel. Laid in sweep order, so only a shuffled store gives an even prefix.
        Sweep(world, Dots(), new Vector3(2f, 2f, 30f), 1.5f, side: 200, perCloud: 1000);
        using DesktopHost host = TestScenes.Host(world);
        GlRenderer r = host.Renderer!;
        host.RunFrames(1);
        Screenshot thin = host.CaptureScreenshot();
        // Both counters are copied now because the second render, without thinning, replaces them.
        long drawn = r.Stats.PointsDrawn;
        long thinned = r.Stats.PointsThinned;
        // The same scene is drawn again with thinning off, as the reference picture.
        r.ThinFarPoints = false;
        host.RunFrames(1);
        Screenshot all = host.CaptureScreenshot();

        Assert.Equal(40000L, r.Stats.PointsDrawn);
        Assert.True(drawn < 40000 / 10, $"drew {drawn} of 40000 points");
        // Points left out must be reported as thinned, so the two counts add up to the whole
        // patch.
        Assert.Equal(40000L, drawn + thinned);
        int litAll = Lit(all), litThin = Lit(thin);
        // Makes sure the reference really shows the patch; the relative limit below means little
        // on a handful of pixels.
        Assert.True(litAll > 300, $"the patch covers only {litAll} px");
        // The thinned patch's outermost pixel ring is a little ragged (few dots reach it); inside, every pixel is lit.
        Assert.True(MathF.Abs(litThin - litAll) <= litAll * 0.05f, $"lit pixels {litThin} thinned against {litAll}");
        // The colour ramp climbs about 0.03 per pixel: a pixel won by another dot of the same spot differs
        // by about that, a gap or a missing band of the patch shows as a large difference.
        float difference = MeanDifference(thin, all);
        // The limit is a little over two steps of the ramp, so dots of nearby points may swap but
        // a hole may not show.
        Assert.True(difference < 0.07f, $"mean difference {difference:F3}");
    }

    [WindowFact]
    public void The_point_view_thins_its_round_dots_only_when_asked()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        Camera cam = TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        cam.PointView = true;
        PointViewOptions pv = world.GetSystem<RenderScene>().PointView;
        // At 0 no point counts as past the fade, so the patch 30 m away is kept and only thinning
        // can change the numbers.
        pv.FadeDistance = 0f;
        Sweep(world, Dots(), new Vector3(2f, 2f, 30f), 1.5f, side: 200, perCloud: 1000);
        using DesktopHost host = TestScenes.Host(world);
        GlRenderer r = host.Renderer!;
        host.RunFrames(1);
        // The same dense patch that thins in an ordinary camera is drawn in full here until the
        // option is switched on.
        Assert.Equal((40000L, 0L), (r.Stats.PointsDrawn, r.Stats.PointsThinned));
        pv.ThinFarPoints = true;
        host.RunFrames(1);
        Assert.True(r.Stats.PointsDrawn < 40000 / 10 && r.Stats.PointsDrawn + r.Stats.PointsThinned == 40000, $"drew {r.Stats.PointsDrawn}");
    }

    [WindowFact]
    public void Points_wholly_past_the_fade_are_left_out_of_the_point_view_without_changing_a_pixel()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        Camera cam = TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        cam.PointView = true;
        // The red patch at 5 m lies within the fade distance and the green one at 20 m wholly
        // beyond it.
        world.GetSystem<RenderScene>().PointView.FadeDistance = 12f;
        Patch(world, Dots(), new Vector3(-1f, 0f, 5f), new Vector2(0.8f, 0.8f), Red, count: 500);
        Patch(world, Dots(), new Vector3(1f, 0f, 20f), new Vector2(3f, 2f), Green, count: 3000);
        using DesktopHost host = TestScenes.Host(world);
        GlRenderer r = host.Renderer!;
        host.RunFrames(1);
        Screenshot left = host.CaptureScreenshot();
        long drawn = r.Stats.PointsDrawn;
        // Switching this off also brings back the points past the fade, which is why the second
        // frame draws all 3500 and not just the red 500.
        r.ThinFarPoints = false;
        host.RunFrames(1);
        Screenshot all = host.CaptureScreenshot();

        Assert.Equal((500L, 3500L), (drawn, r.Stats.PointsDrawn));
        // Rules out two black pictures, for which the difference below would be zero as well.
        Assert.True(Lit(left) > 200);
        // Exact equality is meant: the green points are drawn in the second shot but have faded to
        // black, so leaving them out can't change a pixel.
        Assert.Equal(0f, MeanDifference(left, all));
    }

    [WindowFact]
    public void A_shuffled_chunk_gives_back_exactly_the_cloud_that_leaves_and_takes_newcomers_in()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        Material dots = Dots();
        using DesktopHost host = TestScenes.Host(world);
        GlRenderer r = host.Renderer!;
        int w = host.Width;

        // 700 + 324 points fill one chunk of one cell, which is then shuffled.
        SceneObject red = Patch(world, dots, new Vector3(1f, 1f, 6f), new Vector2(0.9f, 0.9f), Red, count: 700);
        SceneObject green = Patch(world, dots, new Vector3(2.5f, 1f, 6f), new Vector2(0.9f, 0.9f), Green, count: 324);
        host.RunFrames(1);
        // MixedChunks counts the chunk as shuffled, so the removal below has to work on points
        // that no longer lie cloud by cloud.
        Assert.Equal((1, 1), (r.PointStore!.ChunksInUse, r.PointStore.MixedChunks));

        world.Destroy(green);
        host.RunFrames(1);
        // 200 points fit into the room the 324 green ones gave back, so 700 + 200 = 900 still take
        // a single chunk.
        Patch(world, dots, new Vector3(3f, 2.5f, 6f), new Vector2(0.6f, 0.6f), Blue, count: 200);
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        // Stored and drawn totals must agree: a larger drawn count would mean slots of the
        // departed cloud are still being drawn.
        Assert.Equal((900L, 900L, 1, 1), (r.Stats.StoredPoints, r.Stats.PointsDrawn, r.PointStore.ChunksInUse, r.PointStore.MixedChunks));
        Assert.Equal(0, Count(shot, Green, 0, w));
        Assert.True(Count(shot, Red, 0, w) > 400 && Count(shot, Blue, 0, w) > 150);

        // Now the older cloud leaves, which checks that the newcomer's points are still told apart
        // from it within the shared chunk.
        world.Destroy(red);
        host.RunFrames(1);
        shot = host.CaptureScreenshot();
        Assert.Equal((200L, 200L), (r.Stats.StoredPoints, r.Stats.PointsDrawn));
        Assert.Equal(0, Count(shot, Red, 0, w));
        Assert.True(Count(shot, Blue, 0, w) > 150);
    }
}

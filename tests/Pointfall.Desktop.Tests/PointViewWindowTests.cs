/*
 * Renders flat squares of dots through a camera in point view and judges the result by the colour
 * and brightness of screenshot pixels. A test builds a new World, lets ViewCamera set the point
 * view options, adds dots with Square, runs one frame in a host and takes a screenshot. Two tests
 * work out where a square lands on screen from a half field of view of 30 degrees and sample there
 * with Brightest; the eye-dome test adds up the brightness of the whole picture. The options
 * belong to the world's RenderScene, so cases with different options use separate worlds.
 */
using System.Numerics;
using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Tests;

/// <summary>The LIDAR camera's point view through real pixels: colouring, distance fade, eye-dome lighting.</summary>
public sealed class PointViewWindowTests
{
    private static readonly Color Grey = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>
    /// The scene is built before the options are fetched from the world's RenderScene. The tests
    /// pass a fade of 0 where fading must not affect the measurement, and they ignore the returned
    /// camera.
    /// </summary>
    private static Camera ViewCamera(World world, PointColouring colouring, float fade, bool edl)
    {
        TestScenes.Plain(world);
        Camera cam = TestScenes.Camera(world, CameraClear.SolidColor, mask: 1 << 7);
        cam.PointView = true;
        PointViewOptions pv = world.GetSystem<RenderScene>().PointView;
        pv.Colouring = colouring;
        pv.FadeDistance = fade;
        pv.EyeDomeLighting = edl;
        return cam;
    }

    /// <summary>A dense square of dots, all of one colour, facing the camera.</summary>
    private static void Square(World world, Vector3 centre, float half, Color colour, int perSide = 40)
    {
        var p = new List<Vector3>();
        var c = new List<Color>();
        for (int i = 0; i < perSide; i++)
        {
            for (int j = 0; j < perSide; j++)
            {
                // Maps an index to -1..1 and scales it by half: with 40 per side, index 0 gives -1
                // and index 39 gives +1, so the outer dots lie on the square's edge. perSide must
                // be at least 2, since 1 would divide 0 by 0.
                p.Add(centre + new Vector3((i / (perSide - 1f) * 2f - 1f) * half, (j / (perSide - 1f) * 2f - 1f) * half, 0f));
                c.Add(colour);
            }
        }
        TestScenes.Cloud(world, p.ToArray(), c.ToArray(), 4f);
    }

    /// <summary>The brightest pixel in a box around (x, y): a dot's centre, away from its darkened rim.</summary>
    private static Color Brightest(Screenshot shot, int x, int y, int r = 6)
    {
        Color best = new(0f, 0f, 0f, 1f);
        for (int yy = y - r; yy <= y + r; yy++)
        {
            for (int xx = x - r; xx <= x + r; xx++)
            {
                Color c = shot.GetPixel(xx, yy);
                if (Luma(c) > Luma(best))
                {
                    best = c;
                }
            }
        }
        // A black box means no dots were found there; stopping here keeps a later comparison from
        // passing against empty background.
        Assert.True(Luma(best) > 0.01f, $"no dots around ({x}, {y})");
        return best;
    }

    /// <summary>Mean colour of every pixel in a box around (x, y), black ones included.</summary>
    private static Color Mean(Screenshot shot, int x, int y, int r)
    {
        float sr = 0f, sg = 0f, sb = 0f;
        int n = 0;
        for (int yy = y - r; yy <= y + r; yy++)
        {
            for (int xx = x - r; xx <= x + r; xx++)
            {
                Color c = shot.GetPixel(xx, yy);
                sr += c.R;
                sg += c.G;
                sb += c.B;
                n++;
            }
        }
        return new Color(sr / n, sg / n, sb / n, 1f);
    }

    /// <summary>
    /// Weighted sum of the channels in which green counts most and blue least; Grey gives 0.6
    /// because the weights add up to 1.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [WindowFact]
    public void As_scanned_the_dots_keep_their_colour_and_by_height_the_upper_ones_are_brighter_on_a_ramp_not_grey()
    {
        foreach (PointColouring colouring in new[] { PointColouring.AsScanned, PointColouring.ByHeight })
        {
            var world = new World(1);
            ViewCamera(world, colouring, fade: 0f, edl: false);
            Square(world, new Vector3(0f, 1.2f, 8f), 0.5f, Grey);
            Square(world, new Vector3(0f, -1.2f, 8f), 0.5f, Grey);
            using DesktopHost host = TestScenes.Host(world);
            host.RunFrames(1);
            Screenshot shot = host.CaptureScreenshot();
            int x = shot.Width / 2;
            // Height over depth times tan 30 degrees is the offset as a share of half the picture:
            // 1.2 / (8 * 0.577) is about 0.26. In a picture 720 high that is 93 rows above the
            // middle, row 267, and the lower square mirrors it at row 453.
            int upperY = shot.Height / 2 - (int)(1.2f / (8f * MathF.Tan(30f * MathF.PI / 180f)) * shot.Height / 2f);
            int lowerY = shot.Height - upperY;
            Color upper = Brightest(shot, x, upperY), lower = Brightest(shot, x, lowerY);
            if (colouring == PointColouring.AsScanned)
            {
                TestScenes.AssertNear(Grey, upper, 0.08f);
                TestScenes.AssertNear(Grey, lower, 0.08f);
            }
            else
            {
                // Low end of the ramp is a dark violet, the high end a bright yellow.
                Assert.True(Luma(upper) > Luma(lower) + 0.3f, $"upper {upper}, lower {lower}");
                Assert.True(upper.R > upper.B && lower.B > lower.G, $"upper {upper}, lower {lower}");
            }
        }
    }

    [WindowTheory]
    [InlineData(PointColouring.AsScanned, 20f)]
    [InlineData(PointColouring.ByDistance, 0f)]
    public void Nearer_dots_read_brighter_than_farther_ones(PointColouring colouring, float fade)
    {
        var world = new World(1);
        ViewCamera(world, colouring, fade, edl: false);
        // Both squares look equally large, since 0.4 / 5 and 1.2 / 15 are both 0.08, so their dots
        // are equally dense on screen and depth is what sets them apart.
        Square(world, new Vector3(-1.5f, 0f, 5f), 0.4f, Grey);
        Square(world, new Vector3(4.5f, 0f, 15f), 1.2f, Grey);
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        // Pixels per unit of x / depth. The centres lie at -1.5 / 5 = -0.3 and 4.5 / 15 = 0.3,
        // equally far left and right of the middle.
        float f = shot.Height / 2f / MathF.Tan(30f * MathF.PI / 180f);
        int nearX = shot.Width / 2 + (int)(-1.5f / 5f * f), farX = shot.Width / 2 + (int)(4.5f / 15f * f);
        Color near = Brightest(shot, nearX, shot.Height / 2), far = Brightest(shot, farX, shot.Height / 2);
        Assert.True(Luma(near) > Luma(far) * 1.3f, $"near {near}, far {far}");
    }

    [WindowFact]
    public void Eye_dome_lighting_darkens_where_near_dots_stand_before_far_ones_and_leaves_a_flat_wall_alone()
    {
        static float Total(bool edl, bool layered)
        {
            var world = new World(1);
            ViewCamera(world, PointColouring.AsScanned, fade: 0f, edl);
            Square(world, new Vector3(0f, 0f, 12f), 3f, Grey, perSide: 160);
            if (layered)
            {
                // Rows of small near squares in front of the wall: many edges.
                for (int i = 0; i < 4; i++)
                {
                    for (int j = 0; j < 3; j++)
                    {
                        // Centres fall at x -1.2, -0.4, 0.4, 1.2 and y -0.8, 0, 0.8; squares 0.4
                        // wide leave gaps of 0.4 between them.
                        Square(world, new Vector3(-1.2f + i * 0.8f, -0.8f + j * 0.8f, 4f), 0.2f, Grey, perSide: 16);
                    }
                }
            }
            using DesktopHost host = TestScenes.Host(world);
            host.RunFrames(1);
            Screenshot shot = host.CaptureScreenshot();
            float sum = 0f;
            for (int y = 0; y < shot.Height; y++)
            {
                for (int x = 0; x < shot.Width; x++)
                {
                    sum += Luma(shot.GetPixel(x, y));
                }
            }
            return sum;
        }
        // Each scene is compared with itself, with the lighting as the one difference, so the
        // extra light of the near squares cancels out. The wall may change by 2 percent either
        // way, while the layered scene must lose more than 5 percent.
        float flatOn = Total(true, false), flatOff = Total(false, false);
        float layeredOn = Total(true, true), layeredOff = Total(false, true);
        Assert.True(MathF.Abs(flatOn - flatOff) <= flatOff * 0.02f, $"flat wall: {flatOn} with, {flatOff} without");
        Assert.True(layeredOn < layeredOff * 0.95f, $"layered: {layeredOn} with, {layeredOff} without");
    }
}

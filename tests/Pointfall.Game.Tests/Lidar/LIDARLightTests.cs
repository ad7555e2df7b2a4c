/*
 * Runs a LIDARLight in a headless LidarScene and compares the points it records with angles, cloud
 * sizes and colours worked out by hand. NewLight ties the light to the scene's points controller,
 * and RunSweep then steps the world until scanEnd is set. A new light sweeps without being asked,
 * so walls and settings have to be in place before the first step; setting scan requests a further
 * sweep. Results are read from the scene through AllPoints and CloudSizes, in the order the rays
 * were cast.
 */
using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Lidar;

public class LIDARLightTests
{
    /// <summary>
    /// Degrees per radian (180/π). Most tests multiply the slope x/z by it, without an arctangent:
    /// a ray at −20 degrees meets a wall at z = 10 at x = 10 · −20 / 57.3 ≈ −3.49.
    /// </summary>
    private const float Deg = 57.295776f;

    /// <summary>
    /// The zero normal offset keeps each point on the surface it hit, so its position divided by
    /// its depth gives back the slope of its ray.
    /// </summary>
    private static LIDARLight NewLight(LidarScene s, int pointsCount, Vector2 area, int groupSize)
    {
        LIDARLight light = s.World.CreateObject("Lamp").AddComponent<LIDARLight>();
        light.scr_LIDARPointsController = s.Points;
        light.pointsCount = pointsCount;
        light.areaSize = area;
        light.pointsGroupSize = groupSize;
        light.hitNormalOffset = 0f;
        return light;
    }

    /// <summary>
    /// The limit of 200 frames turns a sweep that never ends into a failed assertion instead of a
    /// hang. No step is taken if scanEnd is already set, so a caller starting another sweep must
    /// step once first.
    /// </summary>
    private static void RunSweep(LidarScene s, LIDARLight light)
    {
        for (int frame = 0; frame < 200 && !light.scanEnd; frame++)
        {
            s.World.Step();
        }
        Assert.True(light.scanEnd);
    }

    [Fact]
    public void A_spot_sweeps_its_rows_from_the_bottom_and_the_tick_after_the_last_row_ends_it()
    {
        var s = new LidarScene();
        s.WallAt(10f);
        // A count of 2 gives 4 rows of 4 rays. The 40 degree width is cut into steps of 10 from
        // −20 and the 20 degree height into steps of 5 from −10, so the far edges at +20 and +10
        // get no ray.
        LIDARLight light = NewLight(s, 2, new Vector2(40f, 20f), 100);
        RunSweep(s, light);

        // Four ticks cast the rows and a fifth finds none left and ends the sweep, after which no
        // call may stay pending.
        Assert.Equal(5, light.Iteration);
        Assert.False(light.IsCallPending("Enlighten"));
        List<(Vector3 p, Color c)> pts = s.AllPoints();
        Assert.Equal(new[] { 16 }, s.CloudSizes());
        float[] rows = [-10f, -5f, 0f, 5f];
        float[] cols = [-20f, -10f, 0f, 10f];
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Vector3 p = pts[r * 4 + c].p;
                Assert.Equal(10f, p.Z, 3);
                Assert.Equal(cols[c], p.X / p.Z * Deg, 2);
                Assert.Equal(rows[r], p.Y / p.Z * Deg, 2);
            }
        }
        Assert.Equal(16, s.Points.pointsCount);
    }

    /// <summary>
    /// Each case splits the same 16 points. Groups are cut by point and not by row: a size of 5
    /// gives 5, 5, 5 and a remainder of 1, although rows hold 4. At 16 the last group is exactly
    /// full, so nothing is left to hand over at the end, and a size of 0 sends each point alone.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 5, 5, 5, 1 })]
    [InlineData(8, new[] { 8, 8 })]
    [InlineData(16, new[] { 16 })]
    [InlineData(100, new[] { 16 })]
    [InlineData(0, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void Points_go_out_in_full_groups_and_the_rest_at_the_end_without_an_empty_cloud(int groupSize, int[] clouds)
    {
        var s = new LidarScene();
        s.WallAt(10f);
        LIDARLight light = NewLight(s, 2, new Vector2(40f, 20f), groupSize);
        RunSweep(s, light);
        Assert.Equal(clouds, s.CloudSizes());

        // A second sweep starts a new group: nothing of the first is handed over again.
        light.scan = true;
        // This step lets the light take up the request and clear scanEnd. Without it RunSweep
        // would see the flag of the first sweep and return at once.
        s.World.Step();
        Assert.False(light.scanEnd);
        RunSweep(s, light);
        Assert.Equal(clouds.Concat(clouds), s.CloudSizes());
        Assert.Equal(32, s.Points.pointsCount);
        Assert.Equal(32, s.AllPoints().Count);
    }

    [Fact]
    public void Starting_a_sweep_while_one_runs_replaces_its_timer()
    {
        var s = new LidarScene();
        s.WallAt(10f);
        // A count of 4 makes 8 rows, so the sweep is still under way after three steps.
        LIDARLight light = NewLight(s, 4, new Vector2(40f, 20f), 1000);
        s.World.Step(3);
        light.scan = true;
        s.World.Step();
        // A second timer left running would advance the same sweep twice as fast.
        Assert.Equal(1, s.World.Timers.PendingCount);
        RunSweep(s, light);
        // Eight rows and the ending tick make 9, so the count began again with the restart instead
        // of carrying on from the rows already cast.
        Assert.Equal(9, light.Iteration);
    }

    /// <summary>
    /// Neither a zero nor a negative speed may stall the timer: the ticks still have to fit into
    /// the frames RunSweep allows.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_scan_speed_of_nothing_still_ticks_every_step_to_the_end(float speed)
    {
        var s = new LidarScene();
        s.WallAt(10f);
        LIDARLight light = NewLight(s, 2, new Vector2(40f, 20f), 100);
        light.scanSpeed = speed;
        RunSweep(s, light);
        Assert.Equal(new[] { 16 }, s.CloudSizes());
    }

    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f);

    /// <summary>
    /// Each expected colour is light × mode factor × f, alpha included. For the material (0.5, 1,
    /// 2, 1) that is (1 · 0.5, 0.5 · 1, 0 · 2, 1) · 0.75 = (0.375, 0.375, 0, 0.75). A tag without
    /// an entry counts as white, and the undefined mode 9 gives the plain light colour.
    /// </summary>
    public static TheoryData<LIDARLight.PointColorMode, bool, string, Color> ColourCases => new()
    {
        // The wall is 5 m away of a 20 m range: f = 0.75.
        { LIDARLight.PointColorMode.LightColor, true, "Untagged", new Color(0.75f, 0.375f, 0f, 0.75f) },
        { LIDARLight.PointColorMode.LightColor, false, "Untagged", Orange },
        { LIDARLight.PointColorMode.HitMaterialColor, true, "Untagged", new Color(0.375f, 0.375f, 0f, 0.75f) },
        { LIDARLight.PointColorMode.HitTagColor, true, "Glass", new Color(0.075f, 0.375f, 0f, 0.375f) },
        { LIDARLight.PointColorMode.HitTagColor, true, "Stone", new Color(0.75f, 0.375f, 0f, 0.75f) },
        { (LIDARLight.PointColorMode)9, true, "Untagged", new Color(0.75f, 0.375f, 0f, 0.75f) },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void The_colour_is_the_light_colour_darkened_by_distance_times_the_mode_factor(LIDARLight.PointColorMode mode, bool dark, string tag, Color expected)
    {
        var s = new LidarScene();
        s.WallAt(5f, tag, material: new Color(0.5f, 1f, 2f, 1f));
        // With no area all 2 × 2 rays go straight ahead, so the four hits share one distance and
        // one expected colour.
        LIDARLight light = NewLight(s, 1, Vector2.Zero, 100);
        light.chosePointColorMode = mode;
        light.DarkFarPoints = dark;
        light.lightColor = Orange;
        // The last exact entry has to win: the first "Glass" would give a red of 0.675 instead of
        // 0.075, and "Glas" checks that part of a name does not match.
        light.tagColor =
        [
            new LIDARLight.TagColor { tag = "Glass", color = new Color(0.9f, 0.9f, 0.9f, 0.9f) },
            new LIDARLight.TagColor { tag = "Glas", color = Color.Red },
            new LIDARLight.TagColor { tag = "Glass", color = new Color(0.1f, 1f, 1f, 0.5f) },
        ];
        RunSweep(s, light);
        List<(Vector3 p, Color c)> pts = s.AllPoints();
        Assert.Equal(4, pts.Count);
        foreach ((Vector3 _, Color c) in pts)
        {
            Assert.Equal(expected.R, c.R, 4);
            Assert.Equal(expected.G, c.G, 4);
            Assert.Equal(expected.B, c.B, 4);
            Assert.Equal(expected.A, c.A, 4);
        }
    }

    [Fact]
    public void Random_colours_are_bright_opaque_hues_darkened_by_distance()
    {
        var s = new LidarScene();
        s.WallAt(5f);
        LIDARLight light = NewLight(s, 3, new Vector2(10f, 10f), 100);
        light.chosePointColorMode = LIDARLight.PointColorMode.RandomColor;
        RunSweep(s, light);
        List<Color> colours = s.AllPoints().Select(static p => p.c).ToList();
        Assert.Equal(36, colours.Count);
        // Among 36 random colours a few may coincide, so the test does not ask for all of them to
        // differ.
        Assert.True(colours.Distinct().Count() > 30);
        foreach (Color c in colours)
        {
            float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
            // The random colour starts with an alpha of 1, so the alpha that comes out is the
            // distance factor itself: about 0.75 for 5 m of 20 m, slightly less for slanted rays.
            // Divided by it, the brightest channel lies between 0.5 and 1.
            float f = c.A;
            Assert.InRange(f, 0.74f, 0.76f);
            Assert.InRange(max, 0.5f * f - 1e-4f, f + 1e-4f);
        }
    }

    [Fact]
    public void Nothing_is_recorded_for_misses_or_null_tagged_colliders_and_the_light_does_not_skip_the_player()
    {
        var s = new LidarScene();
        s.Box(new Vector3(-5f, 0f, 5f), new Vector3(4f, 40f, 1f), tag: "Null");
        s.Box(new Vector3(2.5f, 0f, 5f), new Vector3(3f, 40f, 1f), tag: "Player");
        // The columns lie at −90, −45, 0 and 45 degrees. At the boxes' near face, z = 4.5, the
        // second lands near x = −3.5 on the "Null" box and the fourth near x = 3.5 on the "Player"
        // box; the other two pass beside both. Only points on the player's box may remain.
        LIDARLight light = NewLight(s, 2, new Vector2(180f, 10f), 100);
        RunSweep(s, light);
        List<(Vector3 p, Color c)> pts = s.AllPoints();
        Assert.NotEmpty(pts);
        Assert.All(pts, static p => Assert.InRange(p.p.X, 0.9f, 4.1f));
    }

    [Fact]
    public void A_hit_at_the_full_range_is_black_and_clear()
    {
        var s = new LidarScene();
        s.WallAt(10f);
        LIDARLight light = NewLight(s, 1, Vector2.Zero, 100);
        // The range is a hair longer than the distance, so the ray still reaches the wall while
        // the factor 1 − 10 / 10.0001 is about 0.00001, zero to three decimals.
        light.lightLength = 10.0001f;
        light.chosePointColorMode = LIDARLight.PointColorMode.HitTagColor;
        RunSweep(s, light);
        Assert.All(s.AllPoints(), static p =>
        {
            Assert.Equal(0f, p.c.A, 3);
            Assert.Equal(0f, p.c.R, 3);
        });
    }

    [Fact]
    public void A_point_light_sweeps_the_whole_sphere_in_bands_of_elevation()
    {
        var s = new LidarScene();
        s.Room(5f);
        LIDARLight light = NewLight(s, 2, Vector2.Zero, 100);
        light.lightType = LIDARLight.LightType.Point;
        // The turned light shows that the sphere is laid out in the light's own axes; the inverse
        // rotation below brings each direction back into them.
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        RunSweep(s, light);
        List<(Vector3 p, Color c)> pts = s.AllPoints();
        Assert.Equal(16, pts.Count);
        // Four bands of 45 degrees cover −90 to 90, and each row runs through the middle of its
        // band: −90 + 22.5 = −67.5. Azimuths start at the edge instead, at −180 in steps of 90.
        float[] elevations = [-67.5f, -22.5f, 22.5f, 67.5f];
        float[] azimuths = [-180f, -90f, 0f, 90f];
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Vector3 local = Vector3.Transform(Vector3.Normalize(pts[r * 4 + c].p), Quaternion.Inverse(light.Transform.Rotation));
                Assert.Equal(elevations[r], MathF.Asin(local.Y) * Deg, 2);
                Assert.Equal(azimuths[c], AzimuthDegrees(local, azimuths[c]), 2);
            }
        }
    }

    /// <summary>Azimuth from +z towards +x, unwrapped next to the expected value (±180 are one direction).</summary>
    private static float AzimuthDegrees(Vector3 v, float near)
    {
        // Atan2 may report the direction at −180 as +180. The difference of 360 is then over 180,
        // and taking off one full turn gives −180.
        float a = MathF.Atan2(v.X, v.Z) * Deg;
        return MathF.Abs(a - near) > 180f ? a - 360f * MathF.Sign(a - near) : a;
    }

    [Theory]
    [InlineData("Glass", 0.1f)]
    [InlineData("glass", 1f)]
    [InlineData("", 1f)]
    public void The_tag_table_answers_its_last_exact_entry_or_white(string tag, float red)
    {
        LIDARLight light = new World(1).CreateObject("Lamp").AddComponent<LIDARLight>();
        light.tagColor =
        [
            new LIDARLight.TagColor { tag = "Glass", color = Color.Blue },
            new LIDARLight.TagColor { tag = "Glass", color = new Color(0.1f, 0f, 0f, 1f) },
        ];
        Assert.Equal(red, light.GetTagColor(tag).R);
    }
}

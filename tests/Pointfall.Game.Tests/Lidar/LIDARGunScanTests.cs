/*
 * Drives a GunRig step by step, mostly in front of a wall 5 m away, and checks where the rays
 * land, when points are handed over, and how light, sound and walking speed react. NewRig ends
 * with one idle step, because the gun only performs its scan start after it has been idle. The
 * tests then alternate Scan and Release. Points collect in Pending until a group is large enough
 * to go to the scene's clouds, so many expectations depend on how many rays a row has: twice
 * scanStepCount.
 */
using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Game.Settings;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Lidar;

/// <summary>The scanner's patterns, its scan start and stop, and its hand-overs.</summary>
public class LIDARGunScanTests
{
    /// <summary>
    /// Degrees per radian. The tests compare p.X / p.Z and p.Y / p.Z times this with the scan
    /// angle, without an arctangent, because the gun uses its angles in radians directly as
    /// direction components: 180° gives y/z = π.
    /// </summary>
    private const float Deg = 57.295776f;

    private static GunRig NewRig(LIDARGun.ShootingMode mode = LIDARGun.ShootingMode.squareScan, int stepCount = 80)
    {
        // Near enough that the longest scan direction, (π/2, π, 1) at the top row, reaches it within 20 m.
        var s = new LidarScene();
        s.WallAt(5f);
        var g = new GunRig(s, mode);
        // An offset along the wall's normal would change z but not x and y, and so distort the
        // angles worked out from the point.
        g.Gun.hitNormalOffset = 0f;
        g.Gun.showRays = false;
        g.Gun.scanStepCount = stepCount;
        // This idle step arms the scan start; without it the next Scan would run with the
        // construction values for range and row.
        g.Release();
        return g;
    }

    /// <summary>Scan angles (degrees) of a point on the wall hit from the origin.</summary>
    private static (float h, float v) Angles(Vector3 p) => (p.X / p.Z * Deg, p.Y / p.Z * Deg);

    [Fact]
    public void Without_repeats_the_square_sweep_runs_360_rows_of_160_rays_from_180_down_then_goes_dark_until_release()
    {
        GunRig g = NewRig();
        g.Gun.repeatWhileHeld = false;
        g.Scan();
        Assert.Equal(160, g.Pending.Count);
        for (int i = 0; i < 160; i++)
        {
            (float h, float v) = Angles(g.Pending[i]);
            Assert.Equal(180f, v, 0.01f);
            // The row spans 180° in 160 rays, so neighbours are 180 / 160 = 1.125° apart: ray 0
            // lies at -90°, ray 80 at 0° and ray 159 at 88.875°.
            Assert.Equal(1.125f * (i - 80), h, 0.01f);
        }
        Assert.True(g.Light.Enabled);
        Assert.True(g.Audio.IsPlaying);
        Assert.Equal(0.2f, g.Player.speedMultiplier);
        // The scan's speed of 0.2 times the rig's viscosityMultiplier of 0.5; after the release it
        // is 1 × 0.5.
        Assert.Equal(0.1f, g.Bob.animationSpeedMultiplier, 5);
        Assert.Equal(20f, g.Gun.maxShootDistance);

        g.Scan();
        // scanAngle holds the row to come: rows 180 and 179 have been shot. The first row's 160
        // points were too few for a hand-over, but 320 are enough, so vertex 160 is the first ray
        // of the second row.
        Assert.Equal(178f, g.Gun.scanAngle);
        Assert.Empty(g.Pending);
        Assert.Equal(new[] { 320 }, g.Scene.CloudSizes());
        Assert.Equal(179f, Angles(g.Scene.Points.pointsCloud[0].SharedMesh!.Vertices[160]).v, 0.01f);

        // Together with the two steps above this makes 360 rows, from 180 down to -179. The light
        // is still on because the gun only goes dark in a step that finds the sweep finished.
        g.Scan(358);
        Assert.Equal(360 * 160, g.Scene.Points.pointsCount);
        Assert.Equal(-180f, g.Gun.scanAngle);
        Assert.True(g.Light.Enabled);

        g.Scan(6);
        Assert.Equal(360 * 160, g.Scene.Points.pointsCount);
        Assert.False(g.Light.Enabled);
        Assert.False(g.Audio.IsPlaying);
        // The finished sweep ends light and sound, but the player stays slowed until the scan is
        // released.
        Assert.Equal(0.1f, g.Bob.animationSpeedMultiplier, 5);

        g.Release();
        Assert.Equal(1f, g.Player.speedMultiplier);
        Assert.Equal(0.5f, g.Bob.animationSpeedMultiplier, 5);
        Assert.False(g.Light.Enabled);
    }

    [Fact]
    public void A_new_press_restarts_the_sweep_at_the_top_with_light_and_sound()
    {
        GunRig g = NewRig(stepCount: 2);
        g.Scan(10);
        Assert.Equal(170f, g.Gun.scanAngle);
        g.Release();
        Assert.False(g.Audio.IsPlaying);
        Assert.False(g.Light.Enabled);

        // Points pending from the first press survive the release, so the new row is counted and
        // read from this index on.
        int before = g.Pending.Count;
        g.Scan();
        Assert.True(g.Audio.IsPlaying);
        Assert.True(g.Light.Enabled);
        Assert.Equal(before + 4, g.Pending.Count);
        Assert.All(g.Pending.Skip(before), p => Assert.Equal(180f, Angles(p).v, 2));
    }

    [Fact]
    public void The_F_key_requests_the_scan_while_held()
    {
        GunRig g = NewRig(stepCount: 2);
        g.World.Input.SetKey(Key.F, true);
        // This step only sets the request, since input is read after the physics step; the first
        // row of four rays comes with the next one.
        g.World.Step();
        Assert.True(g.Gun.scan);
        g.World.Step();
        Assert.Equal(4, g.Pending.Count);
        // The step of the release frame runs before its input is read.
        g.World.Input.SetKey(Key.F, false);
        g.World.Step();
        Assert.False(g.Gun.scan);
        Assert.Equal(8, g.Pending.Count);
        g.World.Step();
        Assert.Equal(8, g.Pending.Count);
        // OnShooting sets the same request flag without any key being pressed.
        g.Gun.OnShooting(true);
        Assert.True(g.Gun.scan);
    }

    [Fact]
    public void A_rebound_scan_action_scans_with_its_new_key_only_and_the_binding_outlives_the_world()
    {
        GunRig g = NewRig(stepCount: 2);
        // Binding G to slot 0 replaces F there, so holding F must no longer request a scan.
        g.World.Controls().Bind(GameAction.Scan, 0, InputBinding.Of(Key.G));
        g.World.Input.SetKey(Key.F, true);
        g.World.Step();
        Assert.False(g.Gun.scan);
        g.World.Input.SetKey(Key.G, true);
        g.World.Step();
        Assert.True(g.Gun.scan);

        // The new world shares nothing with the old one but the Settings object, so the binding
        // must have been stored there.
        var restarted = new Platform.Core.World { Settings = g.World.Settings };
        Assert.Equal(InputBinding.Of(Key.G), restarted.Controls().Binding(GameAction.Scan, 0));
        Assert.Equal("G", restarted.Controls().Describe(GameAction.Scan));
    }

    [Fact]
    public void A_locked_scan_runs_without_a_request_and_repeats_its_row()
    {
        GunRig g = NewRig(stepCount: 2);
        // The lock scans while the request flag stays false, and the row never advances: 5 steps
        // of 4 rays all land at 180°.
        g.Gun.lockScan = true;
        g.World.Step(5);
        Assert.False(g.Gun.scan);
        Assert.Equal(20, g.Pending.Count);
        Assert.Equal(180f, g.Gun.scanAngle);
        Assert.All(g.Pending, p => Assert.Equal(180f, Angles(p).v, 2));
        Assert.True(g.Light.Enabled);
    }

    [Fact]
    public void An_error_ends_the_row_after_its_next_shot_and_clears_itself()
    {
        GunRig g = NewRig(stepCount: 4);
        g.Scan();
        Assert.Equal(8, g.Pending.Count);
        // A row here has 8 rays. The error lets only the first one through, at -90°, giving 8 + 1
        // = 9 points. The angle still moves on by one row, and the next row is complete again: 9 +
        // 8 = 17.
        g.Gun.errorScan = true;
        g.Scan();
        Assert.Equal(9, g.Pending.Count);
        Assert.False(g.Gun.errorScan);
        Assert.Equal(-90f, Angles(g.Pending[8]).h, 0.01f);
        Assert.Equal(178f, g.Gun.scanAngle);
        g.Scan();
        Assert.Equal(17, g.Pending.Count);
    }

    [Fact]
    public void A_scan_held_from_the_very_first_step_has_no_scan_start_until_the_gun_was_idle_once()
    {
        // The rig is built by hand because NewRig's idle step would arm the very scan start that
        // must be missing here.
        var s = new LidarScene();
        s.WallAt(5f);
        var g = new GunRig(s);
        g.Gun.hitNormalOffset = 0f;
        g.Gun.showRays = false;
        g.Gun.scanStepCount = 2;
        g.Light.Enabled = false;
        g.Scan(2);
        // No start: dark and silent, the range and the row are the construction values, the player unslowed.
        Assert.False(g.Light.Enabled);
        Assert.False(g.Audio.IsPlaying);
        Assert.Equal(12f, g.Gun.maxShootDistance);
        Assert.Equal(-2f, g.Gun.scanAngle);
        Assert.Equal(1f, g.Player.speedMultiplier);
        // Without a start the sweep begins at the constructed angle 0 instead of 180, so two steps
        // shoot rows 0 and -1 and leave scanAngle at -2.
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, -1f, -1f, -1f, -1f }, g.Pending.Select(p => MathF.Round(Angles(p).v)));

        g.Release();
        g.Scan();
        Assert.True(g.Light.Enabled);
        Assert.True(g.Audio.IsPlaying);
        Assert.Equal(20f, g.Gun.maxShootDistance);
        Assert.Equal(179f, g.Gun.scanAngle);
    }

    [Fact]
    public void A_mode_changed_mid_scan_runs_from_the_next_step_without_its_start_settings()
    {
        GunRig g = NewRig(stepCount: 2);
        g.Scan(3);
        Assert.Equal(177f, g.Gun.scanAngle);
        g.Gun.choseShootingMode = LIDARGun.ShootingMode.spotlight;
        g.Gun.scanIterations = 5f;
        g.Scan();
        // The spotlight's own range of 30 is set only at a scan start, so the square scan's 20
        // stays in force. Three rows of 4 plus 5 spotlight rays make 17 points.
        Assert.Equal(20f, g.Gun.maxShootDistance);
        Assert.Equal(17, g.Pending.Count);

        g.Gun.choseShootingMode = LIDARGun.ShootingMode.squareScan;
        g.Scan();
        // The spotlight step left scanAngle alone, so the square sweep resumes with the row it had
        // reached.
        Assert.Equal(177f, Angles(g.Pending[^1]).v, 0.01f);
        Assert.Equal(176f, g.Gun.scanAngle);
    }

    [Fact]
    public void A_forward_shot_hands_each_hit_over_with_whatever_was_pending()
    {
        // 120 points are below the group size, so they remain pending through the release.
        GunRig g = NewRig(stepCount: 60);
        g.Scan();
        Assert.Equal(120, g.Pending.Count);
        g.Release();
        Assert.Equal(120, g.Pending.Count);
        Assert.Equal(120, g.Gun.pointsInGroupCount);

        g.Gun.choseShootingMode = LIDARGun.ShootingMode.forwardShot;
        g.Scan();
        Assert.Equal(new[] { 121 }, g.Scene.CloudSizes());
        Assert.Equal(100f, g.Gun.maxShootDistance);
        // Older points go first, so the forward hit follows the 120 pending ones at index 120.
        Assert.Equal(new Vector3(0f, 0f, 5f), g.Scene.Points.pointsCloud[0].SharedMesh!.Vertices[120]);
        // Each later hit is handed over in its own step, into the cloud that is being filled.
        g.Scan(2);
        Assert.Equal(new[] { 123 }, g.Scene.CloudSizes());
        Assert.Empty(g.Pending);
        Assert.Equal(123, g.Scene.Points.pointsCount);
    }

    [Fact]
    public void The_spotlight_sprays_its_rays_within_half_its_angle_with_a_fractional_count_rounded_up()
    {
        var s = new LidarScene();
        s.Room(8f);
        var g = new GunRig(s, LIDARGun.ShootingMode.spotlight);
        g.Gun.hitNormalOffset = 0f;
        g.Gun.showRays = false;
        g.Release();
        g.Scan();
        Assert.Equal(30f, g.Gun.maxShootDistance);
        Assert.Equal(80, g.Pending.Count);
        foreach (Vector3 p in g.Pending)
        {
            // Half of the spotlight's angle is 45°, again used in radians as a direction
            // component; the small extra allows for float rounding.
            Assert.InRange(MathF.Abs(p.X / p.Z), 0f, 45f / Deg + 1e-4f);
            Assert.InRange(MathF.Abs(p.Y / p.Z), 0f, 45f / Deg + 1e-4f);
        }
        Assert.True(g.Pending.Select(static p => p.X).Distinct().Count() > 70);

        // A count of 2.5 casts 3 rays, so 80 becomes 83.
        g.Gun.scanIterations = 2.5f;
        g.Scan();
        Assert.Equal(83, g.Pending.Count);
    }

    [Theory]
    [InlineData(0, 0, LIDARGun.ShootingMode.forwardShot, LIDARGun.PointColorMode.LightColor)]
    [InlineData(0, 2, LIDARGun.ShootingMode.spotlight, LIDARGun.PointColorMode.LightColor)]
    [InlineData(1, 2, LIDARGun.ShootingMode.squareScan, LIDARGun.PointColorMode.RandomColor)]
    [InlineData(1, 1, LIDARGun.ShootingMode.squareScan, LIDARGun.PointColorMode.HitMaterialColor)]
    [InlineData(2, 1, LIDARGun.ShootingMode.squareScan, LIDARGun.PointColorMode.LightColor)]
    [InlineData(-1, 1, LIDARGun.ShootingMode.squareScan, LIDARGun.PointColorMode.LightColor)]
    [InlineData(0, 5, (LIDARGun.ShootingMode)5, LIDARGun.PointColorMode.LightColor)]
    public void Settings_choices_set_the_shooting_and_colour_modes_as_they_come(int id, int option,
        LIDARGun.ShootingMode mode, LIDARGun.PointColorMode colour)
    {
        GunRig g = NewRig();
        // Id 0 chooses the shooting mode and id 1 the colour mode; other ids leave both at their
        // defaults. The option is cast to the enum without a range check, so 5 becomes a mode with
        // no name.
        g.Gun.SetOption(id, option);
        Assert.Equal(mode, g.Gun.choseShootingMode);
        Assert.Equal(colour, g.Gun.chosePointColorMode);
    }

    [Fact]
    public void An_unknown_shooting_mode_casts_nothing_but_still_slows_and_sounds()
    {
        GunRig g = NewRig();
        // Mode 5 matches no pattern, yet the scan start still runs its shared part.
        g.Gun.SetOption(0, 5);
        g.Scan(3);
        Assert.Empty(g.Pending);
        Assert.Equal(0, g.Scene.Points.pointsCount);
        Assert.True(g.Audio.IsPlaying);
        Assert.True(g.Light.Enabled);
        Assert.Equal(0.2f, g.Player.speedMultiplier);
    }

    [Fact]
    public void Pending_positions_and_colours_stay_in_step()
    {
        GunRig g = NewRig(stepCount: 7);
        // The error cuts the first row short, a point where the parallel lists and their counter
        // could drift apart.
        g.Gun.errorScan = true;
        g.Scan(3);
        Assert.Equal(g.Gun.positionToWrite.Count, g.Gun.colorsToWrite.Count);
        Assert.Equal(g.Gun.positionToWrite.Count, g.Gun.pointsInGroupCount);
    }

    [Theory]
    [InlineData("Glass", 0.1f)]
    [InlineData("glass", 1f)]
    [InlineData("Stone", 1f)]
    public void The_tag_table_answers_its_last_exact_entry_or_white(string tag, float red)
    {
        GunRig g = NewRig();
        // Before a table is assigned, the lookup already answers white.
        Assert.Equal(Color.White, g.Gun.GetTagColor("Glass"));
        g.Gun.tagColor =
        [
            new LIDARGun.TagColor { tag = "Glass", color = Color.Blue },
            new LIDARGun.TagColor { tag = "Stone ", color = Color.Blue },
            new LIDARGun.TagColor { tag = "Glass", color = new Color(0.1f, 0f, 0f, 1f) },
        ];
        // Red tells the entries apart: 0.1 comes from the last "Glass", 0 would be the first one,
        // and 1 is white. "glass" differs in case and "Stone " has a trailing space, so neither
        // matches.
        Assert.Equal(red, g.Gun.GetTagColor(tag).R);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_group_size_of_nothing_hands_every_step_over_but_never_an_empty_cloud(int groupSize)
    {
        GunRig g = NewRig(stepCount: 2);
        // A limit of zero or less is reached in every step, so 3 steps of 4 points arrive in one
        // cloud of 12. It is also reached with nothing pending, which is why the idle steps below
        // must not add a cloud.
        g.Gun.pointsGroupSize = groupSize;
        g.Scan(3);
        Assert.Empty(g.Pending);
        Assert.Equal(new[] { 12 }, g.Scene.CloudSizes());
        g.Release(5);
        Assert.Equal(new[] { 12 }, g.Scene.CloudSizes());
    }
}

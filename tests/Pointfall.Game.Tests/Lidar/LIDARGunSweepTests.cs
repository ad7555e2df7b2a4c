using System.Numerics;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Lidar;

/// <summary>Holding the scan repeats the square sweep, a tap runs one whole sweep, and each sweep lands between the last one's rays.</summary>
public class LIDARGunSweepTests
{
    /// <summary>A small sweep (12 rows of 4 rays, 180 down to −150 in steps of 30) at a wall 5 m ahead.</summary>
    private static GunRig SmallSweep()
    {
        var s = new LidarScene();
        s.WallAt(5f);
        var g = new GunRig(s);
        g.Gun.showRays = false;
        g.Gun.scanStepCount = 2;
        g.Gun.scanSpeed = 30f;
        g.Audio.Loop = true;
        g.Release();
        return g;
    }

    [Fact]
    public void Holding_the_scan_starts_a_new_sweep_from_the_top_as_each_ends_with_the_hum_running_until_release()
    {
        GunRig g = SmallSweep();
        g.Scan(12);
        Assert.Equal(-180f, g.Gun.scanAngle);
        Assert.Equal(48, g.Scene.Points.pointsCount);

        // The step that finds the sweep complete casts the top row of the next one.
        g.Scan();
        Assert.Equal(150f, g.Gun.scanAngle);
        Assert.Equal(52, g.Scene.Points.pointsCount);
        Assert.True(g.Audio.IsPlaying);
        Assert.True(g.Light.Enabled);

        g.Scan(30);
        Assert.Equal(52 + 30 * 4, g.Scene.Points.pointsCount);
        Assert.True(g.Audio.IsPlaying);

        g.Release();
        Assert.False(g.Audio.IsPlaying);
        Assert.False(g.Light.Enabled);
        Assert.Equal(1f, g.Player.speedMultiplier);
        int held = g.Scene.Points.pointsCount;
        g.Release(20);
        Assert.Equal(held, g.Scene.Points.pointsCount);
    }

    [Theory]
    // A tap of three steps still sweeps all twelve rows, once, and then goes quiet.
    [InlineData(3, 12 * 4)]
    // A press held past the tap time stops where it is released.
    [InlineData(20, 20 * 4)]
    public void A_tap_finishes_one_whole_sweep_and_a_longer_press_stops_on_release(int heldSteps, int points)
    {
        GunRig g = SmallSweep();
        g.Gun.tapSeconds = 0.25f;
        g.Gun.repeatWhileHeld = true;
        g.Scan(heldSteps);
        g.Release(40);
        Assert.Equal(points, g.Scene.Points.pointsCount);
        Assert.False(g.Audio.IsPlaying);
        Assert.False(g.Light.Enabled);
        Assert.Equal(1f, g.Player.speedMultiplier);
    }

    [Fact]
    public void A_key_pressed_and_let_go_within_one_frame_sweeps_once_and_leaves_no_request_on()
    {
        GunRig g = SmallSweep();
        g.Gun.tapSeconds = 0.25f;
        g.World.Input.TapKey(Key.F);
        g.World.Step(40);
        Assert.False(g.Gun.scan);
        Assert.Equal(12 * 4, g.Scene.Points.pointsCount);
        Assert.False(g.Audio.IsPlaying);
    }

    /// <summary>1 cm cells of the points at <paramref name="from"/> and after.</summary>
    private static IEnumerable<Int3> Cells(List<(Vector3 p, Color c)> points, int from, int count) =>
        points.Skip(from).Take(count).Select(static x => new Int3(
            (int)MathF.Floor(x.p.X * 100f), (int)MathF.Floor(x.p.Y * 100f), (int)MathF.Floor(x.p.Z * 100f)));

    [Theory]
    // Shifted sweeps land mostly on spots the first did not cover.
    [InlineData(1f, 0.5f, 1f)]
    // Unshifted, the second sweep repeats the first point for point.
    [InlineData(0f, 0f, 0.01f)]
    public void A_second_sweep_from_the_same_pose_lands_on_new_spots_when_shifted(float jitter, float minNew, float maxNew)
    {
        // The level's sweep (256 rays a row, 3 degrees a step, 120 rows) inside a closed room.
        var s = new LidarScene(seed: 7);
        s.Room(4f);
        var g = new GunRig(s);
        g.Gun.showRays = false;
        g.Gun.scanStepCount = 128;
        g.Gun.scanSpeed = 3f;
        g.Gun.pointsGroupSize = 1;
        g.Gun.sweepJitter = jitter;
        g.Gun.jitterSeed = 11;
        g.Release();

        g.Scan(120);
        Assert.Equal(-180f, g.Gun.scanAngle);
        int first = g.Scene.Points.pointsCount;
        g.Scan(120);
        List<(Vector3 p, Color c)> all = g.Scene.AllPoints();
        int second = all.Count - first;
        Assert.Equal(first, second);

        var held = new HashSet<Int3>(Cells(all, 0, first));
        int fresh = Cells(all, first, second).Count(c => !held.Contains(c));
        Assert.InRange(fresh / (float)second, minNew, maxNew);
    }

    [Fact]
    public void Shifted_rays_stay_within_the_patterns_extents()
    {
        var s = new LidarScene();
        s.WallAt(5f);
        var g = new GunRig(s);
        g.Gun.showRays = false;
        g.Gun.hitNormalOffset = 0f;
        g.Gun.scanStepCount = 8;
        g.Gun.scanSpeed = 10f;
        g.Gun.scanLineAngle = new Vector2(40f, 30f);
        g.Gun.sweepJitter = 1f;
        g.Gun.pointsGroupSize = 1;
        g.Release();
        g.Scan(6 * 5);
        const float deg = 57.295776f;
        List<(Vector3 p, Color c)> all = s.AllPoints();
        Assert.Equal(5 * 6 * 16, all.Count);
        Assert.All(all, x =>
        {
            Assert.InRange(x.p.X / x.p.Z * deg, -20.001f, 20f);
            Assert.InRange(x.p.Y / x.p.Z * deg, -30f, 30.001f);
        });
        // Five sweeps, five different shifts: the first ray of each sweep lands somewhere new.
        Assert.Equal(5, Enumerable.Range(0, 5).Select(k => all[k * 96].p).Distinct().Count());
    }
}

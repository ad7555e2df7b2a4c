using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Game.Settings;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>
/// The game scene in steady play allocates nothing per frame in the program's own loop (input,
/// world, audio) on the thread that runs it; nothing else runs in steady play (no structure is
/// rebuilt), and the test runner's own threads allocate on their own schedule (the benchmarks'
/// frame-allocation probe counts every thread, in a process of its own). Measured: scanning in each
/// pattern with the point budget full (the oldest clouds giving way to new ones), walking and
/// looking, the LIDAR view on and off, the settings screen open. Pressing a key that stores a
/// setting, or opening the screen, may allocate; the frames measured lie between such moments. The
/// HUD clock makes one text a second, so each stretch lies within one second of the clock.
/// </summary>
[Collection(QuietProcess.Name)]
public sealed class SteadyPlayAllocationTests : IDisposable
{
    private const int Budget = 30000;
    private const int Stretch = 45;

    private readonly string _data = Directory.CreateTempSubdirectory("pf-steady-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Steady_play_allocates_nothing_per_frame_in_every_scanning_pattern_and_view()
    {
        using var s = new GameSession(_data, GameScene.Name);
        s.World.Preferences().SetInt(StoredKeys.PointBudget, Budget);
        LIDARPointsController points = s.Find<LIDARPointsController>();
        LIDARGun gun = s.Find<LIDARGun>();
        s.Run(5);
        s.Script("0 key L\n2 keydown F");
        for (int i = 0; i < 3000 && points.pointsCount < Budget; i++)
        {
            s.Run(1);
        }
        Assert.True(points.pointsCount >= Budget * 0.95, $"the budget did not fill: {points.pointsCount} of {Budget}");
        Assert.True(s.Find<ToggleLIDARMode>().IsLidarMode);
        // The sweep goes on over the same view until the clouds given up match the clouds begun.
        s.Run(600);

        var allocated = new List<string>();
        // Each pattern once to meet its first use (its random source, its sound's first start), then measured.
        LIDARGun.ShootingMode[] modes = Enum.GetValues<LIDARGun.ShootingMode>();
        foreach (LIDARGun.ShootingMode mode in modes.Concat(modes))
        {
            gun.choseShootingMode = mode;
            s.Run(60);
            Measure(s, $"scanning ({mode}), LIDAR view", allocated);
        }
        allocated.Clear();
        foreach (LIDARGun.ShootingMode mode in modes)
        {
            gun.choseShootingMode = mode;
            s.Run(60);
            Measure(s, $"scanning ({mode}), LIDAR view", allocated);
        }
        gun.choseShootingMode = LIDARGun.ShootingMode.squareScan;
        s.Run(30);
        // Walking and turning while the sweep goes on, long enough for the clouds of what comes
        // into view to be taken from those given up.
        s.Script("0 keydown W\n" + string.Join('\n', Enumerable.Range(0, 400).Select(static f => $"{f} mousemove 1 0")));
        s.Run(300);
        Measure(s, "walking and scanning, LIDAR view", allocated);
        s.Script("0 keyup W\n0 key L\n2 keydown W");
        s.Run(30);
        Assert.False(s.Find<ToggleLIDARMode>().IsLidarMode);
        Measure(s, "walking, lit view", allocated);
        s.Script("0 keyup W\n0 key Escape");
        s.Run(10);
        Assert.True(s.Find<SettingsScreenToggle>().IsOpen);
        Measure(s, "settings screen open", allocated);

        Assert.True(points.pointsCount >= Budget * 0.95);
        Assert.Empty(allocated);
    }

    /// <summary>Runs <see cref="Stretch"/> frames just after the clock has changed its text, noting any bytes they allocated.</summary>
    private static void Measure(GameSession s, string what, List<string> allocated)
    {
        Pointfall.Platform.UI.Text clock = s.Find<Pointfall.Game.Ambience.Timer>().timetext!;
        string shown = clock.Value;
        for (int i = 0; i < 61 && ReferenceEquals(shown, clock.Value) && s.World.Time.TimeScale > 0f; i++)
        {
            s.Run(1);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Run(Stretch);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes != 0)
        {
            allocated.Add($"{what}: {bytes} bytes over {Stretch} frames");
        }
    }
}

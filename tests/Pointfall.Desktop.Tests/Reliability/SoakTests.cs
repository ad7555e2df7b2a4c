using System.Globalization;
using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;
using Xunit.Abstractions;

namespace Pointfall.Desktop.Tests.Reliability;

/// <summary>
/// Long scripted play of the game scene. No handler throws and nothing is logged as an error; the
/// play really walks, scans in every pattern, fires, strikes, switches LIDAR mode and works the
/// settings screen; the point count stays within its budget plus one cloud; and once the point
/// and part budgets are full, the managed heap (and, with a window, the GPU buffers) stops growing.
/// POINTFALL_SOAK_FRAMES sets a longer run by hand; the default keeps the suite quick.
/// </summary>
public sealed class SoakTests : IDisposable
{
    /// <summary>Three rounds of play, one per scan pattern.</summary>
    private const int DefaultFrames = 3 * SoakPlay.Round + 30;

    /// <summary>Budgets the default run fills in its first half; a longer run keeps the scene's own.</summary>
    private const int QuickPointBudget = 20_000, QuickPartBudget = 6;

    private readonly string _dir = Directory.CreateTempSubdirectory("pf-soak-").FullName;
    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int Frames => int.TryParse(Environment.GetEnvironmentVariable("POINTFALL_SOAK_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
        ? n
        : DefaultFrames;

    private sealed record Sample(long Frame, long HeapBytes, long Points, long Clouds, long Parts, long GpuBuffers);

    [Fact]
    public void Headless_play_logs_no_problem_and_memory_levels_off_once_the_budgets_are_full() =>
        Soak(headless: true, Frames, 1280, 720, pointBudget: Frames == DefaultFrames ? QuickPointBudget : null, partBudget: Frames == DefaultFrames ? QuickPartBudget : null, sampleEvery: 300);

    /// <summary>A software-rendered window is slow, so this run is short, small, and its budgets are tight (the scene's own in a longer run by hand).</summary>
    [WindowFact]
    public void Windowed_play_keeps_the_gpu_buffers_level_once_the_budgets_are_full()
    {
        bool byHand = Frames != DefaultFrames;
        Soak(headless: false, byHand ? Frames : 800, 320, 180, pointBudget: byHand ? null : 6_000, partBudget: byHand ? null : 3, sampleEvery: byHand ? 1_000 : 100);
    }

    private void Soak(bool headless, int frames, int width, int height, int? pointBudget, int? partBudget, int sampleEvery)
    {
        string scriptText = SoakPlay.Script(frames, SoakPlay.OptionCentres(width, height));
        if (Environment.GetEnvironmentVariable("POINTFALL_SOAK_SCRIPT") is { Length: > 0 } scriptOut)
        {
            File.WriteAllText(scriptOut, scriptText);
        }
        var world = new World(seed: 7);
        world.Log.ConsoleEnabled = false;
        using var settings = new SqliteSettingsStore(Path.Combine(_dir, "settings.db"), world.Log);
        world.Settings = settings;
        SoakPlay.LoadGame(world);
        LIDARPointsController points = world.FindComponent<LIDARPointsController>()!;
        VoxelObjectsController controller = world.FindComponent<VoxelObjectsController>()!;
        points.maxPointsCount = pointBudget ?? points.maxPointsCount;
        controller.maxPartsOnScene = partBudget ?? controller.maxPartsOnScene;
        int budget = points.maxPointsCount, cloudBudget = points.maxPointsCloud, parts = controller.maxPartsOnScene;
        LIDARGun gun = world.FindComponent<LIDARGun>()!;
        ToggleLIDARMode mode = world.FindComponent<ToggleLIDARMode>()!;
        SettingsScreenToggle screen = world.FindComponent<SettingsScreenToggle>()!;

        using var host = new DesktopHost(world, new DesktopHostOptions { Headless = headless, Width = width, Height = height, Visible = false, VSync = false, Audio = false, FixedTime = true });
        host.InputScript = InputScript.Parse(scriptText, "soak.txt");
        var samples = new List<Sample>();
        var scanModes = new HashSet<LIDARGun.ShootingMode>();
        var colourModes = new HashSet<LIDARGun.PointColorMode>();
        bool lidarSeen = false, screenSeen = false;
        long maxPoints = 0, maxParts = 0, largestCloud = 0, worstExcess = long.MinValue, maxPending = 0;
        int groups = gun.pointsGroupSize + world.FindComponents<LIDARLight>().Sum(static l => System.Math.Max(1, l.pointsGroupSize));
        float startZ = world.FindComponent<Game.Players.Player>()!.Transform.Position.Z;
        float maxTravel = 0f;
        long heapStart = Heap();
        for (int f = 0; f < frames; f++)
        {
            Assert.True(host.RunFrame(), $"the run stopped at frame {f}");
            long count = points.pointsCount, stored = 0;
            foreach (MeshFilter cloud in points.pointsCloud)
            {
                int n = points.PointCountOf(cloud);
                stored += n;
                largestCloud = System.Math.Max(largestCloud, n);
            }
            maxPoints = System.Math.Max(maxPoints, count);
            worstExcess = System.Math.Max(worstExcess, stored - budget);
            maxPending = System.Math.Max(maxPending, count - stored);
            // The clouds kept stay within the budget and one cloud; the count also holds the points the
            // scanners have recorded but not yet handed over, at most a group or two of each.
            Assert.True(stored <= budget + largestCloud, $"frame {f}: {stored} points in clouds against a budget of {budget} and clouds of up to {largestCloud}");
            Assert.True(count - stored <= 2 * groups, $"frame {f}: {count - stored} points recorded and not handed over, against groups of {groups} in all");
            maxParts = System.Math.Max(maxParts, world.Counters["parts"]());
            scanModes.Add(gun.choseShootingMode);
            colourModes.Add(gun.chosePointColorMode);
            lidarSeen |= mode.IsLidarMode;
            screenSeen |= screen.IsOpen;
            maxTravel = System.Math.Max(maxTravel, System.Math.Abs(world.FindComponent<Game.Players.Player>()!.Transform.Position.Z - startZ));
            if ((f + 1) % sampleEvery == 0)
            {
                samples.Add(new Sample(f + 1, Heap(), count, points.pointsCloud.Count, world.Counters["parts"](), host.Renderer?.Stats.LiveBuffers ?? 0));
            }
        }

        foreach (Sample s in samples)
        {
            _output.WriteLine($"frame {s.Frame}: heap {s.HeapBytes / 1024} KiB, points {s.Points}, clouds {s.Clouds}, parts {s.Parts}, gpu buffers {s.GpuBuffers}");
        }
        _output.WriteLine($"frames {host.FramesRun}; heap at start {heapStart / 1024} KiB, at end {samples[^1].HeapBytes / 1024} KiB; points max {maxPoints} of {budget} (clouds over the budget by at most {worstExcess}, largest cloud {largestCloud}, recorded and not handed over at most {maxPending} of groups of {groups}); clouds max {samples.Max(static s => s.Clouds)} of {cloudBudget}; parts max {maxParts} of {parts}; cpu ms p50 {host.FrameStats.Percentile(50):F2}, p99 {host.FrameStats.Percentile(99):F2}");

        LogEntry[] problems = world.Log.Entries.Where(static e => e.Level == LogLevel.Error).ToArray();
        Assert.True(world.Log.ExceptionCount == 0 && problems.Length == 0, string.Join("\n", problems.Select(static e => e.ToString())));
        Assert.Equal(frames, host.FramesRun);
        Assert.True(maxTravel > 2f, $"the player moved at most {maxTravel} m along z");
        if (frames >= 3 * SoakPlay.Round)
        {
            // Whole rounds: every pattern and colour rule was chosen on the screen, LIDAR mode and
            // the screen were opened and are closed again.
            Assert.Equal(3, scanModes.Count);
            Assert.Equal(3, colourModes.Count);
            Assert.True(lidarSeen && screenSeen && !mode.IsLidarMode && !screen.IsOpen, $"LIDAR mode seen {lidarSeen}, on {mode.IsLidarMode}; screen seen {screenSeen}, open {screen.IsOpen}");
        }
        // The points are held by two budgets, whichever binds first: the point count and the cloud count.
        bool PointsFull(Sample s) => s.Points >= budget * 9 / 10 || s.Clouds >= cloudBudget;
        Assert.True(samples.Any(PointsFull), $"the point budget was not filled: {maxPoints} of {budget}, {samples.Max(static s => s.Clouds)} of {cloudBudget} clouds");
        Assert.True(maxParts >= parts, $"the part budget was not filled: {maxParts} of {parts}");

        // Level off: from the first sample with both budgets full, the heap and the GPU buffers keep
        // within a margin of what they were then.
        int full = samples.FindIndex(s => PointsFull(s) && s.Parts >= parts - 1);
        Assert.True(full >= 0 && full < samples.Count - 2, $"the budgets were full only at sample {full} of {samples.Count}");
        long heapFull = samples.Skip(full).Take(2).Max(static s => s.HeapBytes);
        long heapEnd = samples.Skip(samples.Count - 2).Max(static s => s.HeapBytes);
        Assert.True(heapEnd <= heapFull + heapFull / 5, $"the heap grew from {heapFull / 1024} KiB to {heapEnd / 1024} KiB after the budgets were full");
        if (!headless)
        {
            long buffersFull = samples.Skip(full).Take(2).Max(static s => s.GpuBuffers);
            long buffersEnd = samples.Skip(samples.Count - 2).Max(static s => s.GpuBuffers);
            Assert.True(buffersEnd <= buffersFull + buffersFull / 10 + 8, $"GPU buffers grew from {buffersFull} to {buffersEnd} after the budgets were full");
        }
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

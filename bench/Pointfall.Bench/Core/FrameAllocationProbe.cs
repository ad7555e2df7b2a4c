using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using Pointfall.Desktop;
using Pointfall.Desktop.Scenes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Storage;

namespace Pointfall.Bench.Core;

/// <summary>
/// Bytes allocated per frame in scripted runs of the real game scene, headless with fixed time:
/// the whole program's frame (input, world, audio), every thread, read from the runtime's precise
/// allocation counter around each frame. Two runs: steady play (<c>docs/perf/steady-play.txt</c>:
/// walking, scanning with the budget full, LIDAR view on and off, the settings screen open) and
/// destruction (<c>docs/perf/destruction.txt</c>: a shot every 20 frames, parts breaking out and
/// cleared). Each reports the mean and p99 bytes per frame over its measured window, the frames'
/// CPU times there (the frame thread's; background rebuilds run beside it) and the collections
/// during it. With <c>--types</c> it also lists the types the runtime's allocation
/// sampling saw most during the window (one sample per ~100 KB), which is where to look first.
/// Run: <c>dotnet run -c Release --project bench/Pointfall.Bench -- frame-alloc [--types]</c>.
/// </summary>
internal static class FrameAllocationProbe
{
    public const string Command = "frame-alloc";

    private sealed record ProbeRun(string Name, string Script, int Frames, int MeasureFrom);

    private static readonly ProbeRun[] Runs =
    [
        new("steady play", "docs/perf/steady-play.txt", 4600, 3400),
        new("destruction", "docs/perf/destruction.txt", 3000, 600),
    ];

    public static int Run(string[] args)
    {
        bool types = args.Contains("--types");
        string root = FindRepository();
        foreach (ProbeRun run in Runs)
        {
            Measure(run, root, types);
        }
        return 0;
    }

    private static void Measure(ProbeRun run, string root, bool types)
    {
        string data = Directory.CreateTempSubdirectory("pointfall-probe-").FullName;
        var world = new World();
        world.Log.ConsoleEnabled = false;
        using var settings = new SqliteSettingsStore(DataFolders.SettingsPath(data), world.Log);
        world.Settings = settings;
        var registry = new TypeRegistry();
        registry.Register(typeof(Game.Lidar.LIDARPointsController).Assembly);
        var scenes = new ManagedScenes(world, new AssetStore(Path.Combine(root, "content"), registry, world.Log), DesktopProgram.CodeScenes);
        using var host = new DesktopHost(world, new DesktopHostOptions { Headless = true, FixedTime = true, Audio = false });
        scenes.Load(world, "Game");
        host.FrameStats.Reserve(run.Frames);
        host.InputScript = InputScript.Load(Path.Combine(root, run.Script));
        host.RunFrames(run.MeasureFrom);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        using AllocationSampler? sampler = types ? new AllocationSampler() : null;
        host.RunFrames(run.Frames - run.MeasureFrom);
        long[] window = host.FrameStats.AllocatedBytes.Skip(run.MeasureFrom).ToArray();
        Array.Sort(window);
        double[] cpu = host.FrameStats.CpuMilliseconds.Skip(run.MeasureFrom).ToArray();
        Array.Sort(cpu);
        CultureInfo inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"{run.Name}: frames {run.MeasureFrom}..{run.Frames}: alloc bytes/frame mean {window.Average():F0}, p99 {window[(int)Math.Ceiling(0.99 * window.Length) - 1]}, max {window[^1]}; " +
            $"frame cpu ms p50 {cpu[cpu.Length / 2]:F3}, p99 {cpu[(int)Math.Ceiling(0.99 * cpu.Length) - 1]:F3}, max {cpu[^1]:F3}; " +
            $"gc during the window: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; " +
            $"points {Counter(world, "points")}, parts {Counter(world, "parts")}, bodies made {Counter(world, "bodies_made")}, exceptions {world.Log.ExceptionCount}"));
        if (Environment.GetEnvironmentVariable("PROBE_SLOW") is not null)
        {
            IReadOnlyList<double> all = host.FrameStats.CpuMilliseconds;
            foreach (int i in Enumerable.Range(run.MeasureFrom, all.Count - run.MeasureFrom).OrderByDescending(i => all[i]).Take(12))
            {
                Console.WriteLine(string.Create(inv, $"    frame {i}: {all[i]:F2} ms"));
            }
        }
        if (sampler is not null)
        {
            foreach ((string type, long bytes) in sampler.Top(25))
            {
                Console.WriteLine(string.Create(inv, $"    {bytes / 1024,10} KiB  {type}"));
            }
        }
    }

    private static long Counter(World world, string name) => world.Counters.TryGetValue(name, out Func<long>? read) ? read() : -1;

    private static string FindRepository()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Pointfall.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("Run the probe from inside the repository.");
    }

    /// <summary>Sums the runtime's allocation-tick samples by type name while it lives.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly ConcurrentDictionary<string, long> _bytes = new();

        public IEnumerable<(string Type, long Bytes)> Top(int n) =>
            _bytes.OrderByDescending(static kv => kv.Value).Take(n).Select(static kv => (kv.Key, kv.Value));

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null || e.Payload is null)
            {
                return;
            }
            int amount = e.PayloadNames.IndexOf("AllocationAmount64");
            int type = e.PayloadNames.IndexOf("TypeName");
            if (amount < 0 || type < 0)
            {
                return;
            }
            long bytes = Convert.ToInt64(e.Payload[amount], CultureInfo.InvariantCulture);
            _bytes.AddOrUpdate(e.Payload[type] as string ?? "?", bytes, (_, v) => v + bytes);
        }
    }
}

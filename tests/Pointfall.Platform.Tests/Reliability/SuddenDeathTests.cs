using System.Diagnostics;
using Pointfall.CrashProbe;
using Pointfall.Platform.Storage;
using Xunit.Abstractions;

namespace Pointfall.Platform.Tests.Reliability;

/// <summary>
/// Kills a process with SIGKILL at random moments while it saves a data asset and writes the
/// settings store, over and over; after every kill both files must hold a whole generation, the
/// last one the process reported or the one it was writing, and must open again.
/// </summary>
public sealed class SuddenDeathTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 200;
    private readonly string _dir = Directory.CreateTempSubdirectory("pointfall-kill-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_whole_files_that_open_again()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Pointfall.CrashProbe.dll");
        Assert.True(File.Exists(probe), $"missing {probe}");
        var rng = new Random(20261223);
        int confirmed = 0;
        int killedMidRun = 0;
        for (int round = 0; round < Kills; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(_dir);
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var ready = new ManualResetEventSlim();
            using var progressed = new ManualResetEventSlim();
            using Process p = new() { StartInfo = psi };
            // Output is drained as it comes, so the probe never blocks on a full pipe.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lines.Enqueue(line);
                    if (line.StartsWith("ready ", StringComparison.Ordinal))
                    {
                        ready.Set();
                    }
                    else if (int.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out int _))
                    {
                        progressed.Set();
                    }
                }
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lines.Enqueue("stderr: " + line);
                }
            };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The kill falls at a random moment of the writing, after the round's first whole
            // generation, however fast or loaded the machine is.
            bool started = ready.Wait(TimeSpan.FromSeconds(60));
            bool wrote = started && progressed.Wait(TimeSpan.FromSeconds(60));
            if (wrote)
            {
                Thread.Sleep(rng.Next(0, 30));
            }
            p.Kill();
            p.WaitForExit();
            Assert.True(started, $"round {round}: the probe did not start on what the last kill left: {string.Join(" | ", lines)}");
            Assert.True(wrote, $"round {round}: the probe wrote no whole generation: {string.Join(" | ", lines)}");
            killedMidRun += p.ExitCode != 0 ? 1 : 0;
            // "ready S A": the generations the store and the asset held when the probe started; it then
            // writes max(S, A) + 1, + 2, ... and prints each one once both files hold it.
            int[] start = lines.First(l => l.StartsWith("ready ", StringComparison.Ordinal)).Split(' ').Skip(1)
                .Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            int? last = null;
            foreach (string line in lines)
            {
                if (int.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out int g))
                {
                    last = g;
                }
            }
            confirmed = last ?? confirmed;
            int writing = (last ?? System.Math.Max(start[0], start[1])) + 1;
            CheckWhole(round, last ?? start[1], last ?? start[0], writing);
        }
        Assert.Equal(Kills, killedMidRun);
        output.WriteLine($"{Kills} kills survived; last confirmed generation {confirmed}; " +
                         $"leftover temporary files {Directory.GetFiles(_dir, ".*.tmp").Length}");
        Assert.True(confirmed >= Kills, "every round completes a generation before its kill");
    }

    /// <summary>Each file must hold the generation it held last or the one being written at the kill.</summary>
    private void CheckWhole(int round, int assetBefore, int storeBefore, int writing)
    {
        // The asset: a fresh store must parse it, and every entry must carry the same generation.
        var types = new TypeRegistry();
        types.Register(typeof(ProbeAsset).Assembly);
        ProbeAsset asset = new AssetStore(_dir, types).Load<ProbeAsset>("probe.json");
        Assert.True(asset.generation == assetBefore || asset.generation == writing,
            $"round {round}: the asset holds generation {asset.generation}, expected {assetBefore} or {writing}");
        Assert.Equal(4000, asset.payload.Count);
        Assert.All(asset.payload, v => Assert.Equal(asset.generation, v));

        // The store: opens without being moved aside, and its two keys agree.
        using var store = new SqliteSettingsStore(DataFolders.SettingsPath(_dir));
        Assert.Null(store.MovedAsidePath);
        Assert.False(store.IsMemoryOnly);
        int g = store.GetInt("generation");
        Assert.True(g == storeBefore || g == writing, $"round {round}: the store holds generation {g}, expected {storeBefore} or {writing}");
        string blob = store.GetString("blob");
        if (g > 0)
        {
            Assert.Equal(3000, blob.Length);
            // The blob is written just before the generation: it belongs to a generation from the
            // one the store held to the one being written.
            int written = blob[0] - 'a';
            Assert.True(Enumerable.Range(storeBefore, writing - storeBefore + 1).Any(k => k % 26 == written),
                $"round {round}: blob of {blob[0]} beside generation {g}");
            Assert.All(blob, c => Assert.Equal(blob[0], c));
        }
    }
}

/*
 * Starts the game as a child process with a script that saves again and again, kills it at a
 * random moment and reads the save file back. Parallel workers share out the rounds, each with its
 * own data folder, so a round starts from the file its worker's previous kill left behind.
 * RunAndKill returns once the process is gone, which lets the test read the file without a writer
 * beside it. Failures go into a shared queue; the first one keeps the workers from starting
 * further rounds, and the test asserts on the queue at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Pointfall.Game.Saves;
using Xunit.Abstractions;

namespace Pointfall.Desktop.Tests.Reliability;

/// <summary>
/// Kills the real game with SIGKILL while it saves the whole game over and over (F5 every few
/// frames while shooting, scanning and walking): after every kill the slot's file must be one whole
/// save (its check sum fits and it reads back), the one before the run or one the run wrote.
/// POINTFALL_SAVE_KILLS sets the number of kills.
/// </summary>
public sealed class SaveGameKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Workers = 5;
    private readonly string _dir = Directory.CreateTempSubdirectory("pf-gamekill-").FullName;

    /// <summary>
    /// A folder that cannot be removed must not turn a finished test into a failure.
    /// </summary>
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
    public void Every_kill_while_saving_the_game_leaves_one_whole_save()
    {
        // An unset or unreadable variable gives 40 kills, which is 8 rounds for each of the 5
        // workers.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("POINTFALL_SAVE_KILLS"), out int k) ? k : 40;
        string game = Path.Combine(AppContext.BaseDirectory, "Pointfall.Desktop.dll");
        Assert.True(File.Exists(game), $"missing {game}");
        string script = Path.Combine(_dir, "save.txt");
        // The block closes the writer, so the whole script is on disk before the first game opens
        // it.
        using (var w = new StreamWriter(script))
        {
            // Shots at the house and a scan, so the save holds changed cells, parts and points.
            w.WriteLine("5 keydown D\n117 keyup D\n120 keydown W\n134 keyup W\n150 mousemove 0 110");
            w.WriteLine("170 mousedown left\n172 mouseup left\n182 mousedown left\n184 mouseup left\n190 key L\n195 keydown F");
            // The view turns a little on each frame, and F5 comes on frames divisible by 3, the
            // first being 201.
            for (int f = 200; f < 20_000; f++)
            {
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f} mousemove 2 0"));
                if (f % 3 == 0)
                {
                    w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f} key F5"));
                }
            }
        }

        var failures = new ConcurrentQueue<string>();
        int done = 0, replaced = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            string data = Path.Combine(_dir, "w" + worker.ToString(CultureInfo.InvariantCulture));
            string save = Path.Combine(data, WorldSaves.FolderName, WorldSaveSlots.FileName("slot1_"));
            var rng = new Random(2027 + worker);
            // Rounds are dealt out in strides: worker 1 takes 1, 6, 11 and so on, so no round is
            // run twice.
            for (int round = worker; round < kills && failures.IsEmpty; round += Workers)
            {
                byte[]? before = File.Exists(save) ? File.ReadAllBytes(save) : null;
                (int reported, string log) = RunAndKill(game, script, data, rng);
                // Without a reported save the kill may have come before any saving, so the round
                // would prove nothing.
                if (reported == 0)
                {
                    failures.Enqueue($"round {round}: the game reported no save before the kill: {log}");
                    break;
                }
                if (!File.Exists(save))
                {
                    failures.Enqueue($"round {round}: {reported} saves reported and no save file: {log}");
                    break;
                }
                byte[] after = File.ReadAllBytes(save);
                try
                {
                    // A damaged file shows itself as a WorldSaveException. A file that reads well
                    // but holds no points or no objects is a failure too, since the script is
                    // meant to fill the save.
                    WorldSaveData d = WorldSaveFile.Read(after);
                    if (d.PointCount == 0 || d.Objects.Count == 0)
                    {
                        failures.Enqueue($"round {round}: the save holds no points or objects");
                    }
                }
                catch (WorldSaveException ex)
                {
                    failures.Enqueue($"round {round}: the save left by the kill is not whole: {ex.Message} ({after.Length} bytes)");
                }
                // Only counted for the report, not asserted. A worker's first round on an empty
                // folder has nothing to compare and never counts.
                if (before is not null && !before.AsSpan().SequenceEqual(after))
                {
                    Interlocked.Increment(ref replaced);
                }
                Interlocked.Increment(ref done);
            }
        });
        output.WriteLine($"{done} kills of the game while saving; {replaced} of them after the save had been replaced at least once; " +
                         $"leftover temporary files {Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories).Length}; {watch.Elapsed.TotalSeconds:F0} s");
        // Checked before the count, so a failed round shows its own message and not just a wrong
        // number of kills.
        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures));
        Assert.Equal(kills, done);
    }

    /// <summary>Starts the game on the level, waits for its first reported save, kills it a random moment later.</summary>
    private static (int Reported, string Log) RunAndKill(string game, string script, string data, Random rng)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { game, "--scene", "Game", "--headless", "--fixed-time", "--no-audio", "--frames", "100000",
                     "--input-script", script, "--data-dir", data })
        {
            psi.ArgumentList.Add(a);
        }
        int reported = 0;
        var lines = new ConcurrentQueue<string>();
        using var saved = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        // The handlers run on other threads, hence the concurrent queue, the interlocked counter
        // and the event. A null line marks the end of the stream.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lines.Enqueue(line);
            if (line.StartsWith("SAVE: game saved", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref reported);
                saved.Set();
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
        // Both streams must be drained; a full pipe would block the game in the middle of its run.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The random delay of 0 to 399 ms starts at the first reported save, so start-up time does
        // not matter. After 120 seconds without one the game is killed anyway and the caller sees
        // a count of 0.
        if (saved.Wait(TimeSpan.FromSeconds(120)))
        {
            Thread.Sleep(rng.Next(0, 400));
        }
        p.Kill();
        // Without a time limit this also waits until the redirected output has been read to its
        // end, so the count and the log are final.
        p.WaitForExit();
        return (Volatile.Read(ref reported), string.Join(" | ", lines.TakeLast(8)));
    }
}

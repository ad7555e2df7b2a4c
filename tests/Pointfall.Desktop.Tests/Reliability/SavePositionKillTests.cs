/*
 * Checks that killing the game while it stores the player's position leaves one complete set of
 * values in the settings store. RunToEnd first plays the script without a kill and collects the
 * saves the game reports; that list is the reference for all later rounds. Each worker then
 * repeats three steps on its own data folder: read the slot, let RunAndKill start and kill the
 * game, read the slot again. ParseReport turns output lines into Save values and ReadSlot does the
 * same for the store, so the two can be compared directly. The method rests on the game repeating
 * the same saves on every run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Pointfall.Game.Settings;
using Pointfall.Platform.Storage;
using Xunit.Abstractions;

namespace Pointfall.Desktop.Tests.Reliability;

/// <summary>
/// Kills the real game with SIGKILL while it saves the player's position over and over (F6 every
/// other frame while walking and turning). Fixed-time runs are reproducible, so one uninterrupted
/// run first lists every save the script makes; after each kill the slot must hold the save it held
/// before the run or one of those, never a mixture of two. POINTFALL_SAVE_KILLS sets the number of
/// kills (for a longer soak than the suite's default).
/// </summary>
public sealed class SavePositionKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Workers = 6;
    private readonly string _dir = Directory.CreateTempSubdirectory("pf-savekill-").FullName;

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

    /// <summary>
    /// Compared by value, so a single differing number makes two saves unequal. The default value
    /// stands for a slot that has never been written.
    /// </summary>
    private readonly record struct Save(int Flag, float X, float Y, float Z, float Heading)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Flag}: {X:R} {Y:R} {Z:R} heading {Heading:R})");
    }

    [Fact]
    public void Every_kill_while_saving_leaves_the_slot_holding_one_whole_save()
    {
        // The default of 180 gives each of the 6 workers 30 rounds.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("POINTFALL_SAVE_KILLS"), out int k) ? k : 180;
        string game = Path.Combine(AppContext.BaseDirectory, "Pointfall.Desktop.dll");
        Assert.True(File.Exists(game), $"missing {game}");
        string script = Path.Combine(_dir, "save.txt");
        using (var w = new StreamWriter(script))
        {
            w.WriteLine("0 keydown W");
            // The mouse moves on every frame while W stays down, so that saves differ from one
            // another and a mixture can be noticed. F6 comes on even frames.
            for (int f = 0; f < 2_000; f++)
            {
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f} mousemove 3 0"));
                if (f % 2 == 0)
                {
                    w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f} key F6"));
                }
            }
        }

        // The reference: every save of an uninterrupted run, in order.
        List<Save> reference = RunToEnd(game, script, Path.Combine(_dir, "reference"), frames: 1200);
        Assert.True(reference.Count > 500, $"the reference run reported {reference.Count} saves");
        var whole = reference.ToHashSet();

        var failures = new ConcurrentQueue<string>();
        int done = 0, beyondReported = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            string data = Path.Combine(_dir, "w" + worker.ToString(CultureInfo.InvariantCulture));
            var rng = new Random(2026 + worker);
            for (int round = worker; round < kills && failures.IsEmpty; round += Workers)
            {
                Save before = ReadSlot(data);
                (List<Save> reported, string log) = RunAndKill(game, script, data, rng);
                Save after = ReadSlot(data);
                if (reported.Count == 0)
                {
                    failures.Enqueue($"round {round}: the game reported no save before the kill: {log}");
                    break;
                }
                // The reported saves must be the beginning of the reference list, in the same
                // order. Otherwise a value missing from the reference would say nothing about a
                // torn save.
                if (reported.Count > reference.Count || !reported.SequenceEqual(reference.Take(reported.Count)))
                {
                    failures.Enqueue($"round {round}: the run did not repeat the reference run's saves; cannot judge the slot");
                    break;
                }
                // A slot with X from one save and Heading from the next equals neither the earlier
                // content nor a reference save, and fails here. Finding the earlier content
                // unchanged is accepted.
                if (after != before && !whole.Contains(after))
                {
                    failures.Enqueue($"round {round}: the slot holds {after}, which no save wrote (a mixture); before the run {before}, last reported {reported[^1]}");
                }
                Interlocked.Increment(ref done);
                // The kill fell between storing and reporting. This is counted for the report and
                // is not a failure.
                if (after != before && !reported.Contains(after))
                {
                    Interlocked.Increment(ref beyondReported);
                }
            }
        });
        output.WriteLine($"{done} kills of the game while saving ({reference.Count} saves in the reference run); " +
                         $"{beyondReported} left a save stored but not yet reported; {watch.Elapsed.TotalSeconds:F0} s");
        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures));
        Assert.Equal(kills, done);
    }

    private static List<Save> RunToEnd(string game, string script, string data, int frames)
    {
        var psi = GameStart(game, script, data, frames);
        using var p = Process.Start(psi)!;
        // Closed at once, so the game finds its input at an end and cannot wait for it.
        p.StandardInput.Close();
        // Read alongside the output: if the error pipe filled up while this method waited for
        // output lines, both processes would wait for ever.
        Task<string> err = p.StandardError.ReadToEndAsync();
        var saves = new List<Save>();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (ParseReport(line) is { } s)
            {
                saves.Add(s);
            }
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the reference run exited with {p.ExitCode}: {err.Result}");
        return saves;
    }

    private static ProcessStartInfo GameStart(string game, string script, string data, int frames)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { game, "--scene", "Game", "--headless", "--fixed-time", "--no-audio", "--verbose", "--frames",
                     frames.ToString(CultureInfo.InvariantCulture), "--input-script", script, "--data-dir", data })
        {
            // Passing the arguments one by one leaves the quoting to the platform, so folders with
            // spaces work.
            psi.ArgumentList.Add(a);
        }
        return psi;
    }

    /// <summary>Starts the game on the level, waits for its first reported save, kills it a random moment later.</summary>
    private static (List<Save> Reported, string Log) RunAndKill(string game, string script, string data, Random rng)
    {
        ProcessStartInfo psi = GameStart(game, script, data, 100_000);
        // Nothing here writes to or closes an input pipe, so none is opened.
        psi.RedirectStandardInput = false;
        var reported = new List<Save>();
        var lines = new ConcurrentQueue<string>();
        using var saved = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lines.Enqueue(line);
            if (ParseReport(line) is { } s)
            {
                // Output arrives on another thread while the list belongs to this method, so both
                // sides take the lock.
                lock (reported)
                {
                    reported.Add(s);
                }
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
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (saved.Wait(TimeSpan.FromSeconds(90)))
        {
            // A delay of 0 to 59 ms keeps the run well within the reference list while the kill
            // point still varies.
            Thread.Sleep(rng.Next(0, 60));
        }
        p.Kill();
        // Also waits for the remaining output, so saves reported just before the kill are in the
        // list.
        p.WaitForExit();
        lock (reported)
        {
            return (reported.ToList(), string.Join(" | ", lines.TakeLast(8)));
        }
    }

    /// <summary>
    /// Returns null for other lines. With the tail '1.5 0 -2 h 90' it gives X 1.5, Y 0, Z -2 and
    /// Heading 90; the fourth word is skipped. The flag is set to 1 to match what the store holds
    /// for a saved position. The reported numbers must parse back to exactly the stored floats, or
    /// no comparison would hold.
    /// </summary>
    private static Save? ParseReport(string line)
    {
        const string Head = "STORE: saved the position of slot 'slot1_': ";
        if (!line.StartsWith(Head, StringComparison.Ordinal))
        {
            return null;
        }
        string[] v = line[Head.Length..].Split(' ');
        float F(string t) => float.Parse(t, CultureInfo.InvariantCulture);
        return new Save(1, F(v[0]), F(v[1]), F(v[2]), F(v[4]));
    }

    /// <summary>
    /// Called while no game runs on this folder, and the store is closed again before the next one
    /// starts. A missing file, as in a worker's first round, gives the default Save.
    /// </summary>
    private static Save ReadSlot(string data)
    {
        if (!File.Exists(DataFolders.SettingsPath(data)))
        {
            return default;
        }
        using var store = new SqliteSettingsStore(DataFolders.SettingsPath(data));
        // A store that had to move its file aside would read as empty and hide the damage, so that
        // fails the test at once.
        Assert.Null(store.MovedAsidePath);
        // The stored save name is the prefix of the position keys, so it has to be read first.
        string p = store.GetString(StoredKeys.CurrentSaveName);
        return new Save(store.GetInt(p + StoredKeys.PosSaved), store.GetFloat(p + StoredKeys.PlayerPosX),
            store.GetFloat(p + StoredKeys.PlayerPosY), store.GetFloat(p + StoredKeys.PlayerPosZ), store.GetFloat(p + StoredKeys.PlayerPosRotY));
    }
}

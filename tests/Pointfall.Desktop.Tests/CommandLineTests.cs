/*
 * Tests the desktop program's command line, from parsing switches to whole runs with their exit
 * codes, messages and output. Most tests go through Run, which calls DesktopProgram.Run in this
 * process with captured output and a temporary data folder; the parsing test calls
 * LaunchOptions.Parse directly. xUnit builds a new instance for each test case, so each gets its
 * own folder, and Dispose deletes it afterwards. Environment variables and registered code scenes
 * are shared by the whole process, so tests that touch them need care.
 */
using Pointfall.Desktop.CommandLine;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Scenes;

namespace Pointfall.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pf-cli-").FullName;

    /// <summary>
    /// On Windows this delete fails if a run leaves a file in the folder open, such as the settings
    /// database.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The extra switches go after the caller's, so a caller's last switch is followed by
    /// --data-dir and not by the end of the line. They keep the run's data in the temporary folder.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = DesktopProgram.Run([.. args, "--data-dir", _dir, "--no-audio"], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Switches_parse_with_separate_and_inline_values()
    {
        // Mixes both forms on purpose: --frames=12 and --height=600 carry their value inline,
        // while --width 800 takes the next argument.
        LaunchOptions o = LaunchOptions.Parse(["--scene", "Game", "--frames=12", "--fixed-time", "--screenshot", "a.png", "--input-script", "s.txt",
            "--data-dir", "d", "--stats", "--edit", "--width", "800", "--height=600", "--all-points"]);
        Assert.Equal(("Game", true, 12, true, "a.png", "s.txt", "d"), (o.Scene, o.SceneGiven, o.Frames, o.FixedTime, o.ScreenshotPath, o.InputScriptPath, o.DataDir));
        // ThinFarPoints is on by default and --all-points turns it off, so both states are
        // checked.
        Assert.True(o.Stats && o.Edit && !o.Headless && !o.ThinFarPoints && LaunchOptions.Parse([]).ThinFarPoints);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(("Menu", false, null), (LaunchOptions.Parse([]).Scene, LaunchOptions.Parse([]).SceneGiven, LaunchOptions.Parse([]).Frames));
    }

    /// <summary>
    /// Each row gives the expected message, then the arguments. A switch is not accepted as
    /// another's value: --scene followed by --stats lacks a value, and so does a lone --frames,
    /// since Run puts --data-dir after it.
    /// </summary>
    [Theory]
    [InlineData("unknown switch '--fast'", "--fast")]
    [InlineData("unexpected argument 'Menu'", "Menu")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames takes a whole number from 1", "--frames", "0")]
    [InlineData("not 'ten'", "--frames", "ten")]
    [InlineData("--scene needs a value", "--scene", "--stats")]
    [InlineData("--stats takes no value", "--stats=yes")]
    [InlineData("--width takes a whole number from 64 to 16384", "--width", "10")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("--input-script: no file", "--input-script", "/nonexistent/script.txt")]
    public void Bad_switches_exit_with_code_two_and_usage(string message, params string[] args)
    {
        (int code, _, string err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void A_bad_input_script_line_names_the_file_and_line()
    {
        string script = Path.Combine(_dir, "moves.txt");
        // The comment line counts towards line numbers, so the bad action on the third line must
        // be reported as 3, not 2.
        File.WriteAllText(script, "0 keydown W\n# fine\n4 hop\n");
        (int code, _, string err) = Run("--headless", "--frames", "2", "--input-script", script);
        Assert.Equal(2, code);
        Assert.Contains($"{script}:3: unknown action 'hop'", err);
    }

    /// <summary>
    /// Names shaped like a relative path or a hidden file must get the same answer as a plain
    /// unknown name, with the known scenes listed.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("../../etc/passwd")]
    [InlineData(".hidden")]
    public void An_unknown_scene_named_on_the_command_line_is_an_error(string scene)
    {
        (int code, _, string err) = Run("--headless", "--frames", "1", "--scene", scene);
        Assert.Equal(2, code);
        Assert.Contains($"no scene named '{scene}'", err);
        Assert.Contains("Showcase", err);
    }

    [Fact]
    public void A_scene_file_under_the_content_folder_starts_the_program()
    {
        string content = Path.Combine(_dir, "content");
        // This world only writes the scene file; the runs below must find it through the content
        // folder variable.
        var author = new Platform.Core.World(1);
        SceneManager manager = author.GetSystem<Platform.Scenes.SceneManager>();
        manager.Configure(new Platform.Storage.AssetStore(content, new Platform.Storage.TypeRegistry(), author.Log));
        author.CreateObject("Cam").AddComponent<Camera>().FieldOfView = 75f;
        manager.SaveScene("Probe");
        // The variable belongs to the process, so its old value is put back in finally. If it was
        // unset, before is null, and setting null removes it again.
        string? before = Environment.GetEnvironmentVariable(Platform.Storage.DataFolders.ContentDirVariable);
        Environment.SetEnvironmentVariable(Platform.Storage.DataFolders.ContentDirVariable, content);
        try
        {
            (int code, _, string err) = Run("--headless", "--frames", "2", "--scene", "Probe");
            // Passing err as the message makes a failed run show what the program printed.
            Assert.True(code == 0, err);
            (code, _, err) = Run("--headless", "--frames", "1", "--scene", "Absent");
            Assert.Equal(2, code);
            // Searches only from the heading on, so the saved scene must appear in the list
            // itself.
            Assert.Contains("Probe", err[err.IndexOf("Known scenes", StringComparison.Ordinal)..]);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Platform.Storage.DataFolders.ContentDirVariable, before);
        }
    }

    [Fact]
    public void Headless_run_prints_stats_from_the_given_frame_and_runs_the_game_loop()
    {
        const string name = "CounterScene";
        // CodeScenes is static, so this registration outlives the test.
        DesktopProgram.CodeScenes.Register(name, w =>
        {
            w.CreateObject("Cam").AddComponent<Camera>();
            w.SetCounter("cameras", () => w.GetSystem<RenderScene>().Cameras.Count);
        });
        (int code, string output, string err) = Run("--headless", "--frames", "5", "--fixed-time", "--stats-from", "2", "--scene", name);
        Assert.True(code == 0, err);
        // Trimming removes the carriage return Windows adds, so whole lines can be compared
        // exactly.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Frames 0 and 1 set the run up; frames 2 to 4 are measured.
        Assert.Contains("frames: 3", lines);
        Assert.Contains("exceptions: 0", lines);
        Assert.Contains("cameras: 1", lines);
        foreach (string key in new[]
                 {
                     "cpu_ms_p50: ", "cpu_ms_p99: ", "cpu_ms_max: ", "frame_ms_p50: ", "frame_ms_p99: ", "fps: ", "alloc_bytes_per_frame_mean: ", "alloc_bytes_per_frame_p99: ",
                     "gc_gen0: ", "gc_gen1: ", "gc_gen2: ", "gc_gen2_last_frame: ", "managed_heap_mib: ",
                 })
        {
            // Exactly one line may match. The colon in each key matters: "gc_gen2: " does not also
            // match the gc_gen2_last_frame line.
            string line = Assert.Single(lines, l => l.StartsWith(key, StringComparison.Ordinal));
            Assert.True(double.TryParse(line[key.Length..], System.Globalization.CultureInfo.InvariantCulture, out double v) && v >= 0, line);
        }
        // Zero passes the check above, so a frame rate of 0.0 is ruled out separately.
        Assert.DoesNotContain("fps: 0.0", lines);
        Assert.True(File.Exists(Path.Combine(_dir, "settings.db")));
    }

    [WindowFact]
    public void Windowed_run_writes_the_last_frame_as_png()
    {
        // The out folder does not exist yet, so the run has to create it.
        string png = Path.Combine(_dir, "out", "last.png");
        (int code, _, string err) = Run("--scene", "Showcase", "--frames", "3", "--fixed-time", "--width", "200", "--height", "120", "--screenshot", png);
        Assert.True(code == 0, err);
        var t = Platform.Rendering.Texture2D.LoadPng(File.ReadAllBytes(png));
        Assert.Equal((200, 120), (t.Width, t.Height));
    }
}

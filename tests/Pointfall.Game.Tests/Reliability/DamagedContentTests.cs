/*
 * Copies the content folder to a temporary place, damages one file there and drives the loading
 * screen until its background load ends. Each theory case names the kind of damage, the file and
 * the text expected in the error. The test applies the damage before the asset store is
 * configured, then steps the world frame by frame while a worker thread reads. At the end it
 * checks the operation's error, the log and the scene that is still current. Dispose removes the
 * copy.
 */
using Pointfall.Game.Flow;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;
using Xunit.Abstractions;

namespace Pointfall.Game.Tests.Reliability;

/// <summary>
/// The shipped content with one file damaged, loaded the way the game loads it (the loading
/// screen starts the game scene in the background): the load fails with one error naming the
/// damaged file, the loading screen stays and runs on, and nothing throws.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    /// <summary>
    /// The random name keeps cases and parallel runs apart; each case has its own copy, so damage
    /// does not carry over to the next or touch the source content.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pointfall-tests", Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public DamagedContentTests(ITestOutputHelper output)
    {
        _output = output;
        string source = DataFolders.ResolveContentDir();
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the folder tree, so the store finds files
            // under their usual names.
            string to = Path.Combine(_root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            System.IO.File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left to the system's temp clean-up.
        }
    }

    private string Full(string relative) => Path.Combine(_root, relative);

    public static TheoryData<string, string, string> Damage => new()
    {
        // damage, file it hits, what the error says about it
        { "truncate", "scenes/Game.json", "scenes/Game.json: not valid JSON" },
        { "bad-utf8", "scenes/Game.json", "scenes/Game.json: not valid UTF-8 text" },
        { "delete", "structures/Crate.json", "structures/Crate.json: no such file" },
        { "truncate", "structures/Tower top.json", "structures/Tower top.json: not valid JSON" },
        { "wrong-type", "voxels/Level palette.json", "voxels/Level palette.json: " },
        { "garbage", "sounds/scanner-hum.wav", "sounds/scanner-hum.wav" },
        { "garbage", "ui/joystick-dot.png", "ui/joystick-dot.png" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_fails_the_game_load_by_name_and_the_loading_screen_runs_on(string damage, string file, string message)
    {
        string path = Full(file);
        byte[] bytes = System.IO.File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncate":
                // Half of the file leaves its outer JSON object unclosed, so parsing must fail.
                System.IO.File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "bad-utf8":
                // Finds the first quote from the middle on and inserts right after it. 0xC3 opens
                // a two-byte UTF-8 sequence, but 0x28 is not a valid second byte, so decoding
                // fails before the JSON can matter.
                int at = Array.IndexOf(bytes, (byte)'"', bytes.Length / 2) + 1;
                System.IO.File.WriteAllBytes(path, [.. bytes[..at], 0xC3, 0x28, .. bytes[at..]]);
                break;
            case "delete":
                System.IO.File.Delete(path);
                break;
            case "wrong-type":
                // Swaps the palette's type for a real .NET type that is not game content. The text
                // is matched exactly, spaces included; if the file were written differently
                // nothing would be replaced and the load would not fail as expected.
                System.IO.File.WriteAllText(path, System.Text.Encoding.UTF8.GetString(bytes).Replace("\"type\": \"Pointfall.Game.Voxels.VoxelPaletteAttribute\"", "\"type\": \"System.IO.FileInfo\"", StringComparison.Ordinal));
                break;
            default:
                // A fixed pattern that begins 0, 131, 11 and repeats every 251 bytes. It has
                // neither a WAV nor a PNG header, and it is the same on every run.
                System.IO.File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(static i => (byte)(i * 131 % 251))]);
                break;
        }
        var world = new World(seed: 4);
        world.Log.ConsoleEnabled = false;
        var types = new TypeRegistry();
        types.Register(typeof(SceneLoader).Assembly);
        SceneManager scenes = world.GetSystem<SceneManager>();
        scenes.Configure(new AssetStore(_root, types, world.Log));
        scenes.LoadScene("Loading Scene");

        SceneLoadOperation? op = null;
        // The file is read on a worker thread; give it the time it needs, frame by frame.
        for (int i = 0; i < 20_000 && op?.IsDone != true; i++)
        {
            world.Step();
            op = world.FindComponent<SceneLoader>()?.Operation;
            if (op is { IsDone: false })
            {
                Thread.Sleep(1);
            }
        }

        Assert.NotNull(op);
        Assert.True(op.IsDone);
        _output.WriteLine(op.Error ?? "(no error)");
        Assert.True(op.Error?.Contains(message, StringComparison.Ordinal), op.Error);
        Assert.Equal("Loading Scene", scenes.CurrentSceneName);
        // Exactly one error may be logged, so a failure reported a second time further up would
        // also fail the test.
        LogEntry error = Assert.Single(world.Log.Entries, static e => e.Level == LogLevel.Error);
        Assert.StartsWith("SCENE: could not load 'Game': ", error.Message);
        // Another second of steps shows that the loading screen keeps running after the failure,
        // with its loader present and no exception counted.
        world.Step(60);
        Assert.NotNull(world.FindComponent<SceneLoader>());
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}

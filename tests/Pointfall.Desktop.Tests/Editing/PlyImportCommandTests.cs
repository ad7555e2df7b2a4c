/*
 * Checks the import-ply command by its exit code, its two output streams and the asset it leaves
 * behind. Each test has its own content folder, into which WritePly puts a model and against which
 * Import runs the command. Success means exit code 0 with the summary on the output stream; a
 * refusal means 2 with a reason on the error stream, nothing on the output and no asset. The last
 * test enters through DesktopProgram.Run to show that the program passes the command on.
 */
using Pointfall.Desktop.Editing;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Desktop.Tests.Editing;

public sealed class PlyImportCommandTests : IDisposable
{
    private readonly StructureContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Captures both streams in full, so a test can also demand that one of them stayed empty.
    /// </summary>
    private (int Code, string Out, string Err) Import(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = PlyImportCommand.Run(args, o, e, _content.Root);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Returns the full path. The default name is the one the bad-input rows pass as a relative
    /// path, so the command finds it in the content root.
    /// </summary>
    private string WritePly(string text, string name = "house.ply")
    {
        string path = Path.Combine(_content.Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_coloured_model_becomes_a_structure_asset_and_the_summary_names_the_missing_colour()
    {
        string ply = WritePly(StructureContent.HousePly(out int points, out int blue));

        (int code, string output, string err) = Import(ply, "--structure", StructureContent.StructurePath, "--manager", StructureContent.ManagerPath);

        Assert.True(code == 0, err);
        // Compares the complete summary in order, so an added or missing line fails too. The
        // carriage return is trimmed because line ends differ between platforms.
        Assert.Equal(
            [$"points read: {points}", $"points stored: {points - blue}", "missing colours: 1", "  0 0 255",
             $"structure: {StructureContent.StructurePath} created, bounds (16, 12, 16)"],
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        VoxelStructureAttributes s = _content.NewStore().Load<VoxelStructureAttributes>(StructureContent.StructurePath);
        Assert.Equal(points - blue, s.VoxelStructParts.Count);
        Assert.Equal(new Int3(16, 12, 16), s.structureBounds);
        // PLY (x, y, z) is voxel (x, z, y): the floor is y = 0 (stone), the roof ridge y = 11 (green).
        Assert.Equal(1, s.GetValue(new Int3(5, 0, 7)));
        Assert.Equal(3, s.GetValue(new Int3(5, 11, 7)));
        Assert.Equal(2, s.GetValue(new Int3(0, 3, 3)));
        // No voxel was stored at this place, and an empty cell reads as 0.
        Assert.Equal(0, s.GetValue(new Int3(0, 5, 7)));
    }

    /// <summary>
    /// In the fourth row a switch follows --structure, and it must not be swallowed as the asset
    /// path. In the last row -2 is taken as the value of --scale and refused for its sign, not
    /// reported as an unknown switch.
    /// </summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { ["--structure", "s.json", "--manager", StructureContent.ManagerPath], "no PLY file given" },
        { ["house.ply", "--manager", StructureContent.ManagerPath], "--structure is missing" },
        { ["house.ply", "--structure", "s.json"], "--manager is missing" },
        { ["house.ply", "--structure", "--manager", StructureContent.ManagerPath], "--structure needs an asset path" },
        { ["house.ply", "extra.ply", "--structure", "s.json", "--manager", StructureContent.ManagerPath], "unexpected argument 'extra.ply'" },
        { ["house.ply", "--fast", "--structure", "s.json", "--manager", StructureContent.ManagerPath], "unknown switch '--fast'" },
        { ["house.ply", "--scale", "-2", "--structure", "s.json", "--manager", StructureContent.ManagerPath], "--scale needs a positive number" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_a_clear_error_and_exit_code_two(string[] args, string message)
    {
        // A readable model with one red point, so that a refusal comes from the arguments and not
        // from the file.
        WritePly("ply\nend_header\n0 0 0 255 0 0\n");

        (int code, string output, string err) = Import(args);

        Assert.Equal(2, code);
        Assert.StartsWith("pointfall: import-ply: ", err);
        Assert.Contains(message, err);
        Assert.Equal("", output);
        // ArgumentException adds "(Parameter '...')" to its message. That text must not reach the
        // user.
        Assert.DoesNotContain("(Parameter", err);
        Assert.False(File.Exists(Path.Combine(_content.Root, "s.json")));
    }

    [Fact]
    public void A_refused_file_exits_two_with_its_reason_escaped_for_the_terminal_and_no_usage()
    {
        string ply = WritePly("ply\nend_header\n0 0 0 255 0 \u001b[31mred\u0007\n", "bad.ply");

        (int code, string output, string err) = Import(ply, "--structure", StructureContent.StructurePath, "--manager", StructureContent.ManagerPath);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"pointfall: import-ply: {ply}: line 3: value 6 ('\\u001B[31mred\\u0007') is not a number.", err.TrimEnd());
        Assert.False(File.Exists(Path.Combine(_content.Root, StructureContent.StructurePath)));
    }

    [Fact]
    public void The_program_hands_the_command_over()
    {
        var o = new StringWriter();
        var e = new StringWriter();

        // The model does not exist either, yet the missing switch is what gets reported, so the
        // arguments are checked before the file is opened. Unlike a refused file, wrong arguments
        // bring the usage text with them.
        int code = DesktopProgram.Run(["import-ply", "nothing.ply"], o, e);

        Assert.Equal(2, code);
        Assert.Contains("pointfall: import-ply: --structure is missing.", e.ToString());
        Assert.Contains(PlyImportCommand.Usage, e.ToString());
    }
}

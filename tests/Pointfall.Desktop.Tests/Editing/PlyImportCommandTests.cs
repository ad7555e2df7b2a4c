using Pointfall.Desktop.Editing;
using Pointfall.Game.Voxel;
using Pointfall.Platform.Math;

namespace Pointfall.Desktop.Tests.Editing;

public sealed class PlyImportCommandTests : IDisposable
{
    private readonly EditingContent _content = new();

    public void Dispose() => _content.Dispose();

    private (int Code, string Out, string Err) Import(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = PlyImportCommand.Run(args, o, e, _content.Root);
        return (code, o.ToString(), e.ToString());
    }

    private string WritePly(string text, string name = "house.ply")
    {
        string path = Path.Combine(_content.Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_coloured_model_becomes_a_structure_asset_and_the_summary_names_the_missing_colour()
    {
        string ply = WritePly(EditingContent.HousePly(out int points, out int blue));

        (int code, string output, string err) = Import(ply, "--structure", EditingContent.StructurePath, "--manager", EditingContent.ManagerPath);

        Assert.True(code == 0, err);
        Assert.Equal(
            [$"points read: {points}", $"points stored: {points - blue}", "missing colours: 1", "  0 0 255",
             $"structure: {EditingContent.StructurePath} created, bounds (16, 12, 16)"],
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        VoxelStructureAttributes s = _content.NewStore().Load<VoxelStructureAttributes>(EditingContent.StructurePath);
        Assert.Equal(points - blue, s.VoxelStructParts.Count);
        Assert.Equal(new Int3(16, 12, 16), s.structureBounds);
        // PLY (x, y, z) is voxel (x, z, y): the floor is y = 0 (stone), the roof ridge y = 11 (green).
        Assert.Equal(1, s.GetValue(new Int3(5, 0, 7)));
        Assert.Equal(3, s.GetValue(new Int3(5, 11, 7)));
        Assert.Equal(2, s.GetValue(new Int3(0, 3, 3)));
        Assert.Equal(0, s.GetValue(new Int3(0, 5, 7)));
    }

    [Fact]
    public void Importing_again_replaces_the_structure_through_relative_and_absolute_paths()
    {
        WritePly(EditingContent.HousePly(out _, out _), "first.ply");
        Assert.Equal(0, Import("first.ply", "--structure", EditingContent.StructurePath, "--manager", EditingContent.ManagerPath).Code);
        string small = WritePly("ply\nend_header\n0 0 0 255 0 0\n2 0 1 255 0 0\n", "small.ply");

        (int code, string output, string err) = Import(small, "--structure", Path.Combine(_content.Root, "structures", "House.json"),
            "--manager", Path.Combine(_content.Root, "voxel", "Manager.json"));

        Assert.True(code == 0, err);
        Assert.Contains($"structure: {EditingContent.StructurePath} replaced, bounds (3, 2, 1)", output);
        VoxelStructureAttributes s = _content.NewStore().Load<VoxelStructureAttributes>(EditingContent.StructurePath);
        Assert.Equal(2, s.VoxelStructParts.Count);
    }

    public static TheoryData<string[], string> BadInput => new()
    {
        { ["--structure", "s.json", "--manager", EditingContent.ManagerPath], "no PLY file given" },
        { ["house.ply", "--manager", EditingContent.ManagerPath], "--structure is missing" },
        { ["house.ply", "--structure", "s.json"], "--manager is missing" },
        { ["house.ply", "--structure", "--manager", EditingContent.ManagerPath], "--structure needs an asset path" },
        { ["house.ply", "extra.ply", "--structure", "s.json", "--manager", EditingContent.ManagerPath], "unexpected argument 'extra.ply'" },
        { ["house.ply", "--fast", "--structure", "s.json", "--manager", EditingContent.ManagerPath], "unknown switch '--fast'" },
        { ["missing.ply", "--structure", "s.json", "--manager", EditingContent.ManagerPath], "no PLY file" },
        { ["../outside.ply", "--structure", "s.json", "--manager", EditingContent.ManagerPath], "'../outside.ply'" },
        { ["house.ply", "--structure", "../s.json", "--manager", EditingContent.ManagerPath], "--structure: '../s.json'" },
        { ["house.ply", "--structure", "/etc/s.json", "--manager", EditingContent.ManagerPath], "lies outside the content folder" },
        { ["house.ply", "--structure", "s.txt", "--manager", EditingContent.ManagerPath], "is not an asset file" },
        { ["house.ply", "--structure", "s.json", "--manager", "voxel/None.json"], "voxel/None.json" },
        { ["house.ply", "--structure", "s.json", "--manager", "voxel/Type 1.json"], "expected a VoxelManagerAttribute" },
        { ["bad.ply", "--structure", "s.json", "--manager", EditingContent.ManagerPath], "bad.ply: line 4: value 2 ('y') is not a whole number." },
        { ["empty.ply", "--structure", "s.json", "--manager", EditingContent.ManagerPath], "no point lines follow 'end_header'" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_a_clear_error_and_exit_code_two(string[] args, string message)
    {
        WritePly("ply\nend_header\n0 0 0 255 0 0\n");
        WritePly("ply\nend_header\n0 0 0 255 0 0\n1 y 0 255 0 0\n", "bad.ply");
        WritePly("ply\nend_header\n", "empty.ply");

        (int code, string output, string err) = Import(args);

        Assert.Equal(2, code);
        Assert.StartsWith("pointfall: import-ply: ", err);
        Assert.Contains(message, err);
        Assert.Equal("", output);
        Assert.DoesNotContain("(Parameter", err);
        Assert.False(File.Exists(Path.Combine(_content.Root, "s.json")));
    }

    [Fact]
    public void The_program_hands_the_command_over()
    {
        var o = new StringWriter();
        var e = new StringWriter();

        int code = DesktopProgram.Run(["import-ply", "nothing.ply"], o, e);

        Assert.Equal(2, code);
        Assert.Contains("pointfall: import-ply: --structure is missing.", e.ToString());
        Assert.Contains(PlyImportCommand.Usage, e.ToString());
    }
}

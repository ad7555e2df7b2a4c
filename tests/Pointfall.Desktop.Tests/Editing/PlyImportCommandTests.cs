using Pointfall.Desktop.Editing;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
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
    public void A_big_endian_binary_file_with_double_positions_imports_at_its_scale()
    {
        var file = new MemoryStream();
        file.Write("ply\nformat binary_big_endian 1.0\nelement vertex 2\nproperty double x\nproperty double y\nproperty double z\nproperty float confidence\n"u8);
        file.Write("property uchar red\nproperty uchar green\nproperty uchar blue\nend_header\n"u8);
        var row = new byte[31];
        foreach ((double x, double y, double z, byte grey) in new[] { (0.25, 0.0, 0.0, (byte)128), (1.5, 0.5, 2.0, (byte)128) })
        {
            System.Buffers.Binary.BinaryPrimitives.WriteDoubleBigEndian(row, x);
            System.Buffers.Binary.BinaryPrimitives.WriteDoubleBigEndian(row.AsSpan(8), y);
            System.Buffers.Binary.BinaryPrimitives.WriteDoubleBigEndian(row.AsSpan(16), z);
            row[28] = row[29] = row[30] = grey;
            file.Write(row);
        }
        File.WriteAllBytes(Path.Combine(_content.Root, "scan.ply"), file.ToArray());

        (int code, string output, string err) = Import("scan.ply", "--scale", "2", "--structure", EditingContent.StructurePath, "--manager", EditingContent.ManagerPath);

        Assert.True(code == 0, err);
        Assert.Contains("points stored: 2", output);
        VoxelStructureAttributes s = _content.NewStore().Load<VoxelStructureAttributes>(EditingContent.StructurePath);
        // Two voxels per unit: (1.5, 0.5, 2) is voxel (3, 1, 4), stored as (3, 4, 1); grey 128 bytes are stone.
        Assert.Equal(new Int3(4, 5, 2), s.structureBounds);
        Assert.Equal(1, s.GetValue(Int3.Zero));
        Assert.Equal(1, s.GetValue(new Int3(3, 4, 1)));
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
        { ["house.ply", "--scale", "-2", "--structure", "s.json", "--manager", EditingContent.ManagerPath], "--scale needs a positive number" },
        { ["house.ply", "--scale", "2", "--structure", "s.json", "--manager", EditingContent.ManagerPath], "--scale applies to binary PLY files only" },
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

    public static TheoryData<string, string> RefusedFiles => new()
    {
        // PLY text → what the error says; each leaves the existing structure byte for byte as it was.
        { "ply\nformat ascii 1.0\nelement vertex 3\nend_header\n0 0 0 255 0 0\n1 0 0 255 0 0\n",
            "line 3: the header declares 3 points ('element vertex 3'), but only 2 point lines follow; the file may be cut off." },
        { "ply\r\nformat ascii 1.0\r\nelement vertex 1\r\nend_header\r\n0 0 0 255 0 0\r\n1 0 0 255 0 0\r\n",
            "line 3: the header declares 1 points ('element vertex 1'), but 2 point lines follow." },
        { "ply\nelement vertex 2\nend_header\n0 0 0 0 0 255\n1 0 0 0 0 255\n",
            "nothing imported: none of the 2 points has the colour of a voxel type; 'House' is left as it was." },
        { "ply\nend_header\n0 0 0 255 0 0\n5000 0 0 255 0 0\n",
            "line 4: the point (5000 0 0) makes the structure too large: its size (5001, 1, 1) exceeds 1024 cells along an axis." },
        { "ply\nend_header\n1000 1000 1000 255 0 0\n",
            "line 3: the point (1000 1000 1000) makes the structure too large: its size (1001, 1001, 1001) holds 1003003001 cells, more than 16777216." },
        { "ply\nformat binary_little_endian 1.0\nelement vertex 1\nend_header\n\u0001\u0002",
            "line 3: the vertex element has no 'x' property." },
        { "ply\nformat binary_big_endian 1.0\nelement vertex 2\nproperty uchar x\nproperty uchar y\nproperty uchar z\n" +
          "property uchar red\nproperty uchar green\nproperty uchar blue\nend_header\n\u0001\u0002\u0003\u0004\u0005\u0006\u0001",
            "byte offset 178: the header declares 2 points of 6 bytes, but the data ends after 1; the file may be cut off." },
        { "ply\nend_header\n0 0 0 255 0 \u001b[31mred\u0007\n",
            "line 3: value 6 ('\\u001B[31mred\\u0007') is not a number." },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_that_cannot_make_a_whole_structure_exits_two_and_leaves_the_asset_untouched(string ply, string message)
    {
        Assert.Equal(0, Import(WritePly(EditingContent.HousePly(out _, out _), "first.ply"), "--structure", EditingContent.StructurePath,
            "--manager", EditingContent.ManagerPath).Code);
        string asset = Path.Combine(_content.Root, EditingContent.StructurePath);
        byte[] before = File.ReadAllBytes(asset);

        (int code, string output, string err) = Import(WritePly(ply, "bad.ply"), "--structure", EditingContent.StructurePath, "--manager", EditingContent.ManagerPath);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.EndsWith(message, err.TrimEnd());
        Assert.DoesNotContain(err, static c => char.IsControl(c) && c is not '\n' and not '\r');
        Assert.Equal(before, File.ReadAllBytes(asset));
    }

    [Fact]
    public void More_point_lines_than_the_budget_is_an_error_worded_for_the_command_line()
    {
        int saved = PLYPointsReader.locker;
        PLYPointsReader.locker = 3;
        try
        {
            string ply = WritePly("ply\nend_header\n" + string.Concat(Enumerable.Range(0, 10).Select(static i => $"{i} 0 0 255 0 0\n")));

            (int code, string output, string err) = Import(ply, "--structure", EditingContent.StructurePath, "--manager", EditingContent.ManagerPath);

            Assert.Equal(2, code);
            Assert.Equal("", output);
            Assert.Contains("the file holds more than 3 point lines, the most one import reads; split the model into smaller files.", err);
            Assert.DoesNotContain("Locker", err);
            Assert.False(File.Exists(Path.Combine(_content.Root, EditingContent.StructurePath)));
        }
        finally
        {
            PLYPointsReader.locker = saved;
        }
    }

    [Fact]
    public void A_device_or_a_pipe_is_refused_without_reading_it_out()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        (int code, _, string err) = Import("/dev/zero", "--structure", EditingContent.StructurePath, "--manager", EditingContent.ManagerPath);
        Assert.Equal(2, code);
        Assert.Contains("'/dev/zero' is not a regular file", err);

        string fifo = Path.Combine(_content.Root, "points.fifo");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo]))
        {
            mk.WaitForExit();
        }
        // A writer that holds the pipe open, so opening it for reading does not wait.
        using var writer = new System.Diagnostics.Process { StartInfo = new("sh", ["-c", $"exec 3>'{fifo}'; sleep 30"]) };
        writer.Start();
        try
        {
            (int pipeCode, _, string pipeErr) = Import(fifo, "--structure", EditingContent.StructurePath, "--manager", EditingContent.ManagerPath);
            Assert.Equal(2, pipeCode);
            Assert.Contains("is not a regular file (a pipe or device)", pipeErr);
        }
        finally
        {
            writer.Kill();
        }
        Assert.False(File.Exists(Path.Combine(_content.Root, EditingContent.StructurePath)));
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

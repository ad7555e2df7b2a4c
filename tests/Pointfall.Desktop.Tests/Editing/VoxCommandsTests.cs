/*
 * Covers the export-vox and import-vox commands on a content folder that already holds a house
 * structure. The constructor makes that structure by running the PLY import, and Run then calls
 * either command and captures its exit code and streams. One test sends the structure out and back
 * and compares every cell, another checks that refused calls leave the stored asset untouched byte
 * for byte, and the last goes through DesktopProgram.Run.
 */
using Pointfall.Desktop.Editing;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Desktop.Tests.Editing;

public sealed class VoxCommandsTests : IDisposable
{
    private readonly StructureContent _content = new();

    /// <summary>
    /// Runs before each test, as xUnit creates a new instance every time. The assert makes a broken
    /// PLY import show up here, instead of as a puzzling failure in a test.
    /// </summary>
    public VoxCommandsTests()
    {
        File.WriteAllText(Path.Combine(_content.Root, "house.ply"), StructureContent.HousePly(out _, out _));
        Assert.Equal(0, PlyImportCommand.Run(["house.ply", "--structure", StructureContent.StructurePath, "--manager", StructureContent.ManagerPath],
            new StringWriter(), new StringWriter(), _content.Root));
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The flag picks the command, which lets rows for export and import share one theory. Both
    /// commands work on the content folder of this instance.
    /// </summary>
    private (int Code, string Out, string Err) Run(bool export, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = export ? VoxCommands.Export(args, o, e, _content.Root) : VoxCommands.Import(args, o, e, _content.Root);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_structure_exported_and_imported_again_is_the_same_cell_for_cell()
    {
        (int code, string output, string err) = Run(true, "--structure", StructureContent.StructurePath, "--manager", StructureContent.ManagerPath, "house.vox");
        Assert.True(code == 0, err);
        Assert.Contains("model: ", output);
        // No partly written file may be left beside the finished model.
        Assert.Empty(Directory.GetFiles(_content.Root, "*.part"));

        (code, output, err) = Run(false, "house.vox", "--structure", "structures/Back.json", "--manager", StructureContent.ManagerPath);

        Assert.True(code == 0, err);
        // The exported palette must carry colours that the same manager recognises again,
        // otherwise voxels would be dropped on the way back.
        Assert.Contains("missing colours: 0", output);
        Assert.Contains("structure: structures/Back.json created, bounds (16, 12, 16)", output);
        var store = _content.NewStore();
        VoxelStructureAttributes a = store.Load<VoxelStructureAttributes>(StructureContent.StructurePath);
        VoxelStructureAttributes b = store.Load<VoxelStructureAttributes>("structures/Back.json");
        // Equal bounds come first, because the loops below run only over those of the first
        // structure.
        Assert.Equal(a.structureBounds, b.structureBounds);
        // Visits all 16 x 12 x 16 = 3072 cells, so a voxel that appears in an empty place is found
        // as well as one that is lost.
        for (int x = 0; x < a.structureBounds.X; x++)
        {
            for (int y = 0; y < a.structureBounds.Y; y++)
            {
                for (int z = 0; z < a.structureBounds.Z; z++)
                {
                    Assert.Equal(a.GetValue(new Int3(x, y, z)), b.GetValue(new Int3(x, y, z)));
                }
            }
        }
    }

    /// <summary>
    /// The first value is true for export. The row with blue.vox aims at the existing house
    /// structure, so a failed import has something it could damage; the last row names a folder
    /// that does not exist and must not be created for the export.
    /// </summary>
    public static TheoryData<bool, string[], string> BadInput => new()
    {
        { false, ["--structure", "s.json", "--manager", StructureContent.ManagerPath], "no .vox file given" },
        { false, ["a.vox", "--structure", "s.json"], "--manager is missing" },
        { false, ["a.vox", "--fast", "--structure", "s.json", "--manager", StructureContent.ManagerPath], "unknown switch '--fast'" },
        { true, ["--structure", StructureContent.StructurePath, "--manager", StructureContent.ManagerPath], "no .vox file given" },
        { false, ["blue.vox", "--structure", StructureContent.StructurePath, "--manager", StructureContent.ManagerPath], "nothing imported: none of the 1 voxels" },
        { true, ["--structure", StructureContent.StructurePath, "--manager", StructureContent.ManagerPath, "nowhere/out.vox"], "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_exits_two_with_a_clear_error_and_leaves_the_assets_as_they_were(bool export, string[] args, string message)
    {
        // One voxel and a palette of 256 equal entries, so the voxel has the same colour whichever
        // entry its index selects. That colour matches no voxel type, which is the refusal the
        // blue.vox row expects.
        var model = new Pointfall.Game.Tools.VoxModel { Size = new Int3(1, 1, 1), Voxels = [(0, 0, 0, 1)], Palette = Enumerable.Repeat(0x0000FFFFu, 256).ToArray() };
        using (FileStream fs = File.Create(Path.Combine(_content.Root, "blue.vox")))
        {
            model.Write(fs);
        }
        string asset = Path.Combine(_content.Root, StructureContent.StructurePath);
        // Taken just before the command, so the comparison at the end is with the exact bytes of
        // the file and not just with its voxels.
        byte[] before = File.ReadAllBytes(asset);

        (int code, string output, string err) = Run(export, args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith($"pointfall: {(export ? "export-vox" : "import-vox")}: ", err);
        Assert.Contains(message, err);
        Assert.Equal(before, File.ReadAllBytes(asset));
        Assert.False(File.Exists(Path.Combine(_content.Root, "out.vox")));
    }

    [Fact]
    public void The_program_hands_both_commands_over()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Both calls write to the same two writers, so the error text adds up. Each usage line
        // names its own command, so the second check cannot pass on the output of the first.
        Assert.Equal(2, DesktopProgram.Run(["import-vox"], o, e));
        Assert.Contains("Usage: Pointfall.Desktop import-vox", e.ToString());
        Assert.Equal(2, DesktopProgram.Run(["export-vox"], o, e));
        Assert.Contains("Usage: Pointfall.Desktop export-vox", e.ToString());
    }
}

/*
 * Tests StructureImport, which turns PLY and .vox models into voxel structure assets and writes
 * structures back out as .vox. A test writes its model files into the folder of its own
 * StructureContent, runs imports or exports there, and judges the result's outcome, error and
 * lines together with the assets on disk. ImportHouse puts a first structure in place for the
 * tests that replace, export or must preserve one. The reader's line budget is static state, so
 * the test that lowers it has to put it back.
 */
using System.Buffers.Binary;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Tools;

// One of these tests lowers the reader's process-wide line budget for a moment: the readers' own
// tests, which depend on it, must not run beside them.
[Collection(nameof(PLYPointsReaderTests))]
public sealed class StructureImportTests : IDisposable
{
    private const string Structure = StructureContent.StructurePath;
    private const string Manager = StructureContent.ManagerPath;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a case starts with fresh
    /// content and Dispose clears up after it.
    /// </summary>
    private readonly StructureContent _content = new();

    public void Dispose() => _content.Dispose();

    private StructureImport Importer() => StructureImport.ForContent(_content.Root);

    /// <summary>
    /// Returns the path joined to the content root; other tests pass bare names such as "scan.ply",
    /// which the importer resolves against that root itself. An existing file of the same name is
    /// overwritten.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(_content.Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Loads through a new store, so the assertions see what the import saved and not an object
    /// some other store already holds.
    /// </summary>
    private VoxelStructureAttributes Stored(string path = Structure) => _content.NewStore().Load<VoxelStructureAttributes>(path);

    /// <summary>
    /// Arranges a valid structure at the usual path, and asserts success so that a broken setup
    /// fails here and not in a later check.
    /// </summary>
    private void ImportHouse() =>
        Assert.True(Importer().ImportPly(Write("first.ply", StructureContent.HousePly(out _, out _)), Structure, Manager).Succeeded);

    [Fact]
    public void A_coloured_model_becomes_a_structure_asset_and_the_summary_names_the_missing_colour()
    {
        string ply = Write("house.ply", StructureContent.HousePly(out int points, out int blue));

        StructureImportResult r = Importer().ImportPly(ply, Structure, Manager);

        Assert.True(r.Succeeded, r.Error);
        // The whole list is compared, so an added, dropped or reordered summary line fails. Blue
        // belongs to no voxel type: its points count as read but not as stored, and the colour is
        // listed once however many points have it.
        Assert.Equal(
            [$"points read: {points}", $"points stored: {points - blue}", "missing colours: 1", "  0 0 255",
             $"structure: {Structure} created, bounds (16, 12, 16)"], r.Lines);
        VoxelStructureAttributes s = Stored();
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
        // One row is three 8-byte doubles (0 to 23), the 4-byte confidence (24 to 27) and three
        // colour bytes (28 to 30), 31 in all. Confidence stays zero; it is there to prove that the
        // reader steps over a property it has no use for.
        var row = new byte[31];
        foreach ((double x, double y, double z, byte grey) in new[] { (0.25, 0.0, 0.0, (byte)128), (1.5, 0.5, 2.0, (byte)128) })
        {
            BinaryPrimitives.WriteDoubleBigEndian(row, x);
            BinaryPrimitives.WriteDoubleBigEndian(row.AsSpan(8), y);
            BinaryPrimitives.WriteDoubleBigEndian(row.AsSpan(16), z);
            row[28] = row[29] = row[30] = grey;
            file.Write(row);
        }
        File.WriteAllBytes(Path.Combine(_content.Root, "scan.ply"), file.ToArray());

        // At two voxels per unit the first point's x of 0.25 becomes 0.5 and must land in cell 0.
        StructureImportResult r = Importer().ImportPly("scan.ply", Structure, Manager, voxelsPerUnit: 2f);

        Assert.True(r.Succeeded, r.Error);
        Assert.Contains("points stored: 2", r.Lines);
        VoxelStructureAttributes s = Stored();
        // Two voxels per unit: (1.5, 0.5, 2) is voxel (3, 1, 4), stored as (3, 4, 1); grey 128 bytes are stone.
        Assert.Equal(new Int3(4, 5, 2), s.structureBounds);
        Assert.Equal(1, s.GetValue(Int3.Zero));
        Assert.Equal(1, s.GetValue(new Int3(3, 4, 1)));
    }

    [Fact]
    public void Importing_again_replaces_the_structure_through_relative_and_absolute_paths()
    {
        ImportHouse();
        // The points (0, 0, 0) and (2, 0, 1) become the voxels (0, 0, 0) and (2, 1, 0), which
        // gives the bounds (3, 2, 1) expected below.
        string small = Write("small.ply", "ply\nend_header\n0 0 0 255 0 0\n2 0 1 255 0 0\n");

        // Absolute paths inside the content folder must lead to the same asset as the relative
        // ones: the summary still names the relative path and says "replaced", not "created".
        StructureImportResult r = Importer().ImportPly(small, Path.Combine(_content.Root, "structures", "House.json"), Path.Combine(_content.Root, "voxel", "Manager.json"));

        Assert.True(r.Succeeded, r.Error);
        Assert.Contains($"structure: {Structure} replaced, bounds (3, 2, 1)", r.Lines);
        // Two parts prove that the old house was cleared and not merged with the new points.
        Assert.Equal(2, Stored().VoxelStructParts.Count);
    }

    /// <summary>
    /// Columns are model file, structure, manager, scale and a fragment of the error. Each row
    /// spoils one argument and keeps the others usable, so the fragment shows which check refused
    /// it. "voxel/Type 1.json" stands for an asset that exists but has the wrong type, and the last
    /// row sets a scale on a text file.
    /// </summary>
    public static TheoryData<string, string, string, float, string> BadPaths => new()
    {
        { "missing.ply", "s.json", Manager, 1f, "no PLY file" },
        { "../outside.ply", "s.json", Manager, 1f, "'../outside.ply'" },
        { "house.ply", "../s.json", Manager, 1f, "--structure: '../s.json'" },
        { "house.ply", "/etc/s.json", Manager, 1f, "lies outside the content folder" },
        { "house.ply", "s.txt", Manager, 1f, "is not an asset file" },
        { "house.ply", "s.json", "voxel/None.json", 1f, "voxel/None.json" },
        { "house.ply", "s.json", "voxel/Type 1.json", 1f, "expected a VoxelManagerAttribute" },
        { "bad.ply", "s.json", Manager, 1f, "bad.ply: line 4: value 2 ('y') is not a whole number." },
        { "empty.ply", "s.json", Manager, 1f, "no point lines follow 'end_header'" },
        { "house.ply", "s.json", Manager, 2f, "--scale applies to binary PLY files only" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Bad_paths_and_unreadable_files_are_refused_and_nothing_is_written(string file, string structure, string manager, float scale, string message)
    {
        // All three files are written for every row; "missing.ply" is the name left out on
        // purpose.
        Write("house.ply", "ply\nend_header\n0 0 0 255 0 0\n");
        Write("bad.ply", "ply\nend_header\n0 0 0 255 0 0\n1 y 0 255 0 0\n");
        Write("empty.ply", "ply\nend_header\n");

        StructureImportResult r = Importer().ImportPly(file, structure, manager, scale);

        Assert.Equal(StructureImportOutcome.Refused, r.Outcome);
        Assert.Contains(message, r.Error);
        // ArgumentException appends "(Parameter 'name')" to its message when it knows the
        // parameter, and that text must not reach the user.
        Assert.DoesNotContain("(Parameter", r.Error);
        Assert.Empty(r.Lines);
        Assert.False(File.Exists(Path.Combine(_content.Root, "s.json")));
    }

    [Fact]
    public void Errors_name_the_fields_by_the_callers_labels()
    {
        // ForContent words its errors with option names such as --structure and --scale; a caller
        // with other field names passes its own labels, and the same checks must use them.
        var editor = new StructureImport(_content.NewStore(), new StructureImportLabels("Structure", "Manager", "Scale"));
        Write("house.ply", "ply\nend_header\n0 0 0 255 0 0\n");

        Assert.StartsWith("Structure: '../s.json'", editor.ImportPly("house.ply", "../s.json", Manager).Error);
        // No a.vox exists, yet the error is about the manager, so the manager's path has to be
        // checked before the model file is looked for.
        Assert.StartsWith("Manager: 'm.txt'", editor.ImportVox("a.vox", "s.json", "m.txt").Error);
        Assert.Contains("Scale applies to binary PLY files only", editor.ImportPly("house.ply", "s.json", Manager, 3f).Error);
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
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_that_cannot_make_a_whole_structure_is_refused_and_leaves_the_asset_untouched(string ply, string message)
    {
        ImportHouse();
        // The bytes are taken before the import, so even a rewrite with equal content but other
        // formatting would show.
        string asset = Path.Combine(_content.Root, Structure);
        byte[] before = File.ReadAllBytes(asset);

        StructureImportResult r = Importer().ImportPly(Write("bad.ply", ply), Structure, Manager);

        Assert.Equal(StructureImportOutcome.Refused, r.Outcome);
        // Matching the end leaves room for the file name in front and still fails if anything
        // follows the message.
        Assert.EndsWith(message, r.Error);
        Assert.Equal(before, File.ReadAllBytes(asset));
    }

    /// <summary>
    /// The store has already loaded the structure when the import starts. If the import emptied
    /// that object before noticing that its only point is blue, the part count would drop; if it
    /// marked the object as changed, a later save could write the damage to disk. Both are ruled
    /// out below.
    /// </summary>
    [Fact]
    public void A_refused_import_through_a_shared_store_leaves_the_loaded_asset_as_it_was()
    {
        ImportHouse();
        var store = _content.NewStore();
        VoxelStructureAttributes loaded = store.Load<VoxelStructureAttributes>(Structure);
        int parts = loaded.VoxelStructParts.Count;

        StructureImportResult r = new StructureImport(store).ImportPly(Write("blue.ply", "ply\nend_header\n0 0 0 0 0 255\n"), Structure, Manager);

        Assert.False(r.Succeeded);
        Assert.Equal(parts, loaded.VoxelStructParts.Count);
        Assert.Empty(store.ChangedAssets);
    }

    [Fact]
    public void More_point_lines_than_the_budget_is_refused()
    {
        // The field is static and outlives this test, so the old value is kept and restored in the
        // finally block even when an assertion throws.
        int saved = PLYPointsReader.locker;
        PLYPointsReader.locker = 3;
        try
        {
            // Ten valid points against a budget of three: only the budget can be the reason for
            // the refusal.
            string ply = Write("many.ply", "ply\nend_header\n" + string.Concat(Enumerable.Range(0, 10).Select(static i => $"{i} 0 0 255 0 0\n")));

            StructureImportResult r = Importer().ImportPly(ply, Structure, Manager);

            Assert.Equal(StructureImportOutcome.Refused, r.Outcome);
            Assert.Contains("the file holds more than 3 point lines, the most one import reads; split the model into smaller files.", r.Error);
            // The error speaks of point lines and must not show the name of the field that holds
            // the limit.
            Assert.DoesNotContain("Locker", r.Error);
            Assert.False(File.Exists(Path.Combine(_content.Root, Structure)));
        }
        finally
        {
            PLYPointsReader.locker = saved;
        }
    }

    /// <summary>
    /// /dev/zero never ends, so an importer that tried to read it to the end would hang or run out
    /// of memory.
    /// </summary>
    [Fact]
    public void A_device_or_a_pipe_is_refused_without_reading_it_out()
    {
        // The device and the mkfifo command belong to Unix systems; elsewhere the test returns
        // without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The two formats refuse the device differently: PLY by the kind of file, .vox because
        // bytes arrive although the reported length is 0.
        Assert.Contains("'/dev/zero' is not a regular file", Importer().ImportPly("/dev/zero", Structure, Manager).Error);
        Assert.Contains("'/dev/zero' yields more than the 0 bytes it claims (a device?)", Importer().ImportVox("/dev/zero", Structure, Manager).Error);

        string fifo = Path.Combine(_content.Root, "points.fifo");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo]))
        {
            // The pipe must exist before the shell opens it, because a redirection to a missing
            // path would create a regular file there.
            mk.WaitForExit();
        }
        // A writer that holds the pipe open, so opening it for reading does not wait.
        using var writer = new System.Diagnostics.Process { StartInfo = new("sh", ["-c", $"exec 3>'{fifo}'; sleep 30"]) };
        writer.Start();
        try
        {
            Assert.Contains("is not a regular file (a pipe or device)", Importer().ImportPly(fifo, Structure, Manager).Error);
        }
        finally
        {
            // Ends the writer at once, without waiting out its 30 seconds of sleep.
            writer.Kill();
        }
        Assert.False(File.Exists(Path.Combine(_content.Root, Structure)));
    }

    [Fact]
    public void A_structure_exported_and_imported_again_is_the_same_cell_for_cell()
    {
        ImportHouse();

        StructureImportResult exported = Importer().ExportVox(Structure, Manager, "house.vox");
        Assert.True(exported.Succeeded, exported.Error);
        // No temporary .part file may stay behind once the export has succeeded.
        Assert.Empty(Directory.GetFiles(_content.Root, "*.part"));
        StructureImportResult imported = Importer().ImportVox("house.vox", "structures/Back.json", Manager);

        Assert.True(imported.Succeeded, imported.Error);
        // The palette is written from the manager's own colours, so each one must find its type
        // again.
        Assert.Contains("missing colours: 0", imported.Lines);
        Assert.Contains("structure: structures/Back.json created, bounds (16, 12, 16)", imported.Lines);
        VoxelStructureAttributes a = Stored(), b = Stored("structures/Back.json");
        Assert.Equal(a.structureBounds, imported.Structure!.structureBounds);
        Assert.Equal(a.structureBounds, b.structureBounds);
        // Cells are compared through GetValue because the order of the stored parts may change on
        // the way; empty cells are covered too.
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
    /// The first column picks the direction. For an import the file is the model and the structure
    /// is the target; for an export the structure is the source and the file is the target.
    /// </summary>
    public static TheoryData<bool, string, string, string> BadVox => new()
    {
        { false, "missing.vox", "s.json", "no .vox file" },
        { false, "../a.vox", "s.json", "'../a.vox'" },
        { false, "cut.vox", Structure, "cut.vox: byte offset 8: the chunk 'MAIN' claims" },
        { false, "blue.vox", Structure, "nothing imported: none of the 1 voxels" },
        { true, "out.txt", Structure, "does not end in .vox" },
        { true, "nowhere/out.vox", Structure, "does not exist" },
        { true, "out.vox", "structures/None.json", "structures/None.json" },
    };

    [Theory]
    [MemberData(nameof(BadVox))]
    public void Bad_models_and_targets_are_refused_and_leave_the_assets_as_they_were(bool export, string file, string structure, string message)
    {
        ImportHouse();
        Assert.True(Importer().ExportVox(Structure, Manager, "good.vox").Succeeded);
        byte[] good = File.ReadAllBytes(Path.Combine(_content.Root, "good.vox"));
        // Dropping the last 100 bytes leaves the size in the MAIN header larger than what remains.
        // MAIN follows the 8-byte file header, hence the byte offset 8 in the expected error.
        File.WriteAllBytes(Path.Combine(_content.Root, "cut.vox"), good[..^100]);
        // One voxel in a palette that is blue throughout (red 0, green 0, blue 255, alpha 255), so
        // no voxel type can match it.
        var model = new VoxModel { Size = new Int3(1, 1, 1), Voxels = [(0, 0, 0, 1)], Palette = Enumerable.Repeat(0x0000FFFFu, 256).ToArray() };
        using (FileStream fs = File.Create(Path.Combine(_content.Root, "blue.vox")))
        {
            model.Write(fs);
        }
        string asset = Path.Combine(_content.Root, Structure);
        byte[] before = File.ReadAllBytes(asset);

        StructureImportResult r = export ? Importer().ExportVox(structure, Manager, file) : Importer().ImportVox(file, structure, Manager);

        Assert.Equal(StructureImportOutcome.Refused, r.Outcome);
        Assert.Contains(message, r.Error);
        Assert.Equal(before, File.ReadAllBytes(asset));
        // Matters for the row that exports a missing structure: a refused export must not leave an
        // empty target file.
        Assert.False(File.Exists(Path.Combine(_content.Root, "out.vox")));
    }
}

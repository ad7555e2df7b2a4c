/*
 * Checks how VoxelStructureAttributes is written to and read from asset files with its cells
 * packed into voxelBlock. The tests either save a structure through Store() or write JSON by hand
 * with WriteFile, then load it and compare. Lookups records what GetValue and HasKey answer around
 * the bounds, which is what has to survive a round trip even when the entry list itself changes.
 * All files live under _root, which Dispose removes.
 */
using System.Text.Json;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Voxels;

/// <summary>Structures stored as a compact block: what a save writes, what a load gives back, and damaged blocks.</summary>
public sealed class CompactStructureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has an empty directory
    /// and the file names cannot clash.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("compact-structures-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Returns a new store on each call, so a load after a save has to read the file instead of
    /// relying on anything the saving store holds. The type registry must know the assembly of
    /// VoxelObject before a file can name its types.
    /// </summary>
    private AssetStore Store()
    {
        var types = new TypeRegistry();
        types.Register(typeof(VoxelObject).Assembly);
        return new AssetStore(_root, types);
    }

    /// <summary>
    /// The fields argument is raw JSON placed inside the braces of "fields", without a check, which
    /// lets a test write old or damaged content that a save would not produce.
    /// </summary>
    private void WriteFile(string name, string fields) =>
        File.WriteAllText(Path.Combine(_root, name), $$"""{"type": "{{typeof(VoxelStructureAttributes).FullName}}", "fields": {{{fields}}} }""");

    /// <summary>Every cell of a box a little larger than the bounds (outside cells included), with its id and whether it has an entry.</summary>
    private static List<(Int3, int, bool)> Lookups(VoxelStructureAttributes s)
    {
        // The box reaches two cells past the bounds on each side: bounds (5, 4, 3) give 9 × 8 × 7
        // = 504 lookups, among them the outside entries at (6, 0, 0) and (-1, 1, 1).
        var all = new List<(Int3, int, bool)>();
        for (int x = -2; x < s.structureBounds.X + 2; x++)
        {
            for (int y = -2; y < s.structureBounds.Y + 2; y++)
            {
                for (int z = -2; z < s.structureBounds.Z + 2; z++)
                {
                    var p = new Int3(x, y, z);
                    all.Add((p, s.GetValue(p), s.HasKey(p)));
                }
            }
        }
        return all;
    }

    [Fact]
    public void A_saved_structure_is_a_compact_block_that_loads_with_the_same_lookups()
    {
        var s = new VoxelStructureAttributes { structureBounds = new Int3(5, 4, 3) };
        for (int x = 0; x < 5; x++)
        {
            for (int z = 0; z < 3; z++)
            {
                // Long runs of one id, a few holes, id 0 entries and an id no type has yet.
                s.VoxelStructParts.Add(new VoxelStructPart(new Int3(x, 0, z), x == 2 ? 0 : x == 4 ? 70000 : 3));
            }
        }
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(1, 3, 2), -5));
        // A later entry at a cell is never seen; entries outside the bounds stay.
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(0, 0, 0), 9));
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(6, 0, 0), 2));
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(-1, 1, 1), 0));
        List<(Int3, int, bool)> before = Lookups(s);
        List<VoxelStructPart> list = s.VoxelStructParts;

        Store().Add(s, "s.json");

        // Saving must leave the structure in memory as it was: the same list object with its 15 +
        // 1 + 1 + 2 = 19 entries, and no block text left in the field.
        Assert.Same(list, s.VoxelStructParts);
        Assert.Equal(19, s.VoxelStructParts.Count);
        Assert.Equal("", s.voxelBlock);
        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_root, "s.json"))))
        {
            JsonElement f = doc.RootElement.GetProperty("fields");
            Assert.Equal("runs-xyz-leb128-base64", f.GetProperty("voxelEncoding").GetString());
            Assert.NotEmpty(f.GetProperty("voxelBlock").GetString()!);
            // Only the two entries outside the bounds stay in the list; the block covers the cells
            // inside.
            Assert.Equal(2, f.GetProperty("VoxelStructParts").GetArrayLength());
        }
        VoxelStructureAttributes t = Store().Load<VoxelStructureAttributes>("s.json");
        Assert.Equal(before, Lookups(t));
        // One entry fewer than before the save: the second one at (0, 0, 0) could not be seen by a
        // lookup and is not written. The 16 cells inside and the 2 outside remain.
        Assert.Equal(18, t.VoxelStructParts.Count);
        Assert.Equal(("", ""), (t.voxelEncoding, t.voxelBlock));
        Assert.False(t.IsChanged);
    }

    [Fact]
    public void A_file_in_the_old_form_loads_unchanged_and_saves_compact()
    {
        WriteFile("old.json", """
            "structureBounds": [2, 1, 2],
            "VoxelStructParts": [{"pos": [1, 0, 1], "id": 4}, {"pos": [0, 0, 0], "id": 0}, {"pos": [1, 0, 1], "id": 7}, {"pos": [5, 5, 5], "id": 2}]
            """);
        AssetStore store = Store();
        VoxelStructureAttributes s = store.Load<VoxelStructureAttributes>("old.json");

        // Loading the old form keeps the order and the duplicate at (1, 0, 1). The first entry
        // there decides the lookup, hence 4 and not 7.
        Assert.Equal(new[] { (new Int3(1, 0, 1), 4), (Int3.Zero, 0), (new Int3(1, 0, 1), 7), (new Int3(5, 5, 5), 2) },
            s.VoxelStructParts.Select(static p => (p.pos, p.id)));
        Assert.Equal(4, s.GetValue(new Int3(1, 0, 1)));
        List<(Int3, int, bool)> before = Lookups(s);

        store.Save(s);
        Assert.Contains("voxelBlock", File.ReadAllText(Path.Combine(_root, "old.json")));
        Assert.Equal(before, Lookups(Store().Load<VoxelStructureAttributes>("old.json")));
    }

    [Fact]
    public void Block_entries_come_before_the_listed_ones_so_they_decide_their_cells()
    {
        // One run of 4 cells of id 3 (zigzag 6, plus one): bytes 04 07.
        WriteFile("both.json", """
            "structureBounds": [1, 2, 2], "VoxelStructParts": [{"pos": [0, 1, 1], "id": 9}],
            "voxelEncoding": "runs-xyz-leb128-base64", "voxelBlock": "BAc="
            """);
        VoxelStructureAttributes s = Store().Load<VoxelStructureAttributes>("both.json");
        Assert.Equal(3, s.GetValue(new Int3(0, 1, 1)));
        // Four entries from the block plus the listed one. Cell (0, 1, 1) has both id 3 and id 9,
        // and the block's 3 answers because it comes first.
        Assert.Equal(5, s.VoxelStructParts.Count);
    }

    /// <summary>
    /// Each row gives the JSON fields and a part of the message they must cause. Rows about the
    /// block's content name the known encoding, so that loading gets as far as the block; the last
    /// two rows have an unknown encoding and none.
    /// </summary>
    [Theory]
    [InlineData("\"voxelEncoding\": \"runs-xyz-leb128-base64\", \"voxelBlock\": \"not base64!\"", "field 'voxelBlock': the voxel block is not base64 text")]
    // 3 of the 4 cells, then 5 of 4.
    [InlineData("\"voxelEncoding\": \"runs-xyz-leb128-base64\", \"voxelBlock\": \"AwE=\"", "field 'voxelBlock': the voxel block covers 3 cells, but the bounds (1, 2, 2) hold 4")]
    [InlineData("\"voxelEncoding\": \"runs-xyz-leb128-base64\", \"voxelBlock\": \"BQE=\"", "the run at byte 0 of the voxel block goes past the 4 cells")]
    [InlineData("\"voxelEncoding\": \"runs-xyz-leb128-base64\", \"voxelBlock\": \"AAEEAQ==\"", "the run at byte 0 of the voxel block is empty")]
    // A length whose continuation bit never ends.
    [InlineData("\"voxelEncoding\": \"runs-xyz-leb128-base64\", \"voxelBlock\": \"gICA\"", "the voxel block ends inside a number")]
    [InlineData("\"voxelEncoding\": \"runs-xyz-leb128-base64\", \"voxelBlock\": \"//////////////8=\"", "is too long")]
    [InlineData("\"voxelEncoding\": \"zip\", \"voxelBlock\": \"BAE=\"", "field 'voxelEncoding': unknown voxel encoding 'zip'")]
    [InlineData("\"voxelBlock\": \"BAE=\"", "field 'voxelBlock': a voxel block without a 'voxelEncoding'")]
    public void A_damaged_block_is_refused_at_load_naming_the_fault(string fields, string problem)
    {
        // The bounds are the same for all rows and hold 1 × 2 × 2 = 4 cells, the number the
        // messages about coverage refer to.
        WriteFile("bad.json", "\"structureBounds\": [1, 2, 2], " + fields);
        var ex = Assert.Throws<ContentException>(() => Store().Load<VoxelStructureAttributes>("bad.json"));
        // The message has to lead with the file and the asset type, so that whoever edits the
        // content can find the damaged field.
        Assert.StartsWith("bad.json: asset VoxelStructureAttributes, field", ex.Message);
        Assert.Contains(problem, ex.Message);
    }
}

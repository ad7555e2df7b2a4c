/*
 * Ticks the switches of a VoxelWriter, steps the world and checks what each operation did. Results
 * live in two places that can differ: the parts stored in the structure asset (VoxelStructParts)
 * and the map loaded in the object (GetVoxel), so tests look at whichever one an operation should
 * touch, or at both. The Writer helper supplies a valid palette, and each test adds the lists and
 * switches it needs before the step. Failures are read from the world's log.
 */
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Tools;

public sealed class VoxelWriterTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so the world,
    /// its log and its seeded random start afresh.
    /// </summary>
    private readonly VoxelTestWorld _w = new();

    /// <summary>
    /// The palette holds one colour set with the ids 2 and 3. Index 0 is therefore the only valid
    /// paletteId and colorId, and a fill can only draw 2 or 3.
    /// </summary>
    private VoxelWriter Writer(params VoxelObject[] objects)
    {
        VoxelWriter writer = _w.World.CreateObject("Writer").AddComponent<VoxelWriter>();
        writer.scr_VoxelObject = objects;
        writer.palette = [new VoxelPaletteAttribute { Name = "Palette", colors = [new VoxelPaletteAttribute.Colors { colorsName = "Two and three", voxelId = [2, 3] }] }];
        return writer;
    }

    private static Voxel Cell(int x, int y, int z, byte id) => new() { pos = new Int3(x, y, z), id = id };

    private IEnumerable<string> Errors() => _w.World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    [Fact]
    public void Switches_set_together_run_in_one_frame_in_their_fixed_order_and_clear()
    {
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(2, 2, 2));
        // Lies outside the 2 × 2 × 2 bounds, to give the trim something to remove.
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(5, 5, 5), 1));
        // With this flag, writes to the map also reach the asset; the trim and the swap are then
        // seen working on what the write and the fill stored.
        VoxelObject o = _w.AddObject(s, configure: v => v.saveStructureAttribute = true);
        VoxelWriter writer = Writer(o);
        writer.voxels = [Cell(0, 0, 0, 5)];
        writer.replaceId = [5, 7];
        writer.updateVoxelMap = writer.fillVoxelMap = writer.forcedInitVoxelObject = writer.cleanVoxelObjectBounds = writer.replaceStructureVoxels = true;

        _w.Step();

        Assert.False(writer.updateVoxelMap || writer.fillVoxelMap || writer.forcedInitVoxelObject || writer.cleanVoxelObjectBounds || writer.replaceStructureVoxels);
        // Write, fill (all 2s and 3s, then the list again), reload, trim, then the swap in the asset alone:
        // the reloaded map still shows 5 where the asset now holds 7, and the part at (5, 5, 5) is gone.
        Assert.Equal(5, o.GetVoxel(Int3.Zero));
        Assert.Equal(7, s.GetValue(Int3.Zero));
        Assert.False(s.HasKey(new Int3(5, 5, 5)));
        Assert.Equal(8, s.VoxelStructParts.Count);
        // The origin is left out because the list puts 5 there after the fill and the swap then
        // makes it 7.
        Assert.All(s.VoxelStructParts.Where(p => p.pos != Int3.Zero), p => Assert.Contains(p.id, new[] { 2, 3 }));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Writing_an_empty_list_still_loads_rebuilds_and_marks_the_asset_changed()
    {
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(2, 2, 2));
        VoxelObject o = _w.AddObject(s);
        Mesh? before = o.meshFilter!.SharedMesh;
        VoxelWriter writer = Writer(o);
        // An empty list is valid input, unlike null, which stops the switch with an error.
        writer.voxels = [];
        writer.updateVoxelMap = true;

        _w.Step();

        // The object was added without init, so it is the writer that loaded it.
        Assert.True(o.isInit);
        Assert.NotNull(o.meshFilter.SharedMesh);
        Assert.NotSame(before, o.meshFilter.SharedMesh);
        Assert.True(o.meshFilter.SharedMesh!.VertexCount > 0);
        Assert.True(s.IsChanged);
    }

    [Fact]
    public void Filling_writes_every_cell_with_an_id_of_the_colour_set_through_to_the_asset()
    {
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(2, 3, 4));
        VoxelObject o = _w.AddObject(s, configure: v => v.saveStructureAttribute = true);
        VoxelWriter writer = Writer(o);
        writer.fillVoxelMap = true;

        _w.Step();

        Assert.Equal(24, s.VoxelStructParts.Count);
        // 2 × 3 × 4 = 24 parts at 24 different positions: no cell is stored twice and none is left
        // out.
        Assert.Equal(24, s.VoxelStructParts.Select(p => p.pos).Distinct().Count());
        Assert.All(s.VoxelStructParts, p => Assert.Contains(p.id, new[] { 2, 3 }));
        Assert.All(s.VoxelStructParts, p => Assert.Equal(p.id, o.GetVoxel(p.pos)));
        // 24 draws from two ids: both turn up (the world's random is seeded, so this is fixed).
        Assert.Equal(2, s.VoxelStructParts.Select(p => p.id).Distinct().Count());
        Assert.True(s.IsChanged);
    }

    [Fact]
    public void The_same_list_goes_into_every_object_each_taking_what_is_inside_its_bounds_and_the_later_entry_wins()
    {
        VoxelObject small = _w.AddObject(VoxelTestWorld.Structure(new Int3(2, 2, 2)), "Small");
        VoxelObject large = _w.AddObject(VoxelTestWorld.Structure(new Int3(4, 4, 4)), "Large");
        VoxelWriter writer = Writer(small, large);
        // The small object takes only (1, 1, 1), the large one also (3, 3, 3). The entry at x = -1
        // fits neither and is passed over without an error. For the repeated cell the 7 overwrites
        // the 3.
        writer.voxels = [Cell(1, 1, 1, 3), Cell(1, 1, 1, 7), Cell(3, 3, 3, 2), Cell(-1, 0, 0, 1)];
        writer.updateVoxelMap = true;

        _w.Step();

        Assert.Equal(7, small.GetVoxel(new Int3(1, 1, 1)));
        Assert.Equal(7, large.GetVoxel(new Int3(1, 1, 1)));
        Assert.Equal(2, large.GetVoxel(new Int3(3, 3, 3)));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Replacing_changes_only_the_stored_ids_not_the_loaded_map()
    {
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(3, 1, 1), p => p.X == 1 ? 2 : 5);
        // Loaded before the swap, so the map already holds the old ids 5, 2, 5 when the asset
        // changes.
        VoxelObject o = _w.AddObject(s, init: true);
        VoxelWriter writer = Writer(o);
        // The first entry is the id to look for, the second the one to put in its place.
        writer.replaceId = [5, 0];
        writer.replaceStructureVoxels = true;

        _w.Step();

        // Swapping to 0 keeps the entries: there are still three parts, two of them now with id 0.
        Assert.Equal(new[] { 0, 2, 0 }, s.VoxelStructParts.Select(p => p.id));
        Assert.Equal(5, o.GetVoxel(Int3.Zero));
        Assert.True(s.IsChanged);
    }

    [Fact]
    public void Cleaning_removes_exactly_the_parts_outside_the_bounds()
    {
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(2, 2, 2));
        // One position just past the upper bound (cells run from 0 to 1), one just below the lower
        // bound, and one far off.
        Int3[] outside = new[] { new Int3(2, 0, 0), new Int3(0, -1, 0), new Int3(9, 9, 9) };
        foreach (Int3 p in outside)
        {
            // Inserting at index 3 each time puts the three strays side by side in the middle of
            // the list, where a removal loop that skips the entry after a deleted one would leave
            // some behind.
            s.VoxelStructParts.Insert(3, new VoxelStructPart(p, 1));
        }
        VoxelObject o = _w.AddObject(s);
        VoxelWriter writer = Writer(o);
        writer.cleanVoxelObjectBounds = true;

        _w.Step();

        Assert.Equal(8, s.VoxelStructParts.Count);
        Assert.DoesNotContain(s.VoxelStructParts, p => outside.Contains(p.pos));
    }

    /// <summary>
    /// Each row spoils one setting of a writer that is otherwise valid, so the error can only come
    /// from that setting. The switch names use nameof because the test looks the fields up by name.
    /// </summary>
    public static TheoryData<string, Action<VoxelWriter>, string> BadSettings => new()
    {
        // switch ticked, how the settings are spoilt, what the error names
        { nameof(VoxelWriter.updateVoxelMap), w => w.scr_VoxelObject = [w.scr_VoxelObject[0], null], "scr_VoxelObject[1] is missing" },
        { nameof(VoxelWriter.replaceStructureVoxels), w => w.scr_VoxelObject = [], "scr_VoxelObject holds no voxel objects" },
        { nameof(VoxelWriter.updateVoxelMap), w => w.voxels = null, "voxels is not set" },
        { nameof(VoxelWriter.fillVoxelMap), w => w.voxels = [Cell(0, 0, 0, 1), null], "voxels[1] is missing" },
        { nameof(VoxelWriter.fillVoxelMap), w => w.paletteId = 1, "paletteId 1 is outside palette (0 to 0)" },
        { nameof(VoxelWriter.fillVoxelMap), w => w.colorId = -1, "colorId -1 is outside the colour sets of 'Palette' (0 to 0)" },
        { nameof(VoxelWriter.fillVoxelMap), w => w.palette[0]!.colors[0].voxelId = [], "colour set 0 of 'Palette' holds no voxel ids" },
        { nameof(VoxelWriter.replaceStructureVoxels), w => w.replaceId = [5], "replaceId needs two entries" },
        { nameof(VoxelWriter.cleanVoxelObjectBounds), w => w.scr_VoxelObject[0]!.voxelStructureAttribute = null, "('Structure') has no voxel structure attribute" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_logs_one_error_clears_the_switch_and_changes_nothing(string switchName, Action<VoxelWriter> spoil, string expected)
    {
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(2, 2, 2), 5);
        // Saving to the asset is on and the stored ids are all 5, while the settings would write
        // 1, 2 or 3. Any operation that got through in spite of the error would show in the asset.
        VoxelObject o = _w.AddObject(s, configure: v => v.saveStructureAttribute = true);
        VoxelWriter writer = Writer(o);
        writer.voxels = [Cell(0, 0, 0, 1)];
        writer.replaceId = [5, 1];
        // Must come after the valid lists are set, or they would overwrite the spoilt value.
        spoil(writer);
        typeof(VoxelWriter).GetField(switchName)!.SetValue(writer, true);

        // Three frames, not one, so that an error logged again on later frames would show as
        // another entry or a higher Count.
        _w.Step(3);

        Assert.False((bool)typeof(VoxelWriter).GetField(switchName)!.GetValue(writer)!);
        LogEntry error = Assert.Single(_w.World.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"WRITER: 'Writer': {switchName} stopped: ", error.Message);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal(1, error.Count);
        Assert.Equal(8, s.VoxelStructParts.Count);
        Assert.All(s.VoxelStructParts, p => Assert.Equal(5, p.id));
        Assert.False(s.IsChanged);
    }

    [Fact]
    public void Forced_init_finds_the_controller_for_objects_whose_start_up_never_ran()
    {
        // Set before the object is added, so that its start-up does not run; the null controller
        // checked below confirms this.
        _w.World.IsEditing = true;
        VoxelObject o = _w.AddObject(VoxelTestWorld.Solid(new Int3(2, 2, 2), 2));
        VoxelWriter writer = Writer(o);
        writer.forcedInitVoxelObject = true;
        Assert.Null(o.scr_VoxelObjectsController);

        _w.Step();

        Assert.True(o.isInit);
        Assert.Same(_w.Controller, o.scr_VoxelObjectsController);
        Assert.Equal(2, o.GetVoxel(new Int3(1, 1, 1)));
    }

    [Fact]
    public void While_editing_writing_loads_objects_whose_creation_never_ran_and_shows_the_new_mesh()
    {
        _w.World.IsEditing = true;
        VoxelObject o = _w.AddObject(VoxelTestWorld.Structure(new Int3(2, 2, 2)));
        VoxelWriter writer = Writer(o);
        writer.voxels = [Cell(1, 1, 1, 2)];
        writer.updateVoxelMap = true;

        _w.Step();

        Assert.Empty(Errors());
        Assert.True(o.isInit);
        Assert.Equal(2, o.GetVoxel(new Int3(1, 1, 1)));
        // Read from the component itself, so the check does not rely on the object's own
        // meshFilter field.
        Mesh? shown = o.GetComponent<MeshFilter>()!.SharedMesh;
        Assert.NotNull(shown);
        // One filled cell in an otherwise empty structure shows all six faces with four vertices
        // each: 6 × 4 = 24.
        Assert.Equal(24, shown.VertexCount);
        // On this path the renderer and the collider share a single mesh.
        Assert.Same(shown, o.GetComponent<Pointfall.Platform.Physics.MeshCollider>()!.SharedMesh);
    }
}

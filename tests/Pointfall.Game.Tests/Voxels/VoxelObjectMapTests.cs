/*
 * Follows voxel data from a structure's list of entries, through the window an object cuts out of
 * it, into the object's map and back. The window runs from startBounds up to but not including
 * endBounds and is clamped at creation, so tests set it in configure. Init then fills the map,
 * whose cell (0, 0, 0) is the structure's cell at startBounds. Edits stay in the map unless
 * saveStructureAttribute is on, in which case they also reach the structure.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Voxels;

public sealed class VoxelObjectMapTests
{
    /// <summary>
    /// An end of zero on all three axes selects the whole structure, while an end with only some
    /// zeros is kept and gives an empty window. A start past the end is pulled back to it: x from 8
    /// to 4 against an end of 4 leaves size 0. In the last row the start is first limited to the
    /// structure's size, so again nothing is left.
    /// </summary>
    public static TheoryData<Int3, Int3, Int3, Int3, Int3> Windows => new()
    {
        // start, end → clamped start, clamped end, bounds (structure 10 × 20 × 30)
        { Int3.Zero, Int3.Zero, Int3.Zero, new Int3(10, 20, 30), new Int3(10, 20, 30) },
        { new Int3(-3, 2, 0), new Int3(50, 5, 4), new Int3(0, 2, 0), new Int3(10, 5, 4), new Int3(10, 3, 4) },
        { new Int3(8, 0, 0), new Int3(4, 3, 3), new Int3(4, 0, 0), new Int3(4, 3, 3), new Int3(0, 3, 3) },
        { Int3.Zero, new Int3(0, 0, 5), Int3.Zero, new Int3(0, 0, 5), new Int3(0, 0, 5) },
        { new Int3(12, 30, 40), Int3.Zero, new Int3(10, 20, 30), new Int3(10, 20, 30), Int3.Zero },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void CalculateStructureBounds_clamps_the_window(Int3 start, Int3 end, Int3 clampedStart, Int3 clampedEnd, Int3 size)
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Structure(new Int3(10, 20, 30)), configure: v =>
        {
            v.startBounds = start;
            v.endBounds = end;
        });
        Assert.Equal((clampedStart, clampedEnd, size), (o.startBounds, o.endBounds, o.bounds));
        // Calculating again starts from the values already clamped and must leave them as they
        // are.
        Assert.Equal(size, o.CalculateStructureBounds());
        Assert.Equal((clampedStart, clampedEnd), (o.startBounds, o.endBounds));
    }

    [Fact]
    public void The_full_window_has_its_centre_and_radius_from_creation()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Structure(new Int3(10, 20, 30)), position: new Vector3(1, 0, 0));
        // The centre is half the size in metres plus the position: 10 / 16 / 2 + 1 = 1.3125 along
        // x. The radius is half the box's diagonal, the root of 0.3125² + 0.625² + 0.9375².
        Assert.Equal(new Vector3(1.3125f, 0.625f, 0.9375f), o.boundsCenter);
        Assert.Equal(1.1692679f, o.boundsRadius, 5);
        Assert.Contains(o, w.Controller.voxelObjects);
        // Creation registers the object and computes its bounds, but there is no map to edit
        // before Init.
        Assert.False(o.IsEditable);
        Assert.Same(w.Controller, o.scr_VoxelObjectsController);
    }

    [Fact]
    public void Loading_reads_the_window_only_and_the_first_entry_of_each_position()
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(10, 20, 30));
        // The window below starts at y = 2, so this entry loads into map cell (4, 0, 1). The
        // second entry for the same position is ignored, the one at y = 1 lies below the window,
        // and the one with id 0 is not counted, which leaves two voxels.
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(4, 2, 1), 2));
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(4, 2, 1), 3));
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(4, 1, 1), 1));
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(5, 2, 1), 0));
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(3, 3, 3), 1));
        VoxelObject o = w.AddObject(s, init: true, configure: v =>
        {
            v.startBounds = new Int3(-3, 2, 0);
            v.endBounds = new Int3(50, 5, 4);
        });
        Assert.True(o.IsEditable);
        Assert.Equal(2, o.GetVoxel(new Int3(4, 0, 1)));
        Assert.Equal(1, o.GetVoxel(new Int3(3, 1, 3)));
        Assert.Equal(2, o.voxelsCount);
        // Without write-through, loading leaves the structure's list alone, duplicates included.
        Assert.Equal(5, s.VoxelStructParts.Count);
    }

    [Fact]
    public void Loading_with_write_through_stores_every_cell_of_a_window_at_the_origin()
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(2, 2, 2));
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(1, 0, 1), 1));
        VoxelObject o = w.AddObject(s, init: true, configure: v => v.saveStructureAttribute = true);
        // Loading adds an entry with id 0 for each of the seven empty cells, while voxelsCount
        // still counts only the filled one.
        Assert.Equal(8, s.VoxelStructParts.Count);
        Assert.Equal(7, s.VoxelStructParts.Count(e => e.id == 0));
        Assert.Equal(1, s.GetValue(new Int3(1, 0, 1)));
        Assert.Equal(1, o.voxelsCount);
    }

    /// <summary>
    /// Windows with no shift, a shift along one axis, a different shift on each axis, which would
    /// expose swapped axes, and an equal shift on all three.
    /// </summary>
    public static TheoryData<Int3> WindowStarts => new() { Int3.Zero, new Int3(2, 0, 0), new Int3(1, 2, 3), new Int3(3, 3, 3) };

    [Theory]
    [MemberData(nameof(WindowStarts))]
    public void Write_through_lands_where_loading_reads_whatever_the_window_start(Int3 start)
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(5, 5, 5), 2);
        VoxelObject o = w.AddObject(s, init: true, configure: v =>
        {
            v.startBounds = start;
            v.endBounds = new Int3(5, 5, 5);
        });
        // Switched on only after loading, so the two edits below are all that is written to the
        // structure.
        o.saveStructureAttribute = true;
        o.SetVoxel(Int3.Zero, 3);
        // The last map cell is structure cell (4, 4, 4) for every start, because the window always
        // ends at (5, 5, 5).
        o.SetVoxel(o.bounds - new Int3(1, 1, 1), 0);
        Assert.Equal(3, s.GetValue(start));
        Assert.Equal(0, s.GetValue(new Int3(4, 4, 4)));
        // Writing replaces the existing entry, and an emptied cell keeps its entry with id 0, so
        // the count stays 5³.
        Assert.Equal(125, s.VoxelStructParts.Count);
        if (start != Int3.Zero)
        {
            // The origin lies outside a shifted window; a write that left out the start would have
            // put 3 here.
            Assert.Equal(2, s.GetValue(Int3.Zero));
        }

        // A reload from the structure sees the edits where they were made.
        o.saveStructureAttribute = false;
        o.Init();
        Assert.Equal(3, o.GetVoxel(Int3.Zero));
        Assert.Equal(0, o.GetVoxel(o.bounds - new Int3(1, 1, 1)));
    }

    [Theory]
    [MemberData(nameof(WindowStarts))]
    public void CleanBounds_keeps_the_window_and_removes_what_lies_outside_it(Int3 start)
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(6, 6, 6), 1);
        // A negative position is outside every window, including the one that starts at the
        // origin.
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(-1, 2, 2), 1));
        VoxelObject o = w.AddObject(s, init: true, configure: v =>
        {
            v.startBounds = start;
            v.endBounds = start + new Int3(3, 3, 3);
        });
        o.CleanBounds();
        Assert.Equal(27, s.VoxelStructParts.Count);
        // Entries hold structure positions, while the bounds check expects map positions, hence
        // the subtraction.
        Assert.All(s.VoxelStructParts, e => Assert.True(o.IsVoxelPosInBounds(e.pos - start), $"{e.pos} left behind"));
        o.Init();
        Assert.Equal(27, o.voxelsCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetVoxelInGlobalPos_answers_minus_one_outside_and_the_cell_inside_loaded_or_not(bool init)
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(6, 4, 4), p => p.X == 3 ? 2 : 0);
        // The end is left at zero, so the window reaches the structure's end and covers x from 2
        // to 5, four cells.
        VoxelObject o = w.AddObject(s, position: new Vector3(5, 0, 0), rotation: Rotations.Euler(0, 90, 0), init: init,
            configure: v => v.startBounds = new Int3(2, 0, 0));
        Assert.Equal(new Int3(4, 4, 4), o.bounds);
        // Map cell (1, 0, 0) is structure (3, 0, 0); local +x is world −z after the turn.
        Vector3 inside = VoxelTestWorld.CellCenter(o, new Int3(1, 0, 0));
        Assert.Equal(2, o.GetVoxelInGlobalPos(inside));
        Assert.Equal(0, o.GetVoxelInGlobalPos(VoxelTestWorld.CellCenter(o, new Int3(0, 3, 3))));
        // Outside the window the answer is -1, which callers can tell apart from 0, an empty cell
        // inside it.
        Assert.Equal(-1, o.GetVoxelInGlobalPos(VoxelTestWorld.CellCenter(o, new Int3(4, 0, 0))));
        // World z of 0.001 is local x of -0.001 after the turn, which rounds down to cell -1.
        Assert.Equal(-1, o.GetVoxelInGlobalPos(new Vector3(5, 0, 0.001f)));
        // Asking for a cell must not load an object that was not loaded before.
        Assert.Equal(init, o.isInit);
    }

    [Fact]
    public void An_object_whose_window_is_empty_has_no_cells()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(4, 3, 3)), init: true, configure: v =>
        {
            v.startBounds = new Int3(8, 0, 0);
            v.endBounds = new Int3(4, 3, 3);
        });
        // The start is clamped from 8 to 4, so the map exists with zero cells along x, and the
        // object still gets a mesh, one without vertices.
        Assert.Empty(o.VoxelMap!);
        Assert.Equal(-1, o.GetVoxelInGlobalPos(new Vector3(0.01f, 0.01f, 0.01f)));
        Assert.Empty(o.meshFilter!.SharedMesh!.VertexSpan.ToArray());
    }

    [Fact]
    public void Clearing_and_editing_keep_the_count_and_Init_discards_unsaved_edits()
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(2, 2, 2));
        VoxelObject o = w.AddObject(s, init: true);
        o.EditVoxelData(Int3.Zero, 0);
        // voxelsCount is set by loading and does not follow edits or clearing; only the Init below
        // counts again.
        Assert.Equal(8, o.voxelsCount);
        Assert.Equal(0, o.GetVoxel(Int3.Zero));
        // Removing a corner cell takes away its three outer faces and uncovers three inner ones,
        // so the cube keeps 24 faces of four vertices.
        Assert.Equal(24 * 4, o.meshFilter!.SharedMesh!.VertexCount);
        o.ClearVoxelMap();
        Assert.Equal(8, o.voxelsCount);
        Assert.Equal(0, o.GetVoxel(Int3.One));
        o.Init();
        Assert.Equal(1, o.GetVoxel(Int3.Zero));
        Assert.Equal(8, o.voxelsCount);
    }

    [Fact]
    public void PrintVoxelMap_logs_one_message_per_cell_in_map_order()
    {
        var w = new VoxelTestWorld();
        // The ids equal the expected position in the log, with z running faster than y.
        VoxelObject o = w.AddObject(VoxelTestWorld.Structure(new Int3(1, 2, 2), p => p.Y * 2 + p.Z), init: true);
        int before = w.World.Log.Entries.Count;
        o.PrintVoxelMap();
        Assert.Equal(["0", "1", "2", "3"], w.World.Log.Entries.Skip(before).Select(e => e.Message));
    }

    [Fact]
    public void ForceInit_finds_the_controller_and_loads()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(2, 1, 1)));
        // Clears the link made at creation, so ForceInit has to find the controller again by
        // itself.
        o.scr_VoxelObjectsController = null;
        o.ForceInit();
        Assert.Same(w.Controller, o.scr_VoxelObjectsController);
        Assert.True(o.IsEditable);
        Assert.Equal(2, o.voxelsCount);
    }

    [Fact]
    public void Hinge_cycles_are_refused_at_creation_with_the_objects_named()
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(2, 2, 2));
        // Both are created inactive so that the hinges are in place before activation checks them.
        VoxelObject a = VoxelObjectBuilder.Create(w.World, s, "A", active: false);
        VoxelObject b = VoxelObjectBuilder.Create(w.World, s, "B", active: false);
        a.hinge.Add(new VoxelObject.Hinge { hingeVObj = b, hingePivot = [new VoxelObject.HingePivot()] });
        b.hinge.Add(new VoxelObject.Hinge { hingeVObj = a, hingePivot = [new VoxelObject.HingePivot()] });
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        // A is activated first, and the chain from A leads back to A, so A loses its hinge. By the
        // time B is checked its chain ends at A, so B keeps its own.
        Assert.Empty(a.hinge);
        Assert.Single(b.hinge);
        Assert.True(w.World.Log.Contains("VOXEL: hinge cycle A -> B -> A refused"));
        a.Init();
        b.Init();
        // The full count includes hinged objects: 8 voxels of B and 8 of A.
        Assert.Equal(16, b.GetFullVoxelsCount());
    }
}

/*
 * Tests how the voxel brush picks the cells it touches, breaks them out into loose parts or
 * repaints them, and brings the changed objects up to date. Every test builds its own world, so no
 * state passes between them; the static block size and centre point are only read. The usual path
 * is to set the brush fields in the configure callback, call SetBrushVoxels with a point and a
 * force, then compare voxel counts, parts and the controller's update queue. Where exact cells
 * matter, CollectBrushPoints is called before the stroke, while the block is still whole. The last
 * two tests drive the editor brush through world steps instead, switched by isBrushing.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Tools;

/// <summary>The brush lattice, break-out and placing, the rebuild or queue of changed objects.</summary>
public class VoxelBrushTests
{
    /// <summary>
    /// Holds 16 × 16 × 16 = 4096 cells and is one unit wide at 1/16 unit per cell, so a sphere of
    /// radius 3 around its centre fits inside with room to spare.
    /// </summary>
    private static readonly Int3 Block = new(16, 16, 16);

    /// <summary>The world point at the centre of cell (8, 8, 8) of a block at the origin.</summary>
    private static readonly Vector3 Middle = new(8.5f / 16f);

    /// <summary>
    /// Columns are bounds x, y, z, radius, spacing scale, form and expected points. A bound b gives
    /// the steps -b to b - 1, so a cube of 3 has 6³ = 216 points and one of 1 has 2³ = 8. The
    /// sphere keeps squared lengths below 9, which is 1 + 6 + 12 + 8 + 6 + 24 + 24 + 12 = 93 for
    /// lengths 0 to 8. Scale 2 stretches offsets and radius alike, so 93 stays; form 7 is no named
    /// value and counts as a sphere.
    /// </summary>
    public static TheoryData<int, int, int, int, float, VoxelBrush.BrushForm, int> LatticeCases => new()
    {
        { 3, 3, 3, 3, 1f, VoxelBrush.BrushForm.Sphere, 93 },
        { 3, 3, 3, 3, 1f, VoxelBrush.BrushForm.Cube, 216 },
        { 1, 1, 1, 3, 1f, VoxelBrush.BrushForm.Cube, 8 },
        { 0, 3, 3, 3, 1f, VoxelBrush.BrushForm.Sphere, 0 },
        { 3, -2, 3, 3, 1f, VoxelBrush.BrushForm.Cube, 0 },
        { 3, 3, 3, 0, 1f, VoxelBrush.BrushForm.Sphere, 0 },
        { 3, 3, 3, -3, 1f, VoxelBrush.BrushForm.Sphere, 0 },
        { 3, 3, 3, 3, 0f, VoxelBrush.BrushForm.Sphere, 0 },
        { 3, 3, 3, 3, 2f, VoxelBrush.BrushForm.Sphere, 93 },
        { 4, 4, 4, 1, 1f, VoxelBrush.BrushForm.Sphere, 1 },
        { 3, 3, 3, 3, 1f, (VoxelBrush.BrushForm)7, 93 },
        // A negative spacing mirrors the lattice; the sphere keeps |d·s| < s·r, open only when s·r > 0.
        { 3, 3, 3, -3, -1f, VoxelBrush.BrushForm.Sphere, 93 },
        { 3, 3, 3, 3, -1f, VoxelBrush.BrushForm.Sphere, 0 },
        { 3, 3, 3, -3, 0f, VoxelBrush.BrushForm.Sphere, 0 },
    };

    [Theory]
    [MemberData(nameof(LatticeCases))]
    public void The_lattice_reaches_one_step_further_below_and_the_sphere_keeps_offsets_strictly_inside_the_radius(
        int bx, int by, int bz, int radius, float scale, VoxelBrush.BrushForm form, int expected)
    {
        var rig = new ToolRig();
        VoxelBrush brush = rig.Tool<VoxelBrush>(configure: b =>
        {
            b.brushBounds = new Int3(bx, by, bz);
            b.brushRadius = radius;
            b.voxelCheckScale = scale;
            b.brushForm = form;
        });
        Assert.Equal(expected, brush.CollectBrushPoints(Vector3.Zero, out int[] ids).Length);
        // The ids accompany points only when placing; this brush is left in its break-out mode, so
        // the array must be empty, not null.
        Assert.Empty(ids);
    }

    [Fact]
    public void A_unit_cube_brush_lays_the_eight_offsets_below_the_point_in_loop_order()
    {
        var rig = new ToolRig();
        VoxelBrush brush = rig.Tool<VoxelBrush>(configure: b =>
        {
            b.brushBounds = new Int3(1, 1, 1);
            b.brushForm = VoxelBrush.BrushForm.Cube;
        });
        Vector3 pos = new(1f, 2f, 3f);
        // One lattice step is 1/16 unit at scale 1, so multiplying by 16 turns world distances
        // back into whole steps.
        Vector3[] offsets = brush.CollectBrushPoints(pos, out _).Select(p => (p - pos) * 16f).ToArray();
        // The x loop is outermost and z innermost, and each axis runs over -1 and 0 only. The
        // turned-brush test relies on this order when it picks a point by index.
        Vector3[] expected =
        [
            new(-1, -1, -1), new(-1, -1, 0), new(-1, 0, -1), new(-1, 0, 0),
            new(0, -1, -1), new(0, -1, 0), new(0, 0, -1), new(0, 0, 0),
        ];
        Assert.Equal(expected.Length, offsets.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], offsets[i]) < 1e-4f, $"offset {i}: {offsets[i]}");
        }
    }

    [Fact]
    public void A_turned_brush_turns_its_lattice_and_spacing_but_keeps_its_points()
    {
        var rig = new ToolRig();
        Quaternion turn = Rotations.Euler(0f, 45f, 0f);
        VoxelBrush cube = rig.Tool<VoxelBrush>(rotation: turn, configure: b =>
        {
            b.brushBounds = new Int3(1, 1, 1);
            b.brushForm = VoxelBrush.BrushForm.Cube;
            b.voxelCheckScale = 2f;
        });
        Vector3[] points = cube.CollectBrushPoints(Vector3.Zero, out _);
        // Offset (-1, 0, 0) is the fourth of the loop; 45° about y takes -x to the diagonal (-1, 0, 1)/√2.
        float h = MathF.Sqrt(0.5f) * 2f / 16f;
        Assert.True(Vector3.Distance(new Vector3(-h, 0f, h), points[3]) < 1e-5f, $"{points[3]}");
        // At scale 2 the spacing is 2/16 = 1/8, so multiplying by 8 and undoing the turn must give
        // whole numbers. A lattice turned without its spacing, or the reverse, would leave
        // fractions here.
        foreach (Vector3 p in points)
        {
            Vector3 local = Vector3.Transform(p * 8f, Quaternion.Inverse(turn));
            Assert.True(Vector3.Distance(local, new Vector3(MathF.Round(local.X), MathF.Round(local.Y), MathF.Round(local.Z))) < 1e-4f);
        }
        // Offsets such as (-3, 0, 0) and (-2, -2, -1) lie exactly on the radius and are left out.
        // Rounding in the turn must not let them slip inside, which would raise the count above
        // 93.
        VoxelBrush sphere = rig.Tool<VoxelBrush>(rotation: Rotations.Euler(10f, 45f, 30f));
        Assert.Equal(93, sphere.CollectBrushPoints(Vector3.Zero, out _).Length);
    }

    [Fact]
    public void Breaking_out_moves_the_93_voxels_around_the_point_into_one_part_pushed_along_the_brush_forward_axis()
    {
        var rig = new ToolRig();
        VoxelObject block = rig.Wall(Vector3.Zero, Block);
        // Without collisions the part's velocity shows the push alone; in the block it would be held by the walls of its hole.
        block.meshCollider!.Enabled = false;
        // The brush stands well away from the block to show that SetBrushVoxels works at the point
        // it is given. The quarter turn about y points its forward axis along +X, the direction
        // the push is checked in.
        VoxelBrush brush = rig.Tool<VoxelBrush>(new Vector3(0f, 5f, 0f), Rotations.Euler(0f, 90f, 0f));
        Vector3[] points = brush.CollectBrushPoints(Middle, out _);
        HashSet<Int3> expected = ToolRig.CellsUnder(block, points);
        // Starting from a cell centre puts each point at the centre of a cell, so 93 points give
        // 93 different cells and none is lost to two points sharing one.
        Assert.Equal(93, expected.Count);

        brush.SetBrushVoxels(Middle, 40f);

        Assert.Equal([block], brush.vObj);
        Assert.Equal(16 * 16 * 16 - 93, block.voxelsCount);
        Assert.Equal(expected, ToolRig.EmptyCells(block));
        VoxelObject part = Assert.Single(rig.Parts());
        Assert.Equal("newPart93", part.Name);
        Assert.Equal(93, part.voxelsCount);
        // The push shows up as velocity only after a physics step, here 1/60 s, so the upper limit
        // below is force ÷ mass ÷ 60.
        rig.W.Step(1);
        Vector3 v = part.vObjRig!.Velocity;
        // One step of the 40 N push on 93 voxels' mass (drag takes a little off).
        Assert.InRange(v.X, 0.95f * 40f / (93 * VoxelData.voxelMass) / 60f, 40f / (93 * VoxelData.voxelMass) / 60f);
        Assert.True(MathF.Abs(v.Y) < 1e-3f * v.X && MathF.Abs(v.Z) < 1e-3f * v.X, $"{v}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_changed_object_is_rebuilt_at_once_with_force_update_and_otherwise_queued_once_per_stroke(bool forceUpdate)
    {
        var rig = new ToolRig();
        VoxelObject block = rig.Wall(Vector3.Zero, Block);
        VoxelBrush brush = rig.Tool<VoxelBrush>(configure: b => b.forceUpdate = forceUpdate);
        // Only entries made by the two strokes may count, so anything queued while the block was
        // set up is dropped first.
        rig.Controller.voxelObjectsToUpdateSurface.Clear();
        int vertices = block.meshFilter!.SharedMesh!.VertexCount;

        // The two points are 0.4 × 16 = 6.4 cells apart on each axis, so the spheres do not
        // overlap and both strokes really change the block. A stroke into an existing hole would
        // prove nothing about the queue.
        brush.SetBrushVoxels(new Vector3(0.3f), 10f);
        brush.SetBrushVoxels(new Vector3(0.7f), 10f);

        int queued = rig.Controller.voxelObjectsToUpdateSurface.Count(o => ReferenceEquals(o, block));
        // Two strokes leave two entries for the same object: the queue does not merge duplicates.
        Assert.Equal(forceUpdate ? 0 : 2, queued);
        // No world step runs in between, so without forceUpdate the mesh must still be the old
        // one. With it, the walls of the holes have added vertices.
        Assert.Equal(forceUpdate, block.meshFilter.SharedMesh!.VertexCount != vertices);
    }

    [Theory]
    [InlineData(VoxelBrush.BrushMode.BreakingOut)]
    [InlineData(VoxelBrush.BrushMode.Placing)]
    public void A_lattice_without_points_still_loads_the_objects_it_finds_but_neither_changes_nor_queues_them(VoxelBrush.BrushMode mode)
    {
        var rig = new ToolRig();
        // Added directly rather than through rig.Wall, so that the object is still uninitialised
        // when the brush finds it.
        VoxelObject block = rig.W.AddObject(VoxelTestWorld.Solid(Block), "Block");
        // In placing mode the palette is read only for a point, so an unset one is not read at all.
        VoxelBrush brush = rig.Tool<VoxelBrush>(configure: b =>
        {
            // A zero on one axis is enough to empty the whole lattice, whatever the other two are.
            b.brushBounds = new Int3(3, 0, 3);
            b.brushMode = mode;
        });
        Assert.False(block.isInit);

        brush.SetBrushVoxels(Middle, 10f);

        Assert.True(block.isInit);
        Assert.Equal(16 * 16 * 16, block.voxelsCount);
        Assert.Empty(rig.Controller.voxelObjectsToUpdateSurface);
        Assert.Empty(rig.Parts());
    }

    [Fact]
    public void Nothing_near_the_point_leaves_everything_as_it_was()
    {
        var rig = new ToolRig();
        VoxelObject block = rig.W.AddObject(VoxelTestWorld.Solid(Block), "Block");
        VoxelBrush brush = rig.Tool<VoxelBrush>();
        // The block ends at x = 1, four units short of this point, so it is not found and, unlike
        // with an empty lattice, not even initialised.
        brush.SetBrushVoxels(new Vector3(5f, 0f, 0f), 10f);
        Assert.Empty(brush.vObj);
        Assert.False(block.isInit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Broken_out_parts_are_brushed_only_when_break_parts_is_set(bool breakParts)
    {
        var rig = new ToolRig();
        VoxelObject block = rig.Wall(Vector3.Zero, Block);
        // The large brush cuts a ball of radius 8 out of the block and leaves it in place as a
        // part. The second, smaller brush at the same point then lies wholly inside that part and
        // wholly in the block's hole.
        VoxelBrush first = rig.Tool<VoxelBrush>(configure: b => b.brushBounds = new Int3(8, 8, 8));
        first.brushRadius = 8;
        first.SetBrushVoxels(Middle, 0f);
        VoxelObject part = Assert.Single(rig.Parts());
        int partVoxels = part.voxelsCount;
        int blockVoxels = block.voxelsCount;

        VoxelBrush second = rig.Tool<VoxelBrush>(configure: b => b.breakParts = breakParts);
        second.SetBrushVoxels(Middle, 0f);

        Assert.Equal(breakParts, second.vObj.Contains(part));
        Assert.Equal(breakParts ? partVoxels - 93 : partVoxels, part.voxelsCount);
        // Holds in both cases, because the block has no voxels left where the second brush works.
        Assert.Equal(blockVoxels, block.voxelsCount);
    }

    [Fact]
    public void Placing_repaints_the_filled_cells_under_the_points_with_ids_of_the_chosen_colour_set()
    {
        var rig = new ToolRig();
        VoxelObject block = rig.Wall(Vector3.Zero, Block);
        var palette = new VoxelPaletteAttribute
        {
            Name = "Palette",
            colors = [new() { colorsName = "Grey", voxelId = [1] }, new() { colorsName = "Warm", voxelId = [2, 3] }],
        };
        VoxelBrush brush = rig.Tool<VoxelBrush>(configure: b =>
        {
            b.brushMode = VoxelBrush.BrushMode.Placing;
            // With paletteId left alone the only palette is used, and colorId 1 picks its second
            // set, so the ids 2 and 3 are allowed while 1, the block's own id, is not.
            b.palette = [palette];
            b.colorId = 1;
        });
        HashSet<Int3> under = ToolRig.CellsUnder(block, brush.CollectBrushPoints(Middle, out _));

        brush.SetBrushVoxels(Middle, 0f);

        var seen = new HashSet<int>();
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                for (int z = 0; z < 16; z++)
                {
                    int id = block.GetVoxel(new Int3(x, y, z));
                    if (under.Contains(new Int3(x, y, z)))
                    {
                        Assert.InRange(id, 2, 3);
                        seen.Add(id);
                    }
                    else
                    {
                        Assert.Equal(1, id);
                    }
                }
            }
        }
        // Both ids must turn up, so the id is chosen per point and not once per stroke. The set
        // has no order of its own, hence the sort.
        Assert.Equal([2, 3], seen.Order());
        Assert.Equal(16 * 16 * 16, block.voxelsCount);
        Assert.Empty(rig.Parts());
        Assert.Equal(1, rig.Controller.voxelObjectsToUpdateSurface.Count(o => ReferenceEquals(o, block)));
    }

    /// <summary>
    /// In turn: a palette index past the single palette, a colour index past its single set, and
    /// valid indices that lead to a set without ids.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(0, 2, 1)]
    [InlineData(0, 0, 0)]
    public void Placing_with_a_bad_palette_index_or_an_empty_colour_set_fails_clearly_before_any_change(int paletteId, int colorId, int ids)
    {
        var rig = new ToolRig();
        VoxelObject block = rig.Wall(Vector3.Zero, Block);
        VoxelBrush brush = rig.Tool<VoxelBrush>(configure: b =>
        {
            b.brushMode = VoxelBrush.BrushMode.Placing;
            b.palette = [new VoxelPaletteAttribute { Name = "P", colors = [new() { colorsName = "C", voxelId = ids == 0 ? [] : [2] }] }];
            b.paletteId = paletteId;
            b.colorId = colorId;
        });
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => brush.SetBrushVoxels(Middle, 0f));
        Assert.StartsWith("TOOLS: ", e.Message, StringComparison.Ordinal);
        // Unpacks one counter into a cell: i = 291 gives x = 1, y = 18 % 16 = 2, z = 3. All 4096
        // cells must still hold id 1, so the check comes before the first write.
        Assert.Equal(16 * 16 * 16, Enumerable.Range(0, 16 * 16 * 16).Count(i => block.GetVoxel(new Int3(i / 256, i / 16 % 16, i % 16)) == 1));
    }

    [Fact]
    public void The_editor_brush_breaks_at_its_own_position_every_frame_while_its_switch_is_on()
    {
        var rig = new ToolRig();
        VoxelObject block = rig.Wall(Vector3.Zero, new Int3(32, 16, 16));
        EditorVoxelBrush brush = rig.Tool<EditorVoxelBrush>(Middle);
        const int full = 32 * 16 * 16;
        rig.W.Step(2);
        Assert.Equal(full, block.voxelsCount);

        brush.isBrushing = true;
        rig.W.Step(1);
        Assert.Equal(full - 93, block.voxelsCount);
        // Moves 6.4 cells along x, more than the width of the hole, so the second stroke meets 93
        // fresh voxels. The block is 32 cells long to leave room for both.
        brush.Transform.Position += new Vector3(0.4f, 0f, 0f);
        rig.W.Step(1);
        Assert.Equal(full - 2 * 93, block.voxelsCount);
        Assert.True(brush.isBrushing);
    }

    [Fact]
    public void While_editing_the_editor_brush_registers_the_scene_voxel_objects_and_rebuilds_what_it_changed_at_once()
    {
        var world = new Pointfall.Platform.Core.World(1) { IsEditing = true };
        world.Log.ConsoleEnabled = false;
        VoxelObjectsController controller = VoxelObjectBuilder.CreateVoxelWorld(world, VoxelTestWorld.MakeManager(3));
        VoxelObject block = world.CreateObject("Block").AddComponent<VoxelObject>(v => v.voxelStructureAttribute = VoxelTestWorld.Solid(Block));
        EditorVoxelBrush brush = world.CreateObject("Brush").AddComponent<EditorVoxelBrush>();
        brush.Transform.Position = Middle;
        // A step with the switch off must register nothing, which shows that the registration
        // below comes from the brushing.
        world.Step();
        Assert.Empty(controller.voxelObjects);

        brush.isBrushing = true;
        world.Step();

        Assert.Equal([block], controller.voxelObjects);
        Assert.Equal(16 * 16 * 16 - 93, block.voxelsCount);
        // An empty queue alone could also mean a forgotten update; the vertex counts below show
        // that both meshes were rebuilt within the step.
        Assert.Empty(controller.voxelObjectsToUpdateSurface);
        VoxelObject part = controller.parts.Single().GetComponent<VoxelObject>()!;
        Assert.Equal(93, part.voxelsCount);
        Assert.True(part.meshFilter!.SharedMesh!.VertexCount > 0);
        // The solid block's six sides have 6 × 16 × 16 squares of 4 vertices; the hole inside adds its own.
        Assert.True(block.meshFilter!.SharedMesh!.VertexCount > 6 * 16 * 16 * 4);
    }
}

/*
 * Empties cells of voxel objects and checks when they come loose, what they take with them and how
 * heavy their bodies are. An object stays fixed while it has a pivot cell left; losing the last
 * one gives it a Rigidbody, on itself or on its parentRigObject, which is then listed in the
 * controller. A hinge links cells of one object to pivots of another, so damage to the holder can
 * free the held object. Mass is voxelMass times the voxels the body carries, and it is updated on
 * later losses.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using static Pointfall.Game.Voxels.VoxelObject;

namespace Pointfall.Game.Tests.Voxels;

public sealed class BreakOutTests
{
    /// <summary>
    /// SetVoxels and BreakOutVoxels take world positions, not cell indices, so a cell is addressed
    /// by its centre.
    /// </summary>
    private static Vector3 At(VoxelObject o, int x, int y, int z) => VoxelTestWorld.CellCenter(o, new Int3(x, y, z));

    /// <summary>
    /// Each pair names a cell of the holding object and the pivot cell of the held object that is
    /// lost with it.
    /// </summary>
    private static Hinge HingeTo(VoxelObject held, params (Int3 HingePos, Int3 HeldPivot)[] pairs) => new()
    {
        hingeVObj = held,
        hingePivot = pairs.Select(p => new HingePivot { hingePos = p.HingePos, vObjPrivotPos = p.HeldPivot }).ToList(),
    };

    [Fact]
    public void Points_that_hit_nothing_change_nothing()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Structure(new Int3(4, 4, 4), p => p.X == 0 ? 1 : 0), init: true);
        // The first point falls in an empty cell, the second outside the object.
        Vector3[] points = [At(o, 2, 2, 2), new Vector3(9, 9, 9)];
        Assert.False(o.BreakOutVoxels(points, Vector3.UnitX, 1f));
        Assert.False(o.SetVoxels(points, [0, 0]));
        Assert.Empty(w.Controller.parts);
        // Only the layer x = 0 is filled: 4 × 4 = 16.
        Assert.Equal(16, o.voxelsCount);
    }

    [Fact]
    public void An_object_falls_when_its_last_pivot_goes_and_ignores_later_losses()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(6, 2, 1)), init: true,
            configure: v => v.pivot.pos.AddRange([Int3.Zero, new Int3(5, 0, 0)]));
        Assert.True(o.SetVoxels([At(o, 0, 0, 0)], [0]));
        // The pivot at (5, 0, 0) is still there, so the object stays fixed.
        Assert.False(o.isRigidbody);
        Assert.Null(o.vObjRig);

        Assert.True(o.SetVoxels([At(o, 5, 0, 0)], [0]));
        Assert.True(o.isRigidbody);
        Rigidbody body = o.SceneObject.RequireComponent<Rigidbody>();
        Assert.Same(body, o.vObjRig);
        // 6 × 2 × 1 = 12 cells, less the two emptied pivots.
        Assert.Equal(10, o.voxelsCount);
        Assert.Equal(VoxelData.voxelMass * 10, body.Mass);
        Assert.True(o.meshCollider!.Convex);
        Assert.Same(w.VoxelWorld.Transform, o.Transform.Parent);
        Assert.Equal([body], w.Controller.rigidbodyObjects);

        o.pivot.pos.Add(new Int3(1, 1, 0));
        o.ModifyPivots(new Int3(1, 1, 0));
        // Once fallen, the object no longer handles pivots: the one just added stays in the list
        // and no second body appears.
        Assert.Single(o.pivot.pos);
        Assert.Single(o.SceneObject.GetComponents<Rigidbody>());

        // The body's mass follows every emptied cell (these two leave the rest in one piece).
        Assert.True(o.SetVoxels([At(o, 2, 1, 0), At(o, 3, 1, 0)], [0, 0]));
        Assert.Equal(VoxelData.voxelMass * 8, body.Mass);
    }

    [Fact]
    public void SetVoxels_repaints_filled_cells_without_changing_the_count()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Structure(new Int3(3, 1, 1), p => p.X < 2 ? 1 : 0), init: true);
        Vector3 a = At(o, 0, 0, 0);
        // The first cell is given twice, with 2 and then 3, and keeps 2: here the earlier entry
        // wins. The last point hits an empty cell, which stays empty, so painting never adds
        // voxels.
        Assert.True(o.SetVoxels([a, a, At(o, 1, 0, 0), At(o, 2, 0, 0)], [2, 3, 3, 3]));
        Assert.Equal((2, 3, 0), (o.GetVoxel(Int3.Zero), o.GetVoxel(new Int3(1, 0, 0)), o.GetVoxel(new Int3(2, 0, 0))));
        Assert.Equal(2, o.voxelsCount);
    }

    [Fact]
    public void A_hinge_passes_the_loss_of_its_cell_to_the_held_object()
    {
        var w = new VoxelTestWorld();
        VoxelObject b = w.AddObject(VoxelTestWorld.Solid(new Int3(1, 4, 1)), "B", init: true, configure: v => v.pivot.pos.Add(new Int3(0, 3, 0)));
        // Two rows, so that the emptied cells of the lower one leave the rest joined to the pivot.
        VoxelObject a = w.AddObject(VoxelTestWorld.Solid(new Int3(4, 2, 1)), "A", position: new Vector3(0, 0, 1), init: true, configure: v =>
        {
            v.pivot.pos.Add(new Int3(3, 0, 0));
            // Only the first pair leads to a real pivot of B; (0, 2, 0) is not in B's pivot list.
            v.hinge.Add(HingeTo(b, (new Int3(2, 0, 0), new Int3(0, 3, 0)), (new Int3(1, 0, 0), new Int3(0, 2, 0))));
        });
        // Takes B's only pivot with it, while A keeps its own at (3, 0, 0).
        Assert.True(a.SetVoxels([At(a, 2, 0, 0)], [0]));
        Assert.True(b.isRigidbody);
        Assert.NotNull(b.vObjRig);
        Assert.False(a.isRigidbody);
        // The used pair is gone and the hinge stays for the other one.
        Assert.Single(Assert.Single(a.hinge).hingePivot);

        a.SetVoxels([At(a, 1, 0, 0)], [0]);
        // Losing the cell of the last pair removes the hinge itself.
        Assert.Empty(a.hinge);
        Assert.Equal(6, a.voxelsCount);
    }

    [Fact]
    public void A_domino_drops_what_it_holds_before_it_falls_itself()
    {
        var w = new VoxelTestWorld();
        VoxelObject b = w.AddObject(VoxelTestWorld.Solid(new Int3(2, 2, 2)), "B", init: true, configure: v => v.pivot.pos.Add(Int3.Zero));
        VoxelObject a = w.AddObject(VoxelTestWorld.Solid(new Int3(2, 2, 2)), "A", position: new Vector3(0, 1, 0), init: true, configure: v =>
        {
            v.isDomino = true;
            v.pivot.pos.Add(Int3.One);
            v.hinge.Add(HingeTo(b, (new Int3(0, 0, 0), Int3.Zero)));
        });
        // Hits A's only pivot, not the hinge cell at (0, 0, 0): B falls because A does, not
        // because its hold was broken.
        Assert.True(a.SetVoxels([At(a, 1, 1, 1)], [0]));
        Assert.True(a.isRigidbody && b.isRigidbody);
        Assert.Empty(a.hinge);
        // The order of the list shows the order of falling: B is registered before A.
        Assert.Equal([b.vObjRig!, a.vObjRig!], w.Controller.rigidbodyObjects);
        Assert.Equal(VoxelData.voxelMass * 7, a.vObjRig!.Mass);
    }

    [Fact]
    public void A_parent_body_carries_the_object_and_what_it_holds()
    {
        var w = new VoxelTestWorld();
        SceneObject parent = w.World.CreateObject("Rig");
        VoxelObject b = w.AddObject(VoxelTestWorld.Solid(new Int3(2, 1, 1)), "B", init: true, parent: parent);
        VoxelObject a = w.AddObject(VoxelTestWorld.Solid(new Int3(3, 1, 1)), "A", init: true, parent: parent, configure: v =>
        {
            v.parentRigObject = parent;
            v.pivot.pos.Add(Int3.Zero);
            v.hinge.Add(HingeTo(b, (new Int3(2, 0, 0), Int3.Zero)));
        });
        // A's 3 voxels plus the 2 of B, which it holds.
        Assert.Equal(5, a.GetFullVoxelsCount());
        Assert.True(a.SetVoxels([At(a, 0, 0, 0)], [0]));
        Rigidbody body = parent.RequireComponent<Rigidbody>();
        Assert.Same(body, a.parentRig);
        // The body belongs to the parent, so A has none of its own.
        Assert.Null(a.vObjRig);
        Assert.False(body.IsKinematic);
        // One of A's three voxels is emptied: 2 + 2 = 4.
        Assert.Equal(VoxelData.voxelMass * 4, body.Mass);
        Assert.True(a.meshCollider!.Convex && b.meshCollider!.Convex);
        Assert.Same(w.VoxelWorld.Transform, parent.Transform.Parent);
        Assert.Equal([body], w.Controller.rigidbodyObjects);
    }

    [Fact]
    public void Objects_that_fall_onto_one_parent_share_its_body_and_its_mass()
    {
        var w = new VoxelTestWorld();
        SceneObject parent = w.World.CreateObject("Rig");
        VoxelObject Piece(string name, int length) => w.AddObject(VoxelTestWorld.Solid(new Int3(length, 1, 1)), name, init: true, parent: parent,
            configure: v =>
            {
                v.parentRigObject = parent;
                v.pivot.pos.Add(Int3.Zero);
            });
        VoxelObject a = Piece("A", 3);
        VoxelObject b = Piece("B", 5);
        a.SetVoxels([At(a, 0, 0, 0)], [0]);
        b.SetVoxels([At(b, 0, 0, 0)], [0]);
        Rigidbody body = Assert.Single(parent.GetComponents<Rigidbody>());
        Assert.Same(body, a.parentRig);
        Assert.Same(body, b.parentRig);
        Assert.Equal([body], w.Controller.rigidbodyObjects);
        // Each piece lost its pivot cell: (3 - 1) + (5 - 1) = 6. The second fall adds to the
        // shared body's mass instead of replacing it.
        Assert.Equal(VoxelData.voxelMass * 6, body.Mass);
        // Removes the middle of A's original three cells; its pivot end is already gone, so a
        // single cell remains and nothing splits off.
        a.SetVoxels([At(a, 1, 0, 0)], [0]);
        Assert.Equal(VoxelData.voxelMass * 5, body.Mass);
    }

    /// <summary>
    /// Without a parent, B falls on its own through the hinge; with one, A falls and carries B on
    /// the parent's body. In both cases B's voxels must be counted from its asset.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_that_falls_before_its_map_is_loaded_weighs_the_voxels_of_its_window(bool onParent)
    {
        var w = new VoxelTestWorld();
        SceneObject parent = w.World.CreateObject("Rig");
        // B is never touched by a tool: its map stays unloaded. Its window holds 4 × 2 × 1 = 8 of its 12 voxels.
        VoxelObject b = w.AddObject(VoxelTestWorld.Solid(new Int3(6, 2, 1)), "B", position: new Vector3(0, 1, 0),
            parent: onParent ? parent : null, configure: v =>
            {
                v.endBounds = new Int3(4, 2, 1);
                v.pivot.pos.Add(Int3.Zero);
            });
        VoxelObject a = w.AddObject(VoxelTestWorld.Solid(new Int3(3, 1, 1)), "A", init: true, parent: onParent ? parent : null, configure: v =>
        {
            v.pivot.pos.Add(Int3.Zero);
            v.hinge.Add(HingeTo(b, (new Int3(2, 0, 0), Int3.Zero)));
            if (onParent)
            {
                v.parentRigObject = parent;
            }
        });
        Assert.False(b.isInit);

        // With a parent the hit takes A's pivot at x = 0, otherwise the hinge cell at x = 2, which
        // costs B its pivot.
        Assert.True(a.SetVoxels([At(a, onParent ? 0 : 2, 0, 0)], [0]));

        Assert.Equal(8, b.voxelsCount);
        // The count was found without loading the map.
        Assert.Null(b.VoxelMap);
        if (onParent)
        {
            // A (2 left) holds B (8) on the parent's one body.
            Assert.Equal(VoxelData.voxelMass * 10, parent.RequireComponent<Rigidbody>().Mass);
        }
        else
        {
            Assert.True(b.isRigidbody);
            Assert.Equal(VoxelData.voxelMass * 8, b.vObjRig!.Mass);
        }
    }
}

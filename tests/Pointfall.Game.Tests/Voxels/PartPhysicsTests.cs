/*
 * Checks what becomes of voxel objects after an edit: the parts they shed, the bodies those parts
 * get, how the controller meshes and clears them, and when anchored objects fall. Every test
 * builds its own VoxelTestWorld, so none depends on another. Objects are added with their pivots
 * and hinges set in the configure callback, then cut with BreakOutVoxels or SetVoxels. Counts,
 * names and bodies can be read straight after the cut, but surfaces, motion and clearing need
 * w.Step first. Two tests look at collision queries alone, a point in a box and a ray against a
 * voxel surface.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using static Pointfall.Game.Voxels.VoxelObject;

namespace Pointfall.Game.Tests.Voxels;

public sealed class PartPhysicsTests
{
    /// <summary>
    /// Break-outs take world points, not cells. A part keeps the grid of the object it came from,
    /// so the same indices also address a cell in the part.
    /// </summary>
    private static Vector3 At(VoxelObject o, int x, int y, int z) => VoxelTestWorld.CellCenter(o, new Int3(x, y, z));

    /// <summary>
    /// In each pair the first cell lies in the grid of the object that carries the hinge, the
    /// second in the grid of the held object.
    /// </summary>
    private static Hinge HingeTo(VoxelObject held, params (Int3 HingePos, Int3 HeldPivot)[] pairs) => new()
    {
        hingeVObj = held,
        hingePivot = pairs.Select(p => new HingePivot { hingePos = p.HingePos, vObjPrivotPos = p.HeldPivot }).ToList(),
    };

    [Fact]
    public void Breaking_three_cells_makes_a_pushed_part_and_leaves_the_anchored_wall_without_a_body()
    {
        var w = new VoxelTestWorld();
        // The pivot sits in the corner far from the broken cells, so the wall stays anchored and
        // in one piece, and the cut yields a single part.
        VoxelObject wall = w.AddObject(VoxelTestWorld.Solid(new Int3(10, 10, 1)), "Wall", position: new Vector3(2, 0, 0), init: true,
            configure: v => v.pivot.pos.Add(new Int3(9, 9, 0)));
        Assert.Equal(100, wall.voxelsCount);

        Assert.True(wall.BreakOutVoxels([At(wall, 1, 0, 0), At(wall, 2, 0, 0), At(wall, 3, 0, 0)], Vector3.UnitX, 50f));

        Assert.Equal(97, wall.voxelsCount);
        Assert.False(wall.isRigidbody);
        Assert.Null(wall.GetComponent<Rigidbody>());
        Assert.Equal(0, wall.GetVoxel(new Int3(2, 0, 0)));

        SceneObject partObject = Assert.Single(w.Controller.parts);
        // The number in the name is the count of cells broken out, not a running index: a later
        // part of one cell is called newPart1 whatever came before it.
        Assert.Equal("newPart3", partObject.Name);
        VoxelObject part = partObject.RequireComponent<VoxelObject>();
        Assert.True(part.isPart && part.blockInit && part.isInit);
        Assert.Equal(3, part.voxelsCount);
        // The part has the wall's position and cell coordinates, so the cell just emptied in the
        // wall is filled at the same index here, and cells that stayed behind read as 0.
        Assert.Equal(1, part.GetVoxel(new Int3(2, 0, 0)));
        Assert.Equal(0, part.GetVoxel(new Int3(4, 0, 0)));
        Assert.Empty(part.pivot.pos);
        // No surface exists yet. The cut only queues the part in voxelObjectsToUpdateSurface, and
        // the mesh appears with the next step.
        Assert.Null(part.meshFilter!.SharedMesh);
        Assert.Null(part.meshCollider!.SharedMesh);
        Assert.Same(w.VoxelWorld.Transform, partObject.Transform.Parent);
        Assert.Equal(wall.Transform.Position, partObject.Transform.Position);
        Assert.Contains(part, w.Controller.voxelObjects);
        // The part is the sole entry: the wall that was cut is not queued, so a test that needs
        // its new surface has to add it by hand.
        Assert.Equal([part], w.Controller.voxelObjectsToUpdateSurface);

        Rigidbody body = partObject.RequireComponent<Rigidbody>();
        Assert.Same(body, part.vObjRig);
        Assert.Equal([body], w.Controller.rigidbodyObjects);
        // Three cells at VoxelData.voxelMass, 0.244140625 each.
        Assert.Equal(0.732421875f, body.Mass);
        Assert.Equal((1f, 1f), (body.Drag, body.AngularDrag));
        Assert.True(part.meshCollider!.Convex);

        w.Step();
        Assert.True(body.Velocity.X > 0f);
        // A bar of three cells shows 3 + 3 + 3 + 3 + 1 + 1 = 14 cell faces with four vertices
        // each; faces side by side are not merged.
        Assert.Equal(14 * 4, part.meshFilter.SharedMesh!.VertexCount);
    }

    [Fact]
    public void Points_in_one_cell_and_outside_the_box_break_out_one_cell()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(4, 4, 4)), init: true);
        Vector3 c = At(o, 1, 1, 1);
        // A cell is 1/16 = 0.0625 wide, so 0.01 either way from its centre stays inside it. Three
        // points thus name one cell, the two far ones name none, and 64 - 1 = 63 remain.
        Assert.True(o.BreakOutVoxels([c, c + new Vector3(0.01f), c - new Vector3(0.01f), new Vector3(-1, 0, 0), new Vector3(0, 5, 0)], Vector3.UnitY, 1f));
        Assert.Equal("newPart1", Assert.Single(w.Controller.parts).Name);
        Assert.Equal(63, o.voxelsCount);
    }

    [Fact]
    public void A_part_broken_from_a_part_copies_its_body_and_write_through_empties_the_structure()
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(4, 1, 1));
        // With this flag set, edits to the object are written into the structure it was built
        // from, which is why s itself reads 0, 0, 1, 1 after the cut.
        VoxelObject o = w.AddObject(s, init: true, configure: v => v.saveStructureAttribute = true);
        o.BreakOutVoxels([At(o, 0, 0, 0), At(o, 1, 0, 0)], Vector3.UnitX, 1f);
        Assert.Equal([0, 0, 1, 1], Enumerable.Range(0, 4).Select(x => s.GetValue(new Int3(x, 0, 0))));

        VoxelObject part = w.Controller.parts[0].RequireComponent<VoxelObject>();
        Assert.True(part.BreakOutVoxels([At(part, 1, 0, 0)], Vector3.UnitX, 1f));
        SceneObject second = w.Controller.parts[1];
        Rigidbody copied = second.RequireComponent<Rigidbody>();
        Assert.Equal("newPart1", second.Name);
        Assert.Same(copied, second.RequireComponent<VoxelObject>().vObjRig);
        Assert.Equal([part.vObjRig!, copied], w.Controller.rigidbodyObjects);
        // The part held two cells and gave one away, so its own mass must drop to one voxel, and
        // the copied body must not keep the mass of two.
        Assert.Equal(VoxelData.voxelMass, part.vObjRig!.Mass);
        Assert.Equal(VoxelData.voxelMass, copied.Mass);
    }

    [Fact]
    public void Parts_are_meshed_by_the_controller_and_removed_beyond_the_cap()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(8, 1, 1)), init: true, configure: v => v.pivot.pos.Add(new Int3(7, 0, 0)));
        w.Controller.maxPartsOnScene = 2;
        // Cells go from the free end towards the pivot at x = 7, so what remains is one anchored
        // row and each pass adds exactly one part.
        for (int x = 0; x < 4; x++)
        {
            o.BreakOutVoxels([At(o, x, 0, 0)], Vector3.UnitY, 1f);
        }
        w.Step(4);
        Assert.All(w.Controller.parts, p => Assert.Equal(24, p.RequireComponent<VoxelObject>().meshFilter!.SharedMesh!.VertexCount));
        // A copy, because CheckParts takes the oldest entries off the front of the live list.
        List<SceneObject> parts = [.. w.Controller.parts];
        Mesh oldest = parts[0].RequireComponent<VoxelObject>().meshFilter!.SharedMesh!;
        w.Controller.CheckParts();
        w.Step();
        Assert.Equal(parts.Skip(2), w.Controller.parts);
        Assert.False(parts[0].IsAlive || parts[1].IsAlive);
        // Their meshes shrink away first, and are released when that is done.
        Assert.False(oldest.IsDestroyed);
        // Turns the clearing time into steps at 60 a second, with one more to get past the end.
        w.Step((int)(VoxelObjectsController.ClearSeconds * 60f) + 1);
        Assert.True(oldest.IsDestroyed);
        Assert.False(w.Controller.parts[0].RequireComponent<VoxelObject>().meshFilter!.SharedMesh!.IsDestroyed);
    }

    [Fact]
    public void A_cleared_part_goes_at_once_from_the_count_and_the_simulation_while_its_mesh_shrinks_and_sinks_away_for_a_second()
    {
        var w = new VoxelTestWorld();
        w.World.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(8, 4, 4)), init: true, configure: v => v.pivot.pos.Add(new Int3(7, 0, 0)));
        w.Controller.maxPartsOnScene = 1;
        Vector3[] Cells(int x0, int x1) =>
            [.. from x in Enumerable.Range(x0, x1 - x0) from y in Enumerable.Range(0, 4) from z in Enumerable.Range(0, 4) select At(o, x, y, z)];
        // No push and no gravity, so the parts stay where they were cut and the middle measured
        // below remains a valid reference.
        o.BreakOutVoxels(Cells(0, 3), Vector3.UnitY, 0f);
        o.BreakOutVoxels(Cells(3, 5), Vector3.UnitY, 0f);
        // Without a rebuilt surface, this object's collider could still cover the removed cells
        // and stop the ray cast below.
        w.Controller.voxelObjectsToUpdateSurface.Add(o);
        w.Step(6);
        SceneObject oldest = w.Controller.parts[0];
        Rigidbody body = oldest.RequireComponent<Rigidbody>();
        Mesh mesh = oldest.RequireComponent<MeshFilter>().SharedMesh!;
        Vector3 middle = Vector3.Transform(mesh.Bounds.Center, oldest.Transform.LocalToWorldMatrix);

        w.Controller.CheckParts();
        Assert.Equal([w.Controller.parts[0]], w.Controller.parts);
        Assert.NotSame(oldest, w.Controller.parts[0]);
        w.Step();

        Assert.False(oldest.IsAlive || body.IsAlive);
        SceneObject standIn = Assert.Single(w.Controller.ClearingParts);
        Assert.Same(mesh, standIn.RequireComponent<MeshFilter>().SharedMesh);
        Assert.Null(standIn.GetComponent<Collider>());
        Assert.Null(standIn.GetComponent<Rigidbody>());
        Assert.Null(standIn.GetComponent<VoxelObject>());
        // Nothing there to hit: a ray straight down through where the part was meets nothing.
        bool hitSomething = w.World.GetSystem<PhysicsWorld>().Raycast(middle + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out RaycastHit hit, 4f, VoxelRay.ShotLayerMask);
        Assert.False(hitSomething, hitSomething ? hit.SceneObject.Name + " " + hit.Point : "");

        w.Step(4);
        // The shrinking runs while the game is played, so twenty steps of it may not allocate a
        // single byte on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        w.Step(5);
        // Half-way, about half its size, shrunk about its middle, which has sunk a little.
        float k = standIn.Transform.LocalScale.X;
        Assert.InRange(k, 0.35f, 0.65f);
        Vector3 now = Vector3.Transform(mesh.Bounds.Center, standIn.Transform.LocalToWorldMatrix);
        Assert.True(MathF.Abs(now.X - middle.X) < 1e-3f && MathF.Abs(now.Z - middle.Z) < 1e-3f, $"{now} against {middle}");
        Assert.InRange(middle.Y - now.Y, 0.05f, VoxelObjectsController.ClearSinkDepth);
        Assert.True(standIn.ActiveInHierarchy && !mesh.IsDestroyed);

        // 1 + 4 + 20 + 5 = 30 steps have run since the clear; 32 more make 62, just past the 60 of
        // a full second.
        w.Step(32);
        Assert.Empty(w.Controller.ClearingParts);
        Assert.False(standIn.ActiveInHierarchy);
        Assert.True(mesh.IsDestroyed);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    [InlineData(1.0f, 0.5f, 0.5f, true)]
    [InlineData(1.001f, 0.5f, 0.5f, false)]
    [InlineData(0.5f, -0.001f, 0.5f, false)]
    public void IsPointInCollider_is_true_inside_and_on_the_surface_only(float x, float y, float z, bool inside)
    {
        var w = new VoxelTestWorld();
        SceneObject box = w.World.CreateObject("Box");
        // The box spans 0 to 1 on each axis, so x = 1.0 lies on its surface and counts as inside,
        // while 1.001 and -0.001 lie just outside.
        box.Transform.Position = new Vector3(0.5f, 0.5f, 0.5f);
        BoxCollider col = box.AddComponent<BoxCollider>();
        Assert.Equal(inside, SharedAssetsTools.Tools.IsPointInCollider(new Vector3(x, y, z), col));
    }

    [Fact]
    public void A_ray_hits_the_voxel_surface_and_the_cell_behind_the_hit_is_the_voxel()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Structure(new Int3(8, 8, 8), p => p.Z >= 3 ? 2 : 0), position: new Vector3(1, 0, 0), init: true);
        w.Step();
        PhysicsWorld physics = w.World.GetSystem<PhysicsWorld>();
        Vector3 origin = new(1.27f, 0.2f, -1f);
        Assert.True(physics.Raycast(origin, Vector3.UnitZ, out RaycastHit hit, 10f));
        Assert.Same(o.meshCollider, hit.Collider);
        Assert.Equal(3f / 16f, hit.Point.Z, 4);
        // The hit lies on the border between two cells, so the lookup has to step off it: z =
        // 0.1775 falls in empty cell 2, z = 0.1975 in filled cell 3.
        Assert.Equal(0, o.GetVoxelInGlobalPos(hit.Point - Vector3.UnitZ * 0.01f));
        Assert.Equal(2, o.GetVoxelInGlobalPos(hit.Point + Vector3.UnitZ * 0.01f));
    }

    [Fact]
    public void A_broken_out_part_falls_and_moves_along_its_push()
    {
        var w = new VoxelTestWorld();
        VoxelObject wall = w.AddObject(VoxelTestWorld.Solid(new Int3(16, 16, 2)), "Wall", position: new Vector3(0, 2, 0), init: true,
            configure: v => v.pivot.pos.Add(Int3.Zero));
        w.Step();
        Assert.True(wall.BreakOutVoxels([At(wall, 8, 8, 0), At(wall, 8, 8, 1), At(wall, 9, 8, 0)], -Vector3.UnitZ, 300f));
        // Queued by hand, since the cut queues only the part; otherwise the wall's collider would
        // keep its shape from before the cut.
        w.Controller.voxelObjectsToUpdateSurface.Add(wall);
        SceneObject part = w.Controller.parts[0];
        Vector3 start = part.Transform.Position;
        w.Step(30);
        Assert.True(part.Transform.Position.Y < start.Y - 0.1f);
        Assert.True(part.Transform.Position.Z < start.Z);
        Assert.NotSame(wall.meshCollider!.SharedMesh, part.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal(wall.Transform.Position, new Vector3(0, 2, 0));
        Assert.False(wall.isRigidbody);
    }

    [Fact]
    public void A_structure_whose_last_anchor_breaks_falls_as_a_whole_and_a_domino_takes_its_load_with_it()
    {
        var w = new VoxelTestWorld();
        VoxelObject roof = w.AddObject(VoxelTestWorld.Solid(new Int3(8, 2, 8)), "Roof", position: new Vector3(0, 3, 0), init: true,
            configure: v => v.pivot.pos.Add(new Int3(0, 0, 0)));
        // The pillar is 8/16 = 0.5 high, so its top meets the underside of the roof at y = 3. The
        // roof has an intact pivot of its own and the cell bearing it is not touched, yet it must
        // fall once the pillar loses its only pivot.
        VoxelObject pillar = w.AddObject(VoxelTestWorld.Solid(new Int3(2, 8, 2)), "Pillar", position: new Vector3(0, 2.5f, 0), init: true, configure: v =>
        {
            v.isDomino = true;
            v.pivot.pos.Add(Int3.Zero);
            v.hinge.Add(HingeTo(roof, (new Int3(0, 7, 0), Int3.Zero)));
        });
        w.Step();
        Assert.True(pillar.BreakOutVoxels([At(pillar, 0, 0, 0)], Vector3.UnitX, 1f));
        Assert.True(pillar.isRigidbody && roof.isRigidbody);
        float roofStart = roof.Transform.Position.Y, pillarStart = pillar.Transform.Position.Y;
        w.Step(30);
        Assert.True(roof.Transform.Position.Y < roofStart - 0.1f);
        Assert.True(pillar.Transform.Position.Y < pillarStart - 0.1f);
    }

    [Fact]
    public void A_compound_parent_body_falls_with_every_object_under_it()
    {
        var w = new VoxelTestWorld();
        SceneObject rig = w.World.CreateObject("Rig");
        rig.Transform.Position = new Vector3(0, 5, 0);
        VoxelObject held = w.AddObject(VoxelTestWorld.Solid(new Int3(4, 4, 4)), "Held", position: new Vector3(0, 5.5f, 0), init: true, parent: rig);
        VoxelObject a = w.AddObject(VoxelTestWorld.Solid(new Int3(4, 4, 4)), "A", position: new Vector3(0, 5, 0), init: true, parent: rig, configure: v =>
        {
            v.parentRigObject = rig;
            v.pivot.pos.Add(Int3.Zero);
            v.hinge.Add(HingeTo(held, (new Int3(3, 3, 3), Int3.Zero)));
        });
        w.Step();
        Vector3 offset = held.Transform.Position - a.Transform.Position;
        Assert.True(a.SetVoxels([At(a, 0, 0, 0)], [0]));
        Rigidbody body = rig.RequireComponent<Rigidbody>();
        // The body goes on the shared parent and weighs all voxels under it: 63 left in the cut
        // object and 64 in the held one.
        Assert.Equal(VoxelData.voxelMass * (63 + 64), body.Mass);
        w.Step(30);
        Assert.True(rig.Transform.Position.Y < 4.9f);
        // Both objects ride on one body, so their difference in height must survive the fall.
        Assert.Equal(offset.Y, (held.Transform.Position - a.Transform.Position).Y, 3);
        Assert.True(a.meshCollider!.Convex && held.meshCollider!.Convex);
    }
}

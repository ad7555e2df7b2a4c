/*
 * Puts a wall through threaded surface rebuilds and compares the result with a reference mesher.
 * Tests edit the map with SetVoxel, ask for a rebuild directly or through
 * voxelObjectsToUpdateSurface, wait for the background walk and then step the world, which works
 * off voxelObjectsToDraw. Waiting before stepping keeps the outcome independent of thread timing.
 * AssertShowsMap is the shared final check.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Voxels;

/// <summary>
/// The controller's rebuilds with threads allowed: the walk runs on a pool thread from a copy of
/// the map, the object keeps its meshes until the draw queue builds the new ones, and the meshes
/// shown in the end always match the map as last changed.
/// </summary>
public sealed class BackgroundRebuildTests
{
    /// <summary>
    /// Upper limit for a wait: a rebuild that hangs fails the assertion instead of blocking the
    /// test run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static (VoxelTestWorld World, VoxelObject Wall) ThreadedWall(Int3 size)
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Random(size, 0.7, seed: 5), init: true);
        w.Step();
        // Threading goes on only after the first step, so the wall already has finished meshes for
        // the tests to compare against. The fixed seed makes the map the same on each run.
        w.Controller.enableThreding = true;
        return (w, o);
    }

    private static void AssertShowsMap(VoxelTestWorld w, VoxelObject o)
    {
        (List<System.Numerics.Vector3> vertices, List<int> triangles, List<System.Numerics.Vector2> uvs) = ReferenceMesher.Mesh(o.VoxelMap!, w.Manager);
        Mesh shown = o.meshFilter!.SharedMesh!;
        // Compared element by element, so the order of vertices and indices must match the
        // reference too, not just the shape.
        Assert.Equal(vertices, shown.VertexSpan.ToArray());
        Assert.Equal(triangles, shown.IndexSpan.ToArray());
        Assert.Equal(uvs, shown.UvSpan.ToArray());
        // The reference gives no normals; a mesh created from its lists supplies the expected
        // ones.
        Mesh recomputed = VoxelObject.CreateMeshRendererMesh([.. vertices], [.. triangles], [.. uvs]);
        Assert.Equal(recomputed.NormalSpan.ToArray(), shown.NormalSpan.ToArray());
        Assert.False(o.meshCollider!.SharedMesh!.IsDestroyed);
        // Here the collider must have a mesh of its own, apart from the one shown.
        Assert.NotSame(shown, o.meshCollider.SharedMesh);
    }

    [Fact]
    public void The_old_meshes_stay_until_the_draw_queue_builds_the_background_result()
    {
        (VoxelTestWorld w, VoxelObject o) = ThreadedWall(new Int3(24, 12, 4));
        Mesh before = o.meshFilter!.SharedMesh!, beforeCollision = o.meshCollider!.SharedMesh!;
        int version = before.Version, collisionVersion = beforeCollision.Version;
        // A copy, because the rebuild later writes into the same mesh and a span would show the
        // new contents.
        Vector3[] shownBefore = before.VertexSpan.ToArray();
        o.SetVoxel(new Int3(3, 3, 0), 0);
        o.BeginSurfaceRebuild();
        Assert.True(o.HasSurfaceRebuild);
        Assert.True(o.WaitForSurfaceRebuild(Patience));
        // Done in the background, but nothing is shown until the draw queue builds it.
        Assert.True(o.IsEditable);
        Assert.Same(before, o.meshFilter.SharedMesh);
        Assert.Same(beforeCollision, o.meshCollider.SharedMesh);
        Assert.Equal(version, before.Version);
        Assert.Equal(collisionVersion, beforeCollision.Version);
        Assert.Equal(shownBefore, before.VertexSpan.ToArray());
        Assert.Equal([o], w.Controller.voxelObjectsToDraw);
        w.Step();
        Assert.False(o.HasSurfaceRebuild);
        Assert.Empty(w.Controller.voxelObjectsToDraw);
        // Taken over into the same meshes.
        Assert.Same(before, o.meshFilter.SharedMesh);
        Assert.Same(beforeCollision, o.meshCollider.SharedMesh);
        // The same mesh objects with higher versions mean their contents were replaced in place.
        Assert.True(before.Version > version && beforeCollision.Version > collisionVersion);
        AssertShowsMap(w, o);
        Assert.Equal(2, w.Controller.BuiltMeshCount);
    }

    [Fact]
    public void Edits_made_while_a_rebuild_runs_are_shown_by_the_rebuild_that_follows()
    {
        (VoxelTestWorld w, VoxelObject o) = ThreadedWall(new Int3(32, 16, 4));
        o.SetVoxel(new Int3(1, 1, 0), 0);
        w.Controller.voxelObjectsToUpdateSurface.Add(o);
        w.Step();
        // The map changes at once, under the running rebuild; a second request joins behind it.
        for (int x = 4; x < 12; x++)
        {
            o.SetVoxel(new Int3(x, 5, 1), 0);
        }
        w.Controller.voxelObjectsToUpdateSurface.Add(o);
        // Runs until no rebuild is pending and the draw queue is empty. The limit of 200 frames
        // turns a rebuild that never settles into a failed assertion below.
        for (int frame = 0; frame < 200 && (o.HasSurfaceRebuild || w.Controller.voxelObjectsToDraw.Count > 0); frame++)
        {
            Assert.True(o.WaitForSurfaceRebuild(Patience));
            w.Step();
        }
        Assert.False(o.HasSurfaceRebuild);
        AssertShowsMap(w, o);
    }

    [Fact]
    public void A_rebuild_made_on_the_main_thread_meanwhile_wins_over_the_older_background_one()
    {
        (VoxelTestWorld w, VoxelObject o) = ThreadedWall(new Int3(24, 12, 4));
        o.SetVoxel(new Int3(2, 2, 0), 0);
        w.Controller.voxelObjectsToUpdateSurface.Add(o);
        w.Step();
        // This edit comes after the background rebuild was requested and stepped, and the direct
        // rebuild on the next line includes it.
        o.SetVoxel(new Int3(9, 9, 3), 0);
        o.UpdateVoxelObject();
        Mesh synchronous = o.meshFilter!.SharedMesh!;
        Assert.True(o.WaitForSurfaceRebuild(Patience));
        // Gives the older result, now finished, three frames in which it could wrongly replace the
        // newer mesh.
        w.Step(3);
        Assert.Same(synchronous, o.meshFilter.SharedMesh);
        Assert.False(o.HasSurfaceRebuild);
        AssertShowsMap(w, o);
    }

    [Fact]
    public void A_cleared_part_hands_its_mesh_storage_to_the_next_part()
    {
        (VoxelTestWorld w, VoxelObject o) = ThreadedWall(new Int3(24, 12, 4));
        VoxelObject BreakOne(Int3 cell)
        {
            // The random wall may have a hole here, so the cell is filled first to make sure there
            // is something to break out.
            o.SetVoxel(cell, 1);
            Assert.True(o.BreakOutVoxels([VoxelTestWorld.CellCenter(o, cell)], Vector3.UnitZ, 0f));
            // The newest part is the last in the controller's list.
            VoxelObject part = w.Controller.parts[^1].GetComponent<VoxelObject>()!;
            for (int frame = 0; frame < 200 && (part.HasSurfaceRebuild || w.Controller.voxelObjectsToUpdateSurface.Count > 0 ||
                w.Controller.voxelObjectsToDraw.Count > 0); frame++)
            {
                Assert.True(part.WaitForSurfaceRebuild(Patience) && o.WaitForSurfaceRebuild(Patience));
                w.Step();
            }
            Assert.Equal(24, part.meshFilter!.SharedMesh!.VertexCount);
            return part;
        }
        VoxelObject first = BreakOne(new Int3(5, 5, 1));
        // Holds the array, not the mesh, so it can still be compared after the first part is
        // destroyed.
        Vector3[] storage = first.meshFilter!.SharedMesh!.Vertices;
        w.World.Destroy(first.SceneObject);
        w.Step();
        VoxelObject second = BreakOne(new Int3(15, 5, 1));
        // Both parts are single cells with 24 vertices, so the first one's array fits the second
        // exactly.
        Assert.Same(storage, second.meshFilter!.SharedMesh!.Vertices);
    }
}

/*
 * Checks how a VoxelObject turns its voxel map into surface lists and into the meshes its filter
 * and collider show. A test builds a VoxelTestWorld, adds an object with init: true, then reads
 * the lists or the shared meshes; ReferenceMesher supplies the expected vertex, index and UV
 * order. The later tests follow the meshes over time: a generation puts the object in the
 * controller's voxelObjectsToDraw, w.Step() empties that queue, and Version tells a real build
 * from a skipped one. An edit through SetVoxel is followed by a generation call before results are
 * compared.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Voxels;

public sealed class ChunkMeshingTests
{
    [Fact]
    public void One_voxel_gives_six_faces_starting_with_the_top()
    {
        // A lone cell hides none of its sides, so it has 6 × 4 = 24 vertices and 6 × 6 = 36
        // indices.
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(Int3.One), init: true);
        Mesh mesh = o.meshFilter!.SharedMesh!;
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.IndexCount);
        Assert.Equal(24, mesh.UvSpan.ToArray().Length);
        const float e = 1f / 16f;
        // The order of the four corners matters as much as their positions: with triangles 0-1-2
        // and 2-1-3 the cross product (0, 0, e) × (e, 0, 0) points to +Y, so both triangles face
        // up like the stored normal.
        Assert.Equal([new Vector3(0, e, 0), new Vector3(0, e, e), new Vector3(e, e, 0), new Vector3(e, e, e)], mesh.VertexSpan.ToArray().Take(4));
        Assert.Equal([0, 1, 2, 2, 1, 3], mesh.IndexSpan.ToArray().Take(6));
        Assert.Equal(Vector3.UnitY, mesh.NormalSpan.ToArray()[0]);
        // One cell leaves nothing to merge for collision, so the collider takes the drawn mesh
        // itself.
        Assert.Same(mesh, o.meshCollider!.SharedMesh);
    }

    /// <summary>
    /// A full block shows 2 × (xz + xy + yz) faces. For (4, 1, 3) that is 2 × (12 + 4 + 3) = 38;
    /// for (3, 3, 3) it is 2 × 27 = 54, and the centre cell adds none.
    /// </summary>
    public static TheoryData<Int3, int> Blocks => new()
    {
        { new Int3(2, 1, 1), 10 },
        { new Int3(1, 2, 1), 10 },
        { new Int3(1, 1, 2), 10 },
        { new Int3(3, 3, 3), 54 },
        { new Int3(4, 1, 3), 2 * (12 + 4 + 3) },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Faces_between_filled_neighbours_are_culled(Int3 size, int faces)
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(size), init: true);
        Assert.Equal(faces * 4, o.meshFilter!.SharedMesh!.VertexCount);
        Assert.Equal(faces * 6, o.meshFilter.SharedMesh.IndexCount);
    }

    [Fact]
    public void Border_faces_are_kept_even_against_a_touching_object()
    {
        var w = new VoxelTestWorld();
        VoxelObject a = w.AddObject(VoxelTestWorld.Solid(Int3.One), init: true);
        // One cell edge along x puts the neighbour's side exactly on a's +X side. All 24 vertices
        // of a must still be there, since the two cells belong to different objects.
        w.AddObject(VoxelTestWorld.Solid(Int3.One), "Neighbour", position: new Vector3(1f / 16f, 0, 0), init: true);
        Assert.Equal(24, a.meshFilter!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void Faces_show_the_whole_atlas_cell_of_their_type()
    {
        var w = new VoxelTestWorld();
        // The array index is the voxel id, so this entry describes the cells of id 2 used below.
        w.Manager.voxel[2] = new VoxelAttributes { atlasX = 3, atlasY = 5 };
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(Int3.One, 2), init: true);
        Vector2[] uv = o.meshFilter!.SharedMesh!.UvSpan.ToArray();
        // Atlas cells are 1/32 wide: 3/32 = 0.09375 and 5/32 = 0.15625 at the low corner, 4/32 =
        // 0.125 and 6/32 = 0.1875 at the high one. V changes before U, in step with the vertex
        // order of a face.
        Vector2[] cell = [new(0.09375f, 0.15625f), new(0.09375f, 0.1875f), new(0.125f, 0.15625f), new(0.125f, 0.1875f)];
        for (int f = 0; f < 6; f++)
        {
            Assert.Equal(cell, uv.Skip(f * 4).Take(4));
        }
    }

    [Theory]
    [InlineData(1, 7, 5, 9, 0.5)]
    [InlineData(2, 16, 16, 16, 0.5)]
    [InlineData(3, 1, 9, 4, 0.9)]
    [InlineData(4, 12, 3, 12, 0.1)]
    [InlineData(5, 5, 1, 1, 0.7)]
    [InlineData(6, 3, 4, 1, 0.7)]
    [InlineData(7, 1, 1, 7, 0.7)]
    [InlineData(8, 9, 2, 33, 0.6)]
    [InlineData(9, 4, 20, 2, 1.0)]
    public void The_surface_equals_the_step_by_step_walk(int seed, int x, int y, int z, double fill)
    {
        // The fixed seed makes a failing row repeatable. The sizes include boxes one cell thick
        // along one or two axes, a full 16-cell cube and a 33-cell row, and the last row has a
        // fill of 1.0.
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Random(new Int3(x, y, z), fill, seed), init: true);
        (List<Vector3> v, List<int> t, List<Vector2> uv) = ReferenceMesher.Mesh(o.VoxelMap!, w.Manager);
        Assert.Equal(v, o.SurfaceVertices);
        Assert.Equal(t, o.SurfaceTriangles);
        Assert.Equal(uv, o.SurfaceUvs);

        // A second generation of the same map gives the same lists, and so does the per-cell path.
        o.UpdateVoxelObject();
        Assert.Equal(v, o.SurfaceVertices);
        // The per-cell calls add to the surface lists, so the lists must be emptied first or the
        // earlier surface would still stand in front of the new one.
        o.ClearVoxelDataInChunk();
        // The lists are compared element by element, so the cells must be visited with x outermost
        // and z innermost; another nesting would give the same faces in a different order.
        for (int i = 0; i < x; i++)
        {
            for (int j = 0; j < y; j++)
            {
                for (int k = 0; k < z; k++)
                {
                    o.GenerateVoxelMeshDataInChunk(new Int3(i, j, k));
                }
            }
        }
        Assert.Equal(v, o.SurfaceVertices);
        Assert.Equal(t, o.SurfaceTriangles);
        Assert.Equal(uv, o.SurfaceUvs);
    }

    [Fact]
    public void Cells_with_an_unknown_id_get_the_fallback_cell_and_never_lock_the_object()
    {
        var w = new VoxelTestWorld(types: 2);
        // Ids 1, 7, 1 in a row: the middle id lies beyond what a world of two types knows, while
        // the cell still counts as filled. The row therefore shows 2 × (3 + 3 + 1) = 14 faces, and
        // the sides towards the middle cell stay culled.
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(3, 1, 1), p => p.X == 1 ? 7 : 1);
        VoxelObject o = w.AddObject(s, init: true);
        Assert.True(o.IsEditable);
        Assert.False(o.ThreadLocked);
        Mesh mesh = o.meshFilter!.SharedMesh!;
        Assert.Equal(14 * 4, mesh.VertexCount);
        // The middle cell's top face comes after the first cell's five faces.
        Assert.Equal([Vector2.Zero, new Vector2(0, 1f / 32), new Vector2(1f / 32, 0), new Vector2(1f / 32, 1f / 32)], mesh.UvSpan.ToArray().Skip(5 * 4).Take(4));
        Assert.True(w.World.Log.Contains("VOXEL: 'Structure' shows 1 cells whose voxel id the voxel manager lacks"));
        Assert.Contains(o, w.Controller.voxelObjectsToDraw);

        // Id 2 now lies inside the array but its entry is null, a second way for a type to be
        // missing besides the out-of-range 7. Both the whole-map path and the per-cell path must
        // cope and give equal UVs.
        w.Manager.voxel = [null, w.Manager.voxel[1], null];
        o.SetVoxel(Int3.Zero, 2);
        o.UpdateVoxelObject();
        Assert.True(o.IsEditable);
        Assert.Equal(14 * 4, o.meshFilter.SharedMesh!.VertexCount);
        List<Vector2> perFace = [.. o.SurfaceUvs];
        o.ClearVoxelDataInChunk();
        for (int x = 0; x < 3; x++)
        {
            o.GenerateVoxelMeshDataInChunk(new Int3(x, 0, 0));
        }
        Assert.Equal(perFace, o.SurfaceUvs);
    }

    [Fact]
    public void A_surface_beyond_16_bit_indices_is_built_whole()
    {
        var w = new VoxelTestWorld();
        // A checkerboard shows every face of every filled cell: 4000 cells × 6 faces × 4 vertices.
        VoxelObject o = w.AddObject(VoxelTestWorld.Structure(new Int3(20, 20, 20), p => (p.X + p.Y + p.Z) % 2 == 0 ? 1 : 0), init: true);
        Mesh mesh = o.meshFilter!.SharedMesh!;
        Assert.Equal(4000 * 24, mesh.VertexCount);
        Assert.True(mesh.VertexCount > 65535);
        // The highest index must be 95999. Indices cut to 16 bits could not exceed 65535, even
        // with the vertex count right.
        Assert.Equal(mesh.VertexCount - 1, mesh.IndexSpan.ToArray().Max());
        Assert.Equal(mesh.VertexSpan.ToArray()[^1], o.SurfaceVertices[^1]);
    }

    [Fact]
    public void An_object_rebuilds_its_own_meshes_in_place_and_releases_only_those()
    {
        var w = new VoxelTestWorld();
        var authored = new Mesh();
        // The filter is given a foreign mesh before Init runs, so Init has to replace the
        // reference without writing to that mesh or destroying it.
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(2, 2, 2)), configure: v => v.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = authored);
        o.Init();
        Assert.False(authored.IsDestroyed);
        Assert.Equal(0, authored.VertexCount);
        Mesh drawn = o.meshFilter!.SharedMesh!, collision = o.meshCollider!.SharedMesh!;
        Assert.NotSame(authored, drawn);
        // A 2 × 2 × 2 block has faces to merge, so drawing and collision use two separate meshes
        // here.
        Assert.NotSame(drawn, collision);
        Assert.Same(o, drawn.Owner);

        // Rebuilds keep the meshes and trade storage with the surface buffers: after the first
        // round the vertex arrays come from a fixed pair, so a rebuild allocates none.
        var arrays = new HashSet<Vector3[]>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 6; i++)
        {
            int version = drawn.Version;
            // Rounds 0 to 2 clear x = 0, 1, 0 and rounds 3 to 5 fill x = 1, 0, 1. Rounds 2 and 5
            // therefore write a value the cell already has, and the explicit update must still
            // raise the mesh to another Version.
            o.SetVoxel(new Int3(i % 2, 1, 1), i < 3 ? 0 : 1);
            o.UpdateVoxelObject();
            Assert.Same(drawn, o.meshFilter.SharedMesh);
            Assert.Same(collision, o.meshCollider.SharedMesh);
            Assert.NotEqual(version, drawn.Version);
            Assert.Equal(ReferenceMesher.Mesh(o.VoxelMap!, w.Manager).Vertices, drawn.VertexSpan.ToArray());
            if (i >= 1)
            {
                arrays.Add(drawn.Vertices);
            }
        }
        Assert.Equal(2, arrays.Count);
        Assert.False(drawn.IsDestroyed || collision.IsDestroyed);

        // Another object showing o's mesh builds its own and leaves o's alone.
        VoxelObject other = w.AddObject(VoxelTestWorld.Solid(Int3.One), "Other", init: true);
        // The collider now points at a mesh whose Owner is o. The rebuild must look at ownership
        // before reusing a mesh, or it would overwrite what o is showing.
        other.meshCollider!.SharedMesh = drawn;
        other.UpdateVoxelObject();
        Assert.NotSame(drawn, other.meshCollider.SharedMesh);
        Assert.Same(other, other.meshCollider.SharedMesh!.Owner);
        Assert.False(drawn.IsDestroyed);
        // The block's drawn and merged collision meshes, and the single cell's one shared mesh.
        Assert.Equal(3, w.Controller.BuiltMeshCount);

        w.World.Destroy(o.SceneObject);
        w.Step();
        // Destroying o releases its two meshes and brings the count from 3 to 1; the one left is
        // the mesh that other draws and collides with.
        Assert.True(drawn.IsDestroyed && collision.IsDestroyed);
        Assert.False(authored.IsDestroyed || other.meshFilter!.SharedMesh!.IsDestroyed);
        Assert.Equal(1, w.Controller.BuiltMeshCount);
    }

    [Fact]
    public void The_draw_queue_build_after_a_rebuild_keeps_the_mesh_and_collider_it_made()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(3, 2, 2)), init: true);
        w.Step();
        Assert.Empty(w.Controller.voxelObjectsToDraw);
        Mesh rebuilt = o.meshFilter!.SharedMesh!;
        int initial = rebuilt.Version;
        // Removing a corner cell takes away 3 faces and uncovers 3, so the count stays at 2 × (6 +
        // 6 + 4) = 32. Only Version can show that the mesh was rebuilt.
        o.SetVoxel(new Int3(2, 1, 1), 0);
        o.UpdateVoxelObject();
        Assert.Same(rebuilt, o.meshFilter.SharedMesh);
        Assert.NotEqual(initial, rebuilt.Version);
        Assert.Equal(32 * 4, rebuilt.VertexCount);
        Assert.Equal([o], w.Controller.voxelObjectsToDraw);
        int built = rebuilt.Version;
        w.Step();
        Assert.Empty(w.Controller.voxelObjectsToDraw);
        Mesh collision = o.meshCollider!.SharedMesh!;
        Assert.Same(rebuilt, o.meshFilter.SharedMesh);
        Assert.NotSame(rebuilt, collision);
        Assert.False(rebuilt.IsDestroyed || collision.IsDestroyed);
        Assert.Equal(2, w.Controller.BuiltMeshCount);
        // The queued build found the meshes already made from the current surface, so it emptied
        // the queue without writing to the drawn mesh again.
        Assert.Equal(built, rebuilt.Version);

        // An explicit mesh build always builds anew, into the same meshes.
        int collisionVersion = collision.Version;
        o.GenerateVoxelChunkMesh();
        Assert.Same(rebuilt, o.meshFilter.SharedMesh);
        Assert.Same(collision, o.meshCollider.SharedMesh);
        Assert.True(rebuilt.Version > built && collision.Version > collisionVersion);
        Assert.Equal(32 * 4, rebuilt.VertexCount);
        Assert.Equal(2, w.Controller.BuiltMeshCount);

        // A new surface of the same map is built from the queue even though the lists come out equal.
        Vector3[] shown = rebuilt.VertexSpan.ToArray();
        built = rebuilt.Version;
        // This makes a new surface but no mesh, which leaves the build to the step. Skipping must
        // depend on whether the surface was regenerated, not on whether its content changed.
        o.GenerateSurfaceNow();
        w.Step();
        Assert.NotEqual(built, rebuilt.Version);
        Assert.Equal(shown, o.meshFilter.SharedMesh!.VertexSpan.ToArray());
        Assert.Equal(2, w.Controller.BuiltMeshCount);
    }

    [Fact]
    public void Every_generation_queues_the_object_for_a_mesh_build()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(Int3.One), init: true);
        Assert.Equal([o], w.Controller.voxelObjectsToDraw);
        w.Controller.enableThreding = false;
        o.GenerateVoxelChunk();
        // The queue does not remove duplicates: the entry from init is still waiting when the
        // second generation adds another.
        Assert.Equal([o, o], w.Controller.voxelObjectsToDraw);
    }

    [Fact]
    public void A_threaded_generation_queues_the_object_and_the_controller_builds_its_mesh()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(new Int3(3, 2, 1)), init: true);
        w.Step();
        Assert.Empty(w.Controller.voxelObjectsToDraw);
        Mesh before = o.meshFilter!.SharedMesh!;
        int version = before.Version;
        o.SetVoxel(Int3.Zero, 0);
        w.Controller.enableThreding = true;
        o.GenerateVoxelChunk();
        // The queue and the editable state may be read only after the worker has finished; without
        // this wait the next asserts would race with it.
        Assert.True(o.WaitForSurfaceRebuild(TimeSpan.FromSeconds(30)));
        Assert.Equal([o], w.Controller.voxelObjectsToDraw);
        Assert.True(o.IsEditable);
        w.Step();
        Assert.Empty(w.Controller.voxelObjectsToDraw);
        Assert.Same(before, o.meshFilter.SharedMesh);
        Assert.NotEqual(version, before.Version);
        Assert.Equal(ReferenceMesher.Mesh(o.VoxelMap!, w.Manager).Vertices, o.meshFilter.SharedMesh!.VertexSpan.ToArray());
    }

    [Fact]
    public void A_failing_worker_is_reported_on_the_main_thread_and_leaves_the_object_editable()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Solid(Int3.One), init: true);
        w.Controller.enableThreding = true;
        // Without a manager the worker's generation fails. The wait must still return true and the
        // object must become editable again, so a failure cannot leave it locked.
        w.Controller.voxelManager = null;
        o.GenerateVoxelChunk();
        Assert.True(o.WaitForSurfaceRebuild(TimeSpan.FromSeconds(30)));
        Assert.True(o.IsEditable);
        // The log is read only after this main-thread call, which is where the worker's failure
        // has to have surfaced.
        o.GenerateVoxelChunkMesh();
        Assert.Contains(w.World.Log.Entries, e => e.Level == Pointfall.Platform.Core.LogLevel.Error && e.Message.Contains("voxelManager", StringComparison.Ordinal));
    }
}

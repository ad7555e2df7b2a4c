using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Voxels;

/// <summary>
/// Rebuilds walk only the chunks an edit touched and keep the rest: whatever was kept, the surface,
/// the merged collision surface and the meshes must be exactly those of a walk of the whole map,
/// and the drawn faces those of the step-by-step reference.
/// </summary>
public sealed class TouchedChunkRebuildTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // 70 planes: four whole chunks and a short fifth, so edits meet chunk borders and the map's end.
    private static readonly Int3 Size = new(70, 18, 6);

    /// <summary>Empties or fills a small ball of cells around a random centre, biased to chunk borders and map edges; returns its x range.</summary>
    private static (int Lo, int Hi) Brush(VoxelObject o, Random rng)
    {
        int[] favoured = [0, 15, 16, 31, 32, 47, 48, 63, 64, 69];
        int cx = rng.Next(3) == 0 ? rng.Next(Size.X) : favoured[rng.Next(favoured.Length)];
        int cy = rng.Next(Size.Y), cz = rng.Next(Size.Z), r = rng.Next(3);
        int id = rng.Next(3) == 0 ? 1 + rng.Next(3) : 0;
        int lo = int.MaxValue, hi = int.MinValue;
        for (int x = cx - r; x <= cx + r; x++)
        {
            for (int y = cy - r; y <= cy + r; y++)
            {
                for (int z = cz - r; z <= cz + r; z++)
                {
                    var p = new Int3(x, y, z);
                    if (o.IsVoxelPosInBounds(p) && (x - cx) * (x - cx) + (y - cy) * (y - cy) + (z - cz) * (z - cz) <= r * r)
                    {
                        o.SetVoxel(p, id);
                        lo = Math.Min(lo, x);
                        hi = Math.Max(hi, x);
                    }
                }
            }
        }
        return (lo, hi);
    }

    private static void AssertSameAsWholeWalk(VoxelTestWorld w, VoxelObject o)
    {
        int[,,] map = o.VoxelMap!;
        var whole = new SurfaceBuffers();
        VoxelSurfaceWalk.Emit(VoxelSurfaceWalk.Cells(map), map.GetLength(0), map.GetLength(1), map.GetLength(2), UvTable.For(w.Manager), whole,
            DirtyPlanes.Everything);
        Assert.Equal(whole.Vertices, o.SurfaceVertices);
        Assert.Equal(whole.Triangles, o.SurfaceTriangles);
        Assert.Equal(whole.Uvs, o.SurfaceUvs);
        Assert.Equal(whole.CollisionVertices, o.CollisionVertices);
        Assert.Equal(whole.CollisionTriangles, o.CollisionTriangles);
        (List<System.Numerics.Vector3> v, List<int> t, _) = ReferenceMesher.Mesh(map, w.Manager);
        Mesh drawn = o.meshFilter!.SharedMesh!, collision = o.meshCollider!.SharedMesh!;
        Assert.Equal(v, drawn.VertexSpan.ToArray());
        Assert.Equal(t, drawn.IndexSpan.ToArray());
        if (!ReferenceEquals(drawn, collision))
        {
            Assert.Equal(whole.CollisionVertices, collision.VertexSpan.ToArray());
            Assert.Equal(whole.CollisionTriangles, collision.IndexSpan.ToArray());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rebuilds_on_the_frame_thread_walk_the_touched_chunks_and_equal_a_whole_walk(int seed)
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Random(Size, 0.6, seed), init: true);
        int chunks = (Size.X + VoxelSurfaceWalk.ChunkPlanes - 1) / VoxelSurfaceWalk.ChunkPlanes;
        Assert.Equal(chunks, o.ChunksWalked);
        var rng = new Random(seed);
        for (int round = 0; round < 25; round++)
        {
            (int lo, int hi) = Brush(o, rng);
            o.UpdateVoxelObject();
            // The chunks of the edited planes and of the planes beside them, and no others.
            int expected = lo > hi ? 0
                : Math.Min(Size.X - 1, hi + 1) / VoxelSurfaceWalk.ChunkPlanes - Math.Max(0, lo - 1) / VoxelSurfaceWalk.ChunkPlanes + 1;
            Assert.Equal(expected, o.ChunksWalked);
            AssertSameAsWholeWalk(w, o);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Background_rebuilds_with_edits_arriving_while_they_run_equal_a_whole_walk(int seed)
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(VoxelTestWorld.Random(Size, 0.6, seed), init: true);
        w.Step();
        w.Controller.enableThreding = true;
        var rng = new Random(seed);
        for (int round = 0; round < 12; round++)
        {
            Brush(o, rng);
            w.Controller.voxelObjectsToUpdateSurface.Add(o);
            w.Step();
            // Edits under the running rebuild: its buffers must re-walk them the next time they are used.
            for (int k = rng.Next(3); k > 0; k--)
            {
                Brush(o, rng);
                w.Controller.voxelObjectsToUpdateSurface.Add(o);
            }
            if (rng.Next(4) == 0)
            {
                // A frame-thread rebuild meanwhile, which wins over the older background result.
                Brush(o, rng);
                o.UpdateVoxelObject();
            }
            for (int frame = 0; frame < 200 && (o.HasSurfaceRebuild || w.Controller.voxelObjectsToDraw.Count > 0 ||
                w.Controller.voxelObjectsToUpdateSurface.Count > 0); frame++)
            {
                Assert.True(o.WaitForSurfaceRebuild(Patience));
                w.Step();
            }
            Assert.False(o.HasSurfaceRebuild);
            AssertSameAsWholeWalk(w, o);
        }
    }
}

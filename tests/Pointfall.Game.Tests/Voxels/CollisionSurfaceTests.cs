/*
 * Checks the merged collision surface, in which neighbouring faces are joined into larger
 * rectangles, against the drawn surface it comes from. Shape supplies the voxel structures by
 * name, and UnitFaces cuts both surfaces back into single cell faces so that they can be compared.
 * Other tests compare the two by ray casts and by hull extent, follow the two meshes through
 * worker builds, per-cell builds, rebuilds and destruction, and let a loose slab come to rest on a
 * voxel floor. A collider that has nothing merged shows the drawn mesh itself, so many asserts
 * first establish whether the two meshes are the same object.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Voxels;

public sealed class CollisionSurfaceTests
{
    /// <summary>
    /// Edge length of one cell; the factor 16f in UnitFaces is its inverse.
    /// </summary>
    private const float Cell = 1f / 16f;

    public static TheoryData<string> Shapes => new() { "solid", "mixed types", "random", "hollow", "stairs", "long rows" };

    /// <summary>
    /// Gives the same cells for the same name on each call, because the random shapes have fixed
    /// seeds; the ray test relies on this to build one shape in two worlds. "stairs" is reached
    /// through the default arm, so a misspelt name would also yield stairs. In "mixed types" all
    /// cells are filled and only the id varies: (2, 0, 0) gets 1 + 2 % 3 = 3 and (1, 0, 1) gets 1 +
    /// 3 % 3 = 1.
    /// </summary>
    private static VoxelStructureAttributes Shape(string name) => name switch
    {
        "solid" => VoxelTestWorld.Solid(new Int3(5, 3, 4)),
        "mixed types" => VoxelTestWorld.Structure(new Int3(6, 2, 5), p => 1 + (p.X + 2 * p.Z) % 3),
        "random" => VoxelTestWorld.Random(new Int3(9, 7, 8), 0.55, seed: 7),
        // Rows longer than 64 cells along y and z, with gaps: runs are cut at each 64-cell word.
        "long rows" => VoxelTestWorld.Random(new Int3(3, 70, 133), 0.9, seed: 2),
        "hollow" => VoxelTestWorld.Structure(new Int3(8, 6, 7), p => p.X is 0 or 7 || p.Y is 0 or 5 || p.Z is 0 or 6 ? 2 : 0),
        _ => VoxelTestWorld.Structure(new Int3(6, 6, 3), p => p.Y <= p.X ? 1 : 0),
    };

    /// <summary>Each unit face as (facing, cell corner in cells) for every quad of a mesh, rectangles cut into their cells.</summary>
    private static List<(Vector3 Facing, Int3 Cell)> UnitFaces(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        var faces = new List<(Vector3, Int3)>();
        // Relies on six consecutive indices forming one rectangle, which holds for both the drawn
        // and the merged lists.
        for (int t = 0; t < triangles.Count; t += 6)
        {
            Vector3 a = vertices[triangles[t]], b = vertices[triangles[t + 1]], c = vertices[triangles[t + 2]];
            // The winding of the first triangle gives the facing, so a rectangle with the right
            // area but turned the wrong way will not match.
            Vector3 facing = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The quad's corners are the triangle pair's four vertices.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int k = 0; k < 6; k++)
            {
                // Multiplying by 16 turns positions into whole cell units, and since 16 is a power
                // of two the scaling adds no rounding before the casts to int.
                Vector3 v = vertices[triangles[t + k]] * 16f;
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            // A rectangle is flat along its facing axis, where the span is 0; raising it to 1 lets
            // that loop run once. A top face of 3 by 2 cells spans (3, 0, 2), becomes (3, 1, 2)
            // and yields 6 unit faces.
            Vector3 span = Vector3.Max(max - min, Vector3.One);
            for (int x = 0; x < (int)span.X; x++)
            {
                for (int y = 0; y < (int)span.Y; y++)
                {
                    for (int z = 0; z < (int)span.Z; z++)
                    {
                        faces.Add((facing, new Int3((int)min.X + x, (int)min.Y + y, (int)min.Z + z)));
                    }
                }
            }
        }
        return faces;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Merged_rectangles_cover_each_drawn_face_once_with_its_facing(string shape)
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(Shape(shape), init: true);
        List<(Vector3, Int3)> drawn = UnitFaces(o.SurfaceVertices, o.SurfaceTriangles);
        List<(Vector3, Int3)> merged = UnitFaces(o.CollisionVertices, o.CollisionTriangles);
        // No drawn face may occur twice, so the equality below also rules out merged rectangles
        // that overlap.
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        // Merging changes the order, so both lists are sorted first, by their text because the
        // tuples hold vectors that have no natural order.
        Assert.Equal(drawn.OrderBy(f => f.ToString()), merged.OrderBy(f => f.ToString()));
        // Equal cover alone would also hold with nothing merged; the smaller index count proves
        // that some faces were joined.
        Assert.True(o.CollisionTriangles.Count < o.SurfaceTriangles.Count);
        Mesh collision = o.meshCollider!.SharedMesh!;
        Assert.NotSame(o.meshFilter!.SharedMesh, collision);
        Assert.Equal(o.CollisionTriangles, collision.IndexSpan.ToArray());
    }

    [Fact]
    public void A_solid_block_of_several_types_collides_as_six_rectangles()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(Shape("mixed types"), init: true);
        // Six rectangles of two triangles make 12, so differing ids do not split a rectangle. The
        // drawn mesh keeps 2 × (12 + 30 + 10) = 104 faces, or 208 triangles.
        Assert.Equal(12, o.meshCollider!.SharedMesh!.IndexCount / 3);
        Assert.Equal(2 * (6 * 2 + 6 * 5 + 2 * 5) * 2, o.meshFilter!.SharedMesh!.IndexCount / 3);
    }

    [Fact]
    public void Without_faces_to_merge_the_collider_shares_the_drawn_mesh()
    {
        var w = new VoxelTestWorld();
        // In a checkerboard the filled cells meet only along edges and corners, so no two faces in
        // one plane share an edge and no rectangle can grow.
        VoxelObject o = w.AddObject(VoxelTestWorld.Structure(new Int3(5, 5, 5), p => (p.X + p.Y + p.Z) % 2 == 0 ? 1 : 0), init: true);
        Assert.Same(o.meshFilter!.SharedMesh, o.meshCollider!.SharedMesh);
        Assert.Equal(1, w.Controller.BuiltMeshCount);
    }

    [Theory]
    [InlineData("random", 0f)]
    [InlineData("stairs", 0f)]
    [InlineData("random", 30f)]
    [InlineData("hollow", 55f)]
    public void Rays_meet_the_merged_surface_at_the_drawn_surface_point_and_normal(string shape, float turn)
    {
        Quaternion rotation = Quaternion.CreateFromYawPitchRoll(turn * MathF.PI / 180f, turn * 0.5f * MathF.PI / 180f, 0f);
        // Each object gets a world of its own, so a ray cast in one can never meet the other
        // object standing at the same place.
        var merged = new VoxelTestWorld();
        VoxelObject a = merged.AddObject(Shape(shape), position: new Vector3(0.3f, -0.2f, 1f), rotation: rotation, init: true);
        var drawn = new VoxelTestWorld();
        VoxelObject b = drawn.AddObject(Shape(shape), position: new Vector3(0.3f, -0.2f, 1f), rotation: rotation, init: true);
        // Object b becomes the reference by colliding with its drawn mesh. The next assert makes
        // sure that a does not do the same, which would leave nothing to compare.
        b.meshCollider!.SharedMesh = b.meshFilter!.SharedMesh;
        Assert.NotSame(a.meshFilter!.SharedMesh, a.meshCollider!.SharedMesh);
        PhysicsWorld pa = merged.World.GetSystem<PhysicsWorld>(), pb = drawn.World.GetSystem<PhysicsWorld>();
        var rng = new Random(3);
        Vector3 centre = a.boundsCenter;
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            // Rays from a shell round the object towards points inside its box, plus a few along the grid.
            Vector3 from = centre + RandomUnit(rng) * 1.5f;
            // Targets lie within 0.3 of the centre on each axis and starts 1.5 away, so the
            // distance is at most about 2.02, well inside the ray length of 5.
            Vector3 to = centre + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 0.6f;
            if (i % 10 == 0)
            {
                // Every tenth ray runs along world X from its start, wherever that is; many such
                // rays may miss, and then both worlds must miss.
                to = from + Vector3.UnitX;
            }
            Vector3 dir = Vector3.Normalize(to - from);
            bool ha = pa.Raycast(from, dir, out RaycastHit hitA, 5f);
            bool hb = pb.Raycast(from, dir, out RaycastHit hitB, 5f);
            Assert.Equal(hb, ha);
            if (!ha)
            {
                continue;
            }
            hits++;
            Assert.True(Vector3.Distance(hitA.Point, hitB.Point) < 1e-5f, $"{hitA.Point} vs {hitB.Point}");
            Assert.True(Vector3.Distance(hitA.Normal, hitB.Normal) < 1e-5f, $"{hitA.Normal} vs {hitB.Normal}");
            // The tools step into the cell behind the hit: it must be the same filled cell.
            Vector3 inside = hitA.Point - hitA.Normal * (Cell * 0.5f);
            // Half a cell is 1/32, so stepping back along the normal lands midway into the cell
            // behind the face, away from its borders where rounding could choose the neighbour.
            Assert.Equal(b.GetVoxelInGlobalPos(hitB.Point - hitB.Normal * (Cell * 0.5f)), a.GetVoxelInGlobalPos(inside));
            Assert.NotEqual(0, a.GetVoxelInGlobalPos(inside));
        }
        // Guards against a run in which nearly all rays miss and the comparisons above hardly
        // execute.
        Assert.True(hits > 80, $"{hits} hits");
    }

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit ball, so that directions are spread
    /// evenly instead of crowding towards the cube's corners: (0.9, 0.9, 0.9) has length 1.56 and
    /// is drawn again. The lower limit of 0.1 keeps the division away from tiny lengths.
    /// </summary>
    private static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            float l = v.Length();
            if (l is > 0.1f and <= 1f)
            {
                return v / l;
            }
        }
    }

    [Theory]
    [InlineData("random")]
    [InlineData("stairs")]
    [InlineData("hollow")]
    public void The_merged_surface_keeps_every_hull_corner(string shape)
    {
        // Equal support in every direction is equal hulls: a convex part keeps its shape.
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(Shape(shape), init: true);
        var rng = new Random(11);
        for (int i = 0; i < 500; i++)
        {
            Vector3 d = RandomUnit(rng);
            // The comparison is exact, without a tolerance: the farthest corner must appear in
            // both lists with the same coordinates, and then gives the same dot product.
            Assert.Equal(o.SurfaceVertices.Max(v => Vector3.Dot(v, d)), o.CollisionVertices.Max(v => Vector3.Dot(v, d)));
        }
    }

    [Fact]
    public void A_worker_built_surface_brings_its_merged_mesh()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(Shape("solid"), init: true);
        w.Controller.enableThreding = true;
        // The cell lies in the top layer, away from its edges. Removing it takes 1 face and
        // uncovers 5, so the 94 faces of the solid block become 98 and the top can no longer be
        // one rectangle.
        o.SetVoxel(new Int3(2, 2, 2), 0);
        o.GenerateVoxelChunk();
        Assert.True(o.WaitForSurfaceRebuild(TimeSpan.FromSeconds(30)));
        o.GenerateVoxelChunkMesh();
        Assert.NotSame(o.meshFilter!.SharedMesh, o.meshCollider!.SharedMesh);
        Assert.Equal(UnitFaces(o.SurfaceVertices, o.SurfaceTriangles).Count, UnitFaces(o.CollisionVertices, o.CollisionTriangles).Count);
    }

    [Fact]
    public void A_surface_made_cell_by_cell_is_collided_as_drawn()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(Shape("solid"), init: true);
        // Init has already made a merged surface. Clearing and refilling cell by cell must drop
        // it, or the collider would keep rectangles that do not belong to the new lists.
        o.ClearVoxelDataInChunk();
        for (int x = 0; x < 5; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                for (int z = 0; z < 4; z++)
                {
                    o.GenerateVoxelMeshDataInChunk(new Int3(x, y, z));
                }
            }
        }
        o.GenerateVoxelChunkMesh();
        Assert.Same(o.meshFilter!.SharedMesh, o.meshCollider!.SharedMesh);
        // The full block has 2 × (15 + 20 + 12) = 94 faces of 6 indices each, so 564 indices show
        // that nothing was merged.
        Assert.Equal(2 * (5 * 3 + 5 * 4 + 3 * 4) * 6, o.meshCollider.SharedMesh!.IndexCount);
    }

    [Fact]
    public void Rebuilds_keep_both_meshes_and_destruction_releases_them()
    {
        var w = new VoxelTestWorld();
        VoxelObject o = w.AddObject(Shape("random"), init: true);
        var shown = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 5; i++)
        {
            // The set compares by reference, so exactly two entries after five rounds means that
            // the filter and the collider kept their meshes through the rebuilds.
            shown.Add(o.meshFilter!.SharedMesh!);
            shown.Add(o.meshCollider!.SharedMesh!);
            o.SetVoxel(new Int3(i, 3, 3), 0);
            o.UpdateVoxelObject();
            Assert.Equal(2, w.Controller.BuiltMeshCount);
            Assert.Equal(o.CollisionTriangles, o.meshCollider.SharedMesh!.IndexSpan.ToArray());
        }
        Assert.Equal(2, shown.Count);
        Assert.All(shown, m => Assert.False(m.IsDestroyed));
        Mesh drawn = o.meshFilter!.SharedMesh!, collision = o.meshCollider!.SharedMesh!;
        w.World.Destroy(o.SceneObject);
        w.Step();
        Assert.True(drawn.IsDestroyed && collision.IsDestroyed);
        Assert.Equal(0, w.Controller.BuiltMeshCount);
    }

    [Theory]
    [InlineData(0.02f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.3f, 0.4f)]
    public void A_structure_that_loses_its_anchor_lands_level_on_a_voxel_floor_and_stays(float drop, float offset)
    {
        var w = new VoxelTestWorld();
        // Only cells of the top layer draw a number, since p.Y == 3 is tested first; about one in
        // twelve of them is left empty.
        var rng = new Random(5);
        // A floor whose top has a few cells knocked out, so its top is several rectangles.
        VoxelObject floor = w.AddObject(VoxelTestWorld.Structure(new Int3(40, 4, 40), p => p.Y == 3 && rng.Next(12) == 0 ? 0 : 1 + p.X % 2), "Floor",
            position: new Vector3(-1.25f, -0.25f, -1.25f), init: true, configure: v => v.pivot.pos.Add(Int3.Zero));
        Assert.NotSame(floor.meshFilter!.SharedMesh, floor.meshCollider!.SharedMesh);
        // The slab is 1 unit wide and its lower side starts at y = drop, above a floor 2.5 units
        // wide whose top is at y = 0. Even with an offset of 0.4 it spans x from -0.1 to 0.9 and
        // stays over the floor.
        VoxelObject slab = w.AddObject(VoxelTestWorld.Solid(new Int3(16, 2, 16)), "Slab", position: new Vector3(offset - 0.5f, drop, -0.5f), init: true,
            configure: v => v.pivot.pos.Add(new Int3(15, 1, 15)));
        w.Step();
        // Breaking out the slab's only pivot cell removes its anchor and turns it into a rigid
        // body; the zero force leaves gravity alone to move it.
        Assert.True(slab.BreakOutVoxels([VoxelTestWorld.CellCenter(slab, new Int3(15, 1, 15))], Vector3.UnitY, 0f));
        Assert.True(slab.isRigidbody);
        Rigidbody body = slab.vObjRig!;
        w.Step(180);
        Vector3 settled = slab.Transform.Position;
        // Resting on the floor's top at y = 0 within the contact margin and the solver's allowed overlap, flat, still.
        Assert.InRange(settled.Y, -0.012f, 0.012f);
        // The slab's up axis may lean by less than half a degree. Together with the x and z limits
        // below, this catches a slab that tips or slides on the edges between floor rectangles.
        Assert.True(Vector3.Transform(Vector3.UnitY, slab.Transform.Rotation).Y > MathF.Cos(0.5f * MathF.PI / 180f), $"{slab.Transform.Rotation}");
        Assert.True(MathF.Abs(settled.X - (offset - 0.5f)) < 0.01f && MathF.Abs(settled.Z + 0.5f) < 0.01f, $"{settled}");
        // The further steps separate a slab at rest from one still creeping: it may move less than
        // 0.002 over them.
        w.Step(120);
        Assert.True(Vector3.Distance(settled, slab.Transform.Position) < 0.002f, $"{settled} -> {slab.Transform.Position}");
        Assert.True(body.Velocity.Length() < 0.01f, $"{body.Velocity}");
    }
}

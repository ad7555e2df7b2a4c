/*
 * Checks raycasts against voxel-shaped meshes, whose face planes and filled cells can be worked
 * out independently of the physics code. Most tests put a mesh from VoxelMeshes into a World
 * through PhysicsScene and query its Physics(), while one compares TriangleBvh directly with a
 * loop over the triangles. Structure and IsFilled describe the same shape, one as a mesh and one
 * as a lookup, and must change together. The random tests use fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Physics;

public class VoxelRaycastTests
{
    private const float C = VoxelMeshes.Cell;

    /// <summary>A ragged structure: a 12³ block with a stair cut into one side and a few holes.</summary>
    private static Mesh Structure()
    {
        // The stair removes x >= 6 at y = 9, x >= 7 at y = 10 and x >= 8 at y = 11. The holes are
        // shafts through the full height at x = 2 or 7 and z = 1, 5 or 9.
        var cells = VoxelMeshes.Block(12, 12, 12).Where(c => !(c.Item2 > 8 && c.Item1 > c.Item2 - 4) && !(c.Item1 % 5 == 2 && c.Item3 % 4 == 1)).ToList();
        return VoxelMeshes.Build(cells);
    }

    public static TheoryData<float, float, float> Rotations3 => new()
    {
        { 0f, 0f, 0f },
        { 0f, 37f, 0f },
        { 25f, 70f, -15f },
        { 90f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rotations3))]
    public void Hits_on_voxel_faces_lie_on_the_face_plane_and_the_normal_points_out_of_the_cell(float ex, float ey, float ez)
    {
        var world = new World(seed: 7);
        Quaternion rotation = Rotations.Euler(ex, ey, ez);
        MeshCollider mc = PhysicsScene.MeshObject(world, Structure(), new Vector3(3.3f, -1.7f, 2.1f), rotation);
        Transform t = mc.Transform;
        var random = new Random(11);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            // Aim from outside at a random point inside the structure's box.
            Vector3 targetLocal = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 12f * C;
            // At length 3 the offset puts the origin outside the box, whose diagonal is only about
            // 1.3.
            Vector3 from = RandomUnit(random) * 3f;
            Vector3 origin = t.TransformPoint(targetLocal) + from;
            // The direction is deliberately not unit length (about 21.9), so the distance check
            // below fails if the hit distance is counted in multiples of it.
            Vector3 dir = -from * 7.3f;
            if (!world.Physics().Raycast(origin, dir, out RaycastHit hit, 10f))
            {
                // A miss is legitimate, since the target may lie in the cut stair or in a shaft;
                // the hit count after the loop keeps the test from passing on misses alone.
                continue;
            }
            hits++;
            Vector3 local = t.InverseTransformPoint(hit.Point);
            Vector3 localNormal = t.InverseTransformDirection(hit.Normal);
            // Z is the fallback when neither X nor Y dominates, so a slanted normal also lands
            // here and is caught by the unit-length check along the chosen axis.
            int axis = MathF.Abs(localNormal.X) > 0.99f ? 0 : MathF.Abs(localNormal.Y) > 0.99f ? 1 : 2;
            float sign = MathF.Sign(axis == 0 ? localNormal.X : axis == 1 ? localNormal.Y : localNormal.Z);
            float coord = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
            // On a cell boundary plane, to float precision of the rotation.
            float cells = coord / C;
            Assert.True(MathF.Abs(cells - MathF.Round(cells)) < 1e-3f, $"hit {local} is not on a face plane");
            Assert.True(Vector3.Dot(hit.Normal, dir) < 0f);
            Assert.True(MathF.Abs(MathF.Abs(Vector3.Dot(localNormal, axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ)) - 1f) < 1e-5f);
            // Stepping against the normal enters a filled cell; stepping along it leaves into an empty one.
            Vector3 inside = local - localNormal * (C * 0.5f);
            Vector3 outside = local + localNormal * (C * 0.5f);
            Assert.True(IsFilled(inside), $"cell behind {local} (normal {localNormal}, sign {sign}) is empty");
            Assert.False(IsFilled(outside), $"cell in front of {local} is filled");
            Assert.Equal(Vector3.Distance(origin, hit.Point), hit.Distance, 3);
        }
        Assert.True(hits > 200, $"only {hits} rays hit");
    }

    [Fact]
    public void Axis_aligned_hits_are_exact_to_the_face_coordinate()
    {
        var world = new World();
        PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(4, 4, 4)), new Vector3(1f, 2f, 3f), Quaternion.Identity);

        // The block spans z from 3 to 3.25. Over 8 units of travel the slight tilt moves the ray
        // to about x = 1.108, y = 2.146, still within the front face.
        Assert.True(world.Physics().Raycast(new Vector3(1.1f, 2.13f, -5f), new Vector3(0.001f, 0.002f, 1f), out RaycastHit hit));

        // No precision is given, so even the smallest rounding error in the hit coordinate fails.
        Assert.Equal(3f, hit.Point.Z);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Ray_from_inside_a_closed_voxel_mesh_does_not_hit_its_inner_sides()
    {
        var world = new World();
        PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(8, 8, 8)), Vector3.Zero, Quaternion.Identity);

        // The start is the centre of a block 0.5 wide. Faces between filled cells are not built,
        // so the ray can only meet the outer wall at x = 0.5 from behind.
        Assert.False(world.Physics().Raycast(new Vector3(0.25f, 0.25f, 0.25f), Vector3.UnitX, out _));
    }

    [Fact]
    public void Bvh_agrees_with_testing_every_triangle()
    {
        Mesh mesh = Structure();
        var bvh = TriangleBvh.Build(mesh.Vertices, mesh.Indices);
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            // 0.375 is the centre of the 0.75 wide box, and a distance of 2 keeps the origin
            // outside it.
            Vector3 o = new Vector3(0.375f) + RandomUnit(random) * 2f;
            Vector3 target = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 0.75f;
            Vector3 d = Vector3.Normalize(target - o);
            // The 10 unit limit has no counterpart in the loop below, but it can't cause a
            // difference: the whole mesh lies within about 2.65 of the origin.
            bool fast = bvh.Raycast(o, d, 10f, true, 1f, out float tFast, out _);
            float best = float.PositiveInfinity;
            int[] idx = mesh.Indices;
            for (int k = 0; k < idx.Length; k += 3)
            {
                // A triangle is stored as one corner and the two edges leaving it, so both edges
                // subtract the same first vertex.
                var tri = new TriangleBvh.Triangle
                {
                    V0 = mesh.Vertices[idx[k]],
                    E1 = mesh.Vertices[idx[k + 1]] - mesh.Vertices[idx[k]],
                    E2 = mesh.Vertices[idx[k + 2]] - mesh.Vertices[idx[k]],
                };
                if (TriangleBvh.RayTriangle(o, d, tri, true, 1f, out float t) && t < best)
                {
                    best = t;
                }
            }
            // Infinity means the loop found no triangle. Hit or miss must agree first, and
            // distances are compared only when there is a hit.
            Assert.Equal(!float.IsPositiveInfinity(best), fast);
            if (fast)
            {
                Assert.Equal(best, tFast, 5);
            }
        }
    }

    /// <summary>
    /// Each raycast follows its mesh change directly, with no simulation step between, so the query
    /// itself has to see the new shape. The expected heights are the block heights in cells: 2, 5,
    /// then 9.
    /// </summary>
    [Fact]
    public void New_mesh_or_changed_mesh_rebuilds_the_shape_and_an_empty_mesh_gives_none()
    {
        var world = new World();
        MeshCollider mc = PhysicsScene.MeshObject(world, VoxelMeshes.Build(VoxelMeshes.Block(2, 2, 2)), Vector3.Zero, Quaternion.Identity);
        PhysicsWorld physics = world.Physics();
        Vector3 down = -Vector3.UnitY;
        // 0.06 is just under the cell size of 0.0625, so the ray falls through the first column of
        // cells.
        var from = new Vector3(0.06f, 5f, 0.06f);
        Assert.True(physics.Raycast(from, down, out RaycastHit first));
        Assert.Equal(2 * C, first.Point.Y);

        mc.SharedMesh = VoxelMeshes.Build(VoxelMeshes.Block(2, 5, 2));
        Assert.True(physics.Raycast(from, down, out RaycastHit second));
        Assert.Equal(5 * C, second.Point.Y);

        Mesh tall = VoxelMeshes.Build(VoxelMeshes.Block(2, 9, 2));
        // This edits the assigned mesh in place, so comparing mesh references would not reveal the
        // change. The taller mesh has more vertices, which keeps the earlier indices in range
        // until SetTriangles replaces them.
        mc.SharedMesh!.Vertices = tall.Vertices;
        mc.SharedMesh.SetTriangles(tall.Indices);
        Assert.True(physics.Raycast(from, down, out RaycastHit third));
        Assert.Equal(9 * C, third.Point.Y);

        mc.SharedMesh.Clear();
        Assert.False(physics.Raycast(from, down, out _));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), mc.Bounds);
    }

    [Fact]
    public void Convex_flag_switches_to_the_hull_of_the_vertices()
    {
        var world = new World();
        // An L of cells: the hull fills the notch, the triangles do not.
        IEnumerable<(int, int, int)> cells = VoxelMeshes.Block(4, 1, 1).Concat([(0, 1, 0), (0, 2, 0), (0, 3, 0)]);
        MeshCollider mc = PhysicsScene.MeshObject(world, VoxelMeshes.Build(cells), Vector3.Zero, Quaternion.Identity);
        PhysicsWorld physics = world.Physics();
        // Down onto the notch corner region at x = 3.5 cells, above the bottom row.
        var from = new Vector3(2.5f * C, 1f, 0.5f * C);

        Assert.True(physics.Raycast(from, -Vector3.UnitY, out RaycastHit concave));
        // At x = 2.5 cells only the bottom row lies under the ray, so the first surface is its top
        // at one cell.
        Assert.Equal(1 * C, concave.Point.Y, 5);

        mc.Convex = true;
        Assert.True(physics.Raycast(from, -Vector3.UnitY, out RaycastHit hull));
        // The hull's slanted face from (1, 4) to (4, 1) in cells passes above x = 2.5 at y = 2.5.
        Assert.Equal(2.5f * C, hull.Point.Y, 3);
        // The slanted face has a normal of about (0.707, 0.707, 0), while a flat top or side would
        // have 0 in one of the two components.
        Assert.True(hull.Normal.X > 0.5f && hull.Normal.Y > 0.5f, $"normal {hull.Normal}");
        // The ray starts inside the corner cell, so the hull, like the triangle mesh, must not
        // report its inner sides.
        Assert.False(physics.Raycast(new Vector3(0.5f * C, 0.5f * C, 0.5f * C), Vector3.UnitX, out _));
    }

    /// <summary>
    /// Repeats the filter from Structure for a point in mesh space. Floor matters below zero: -0.5
    /// cells gives -1 and is rejected, whereas a plain cast would give 0 and count as inside.
    /// </summary>
    private static bool IsFilled(Vector3 local)
    {
        int x = (int)MathF.Floor(local.X / C), y = (int)MathF.Floor(local.Y / C), z = (int)MathF.Floor(local.Z / C);
        if (x < 0 || y < 0 || z < 0 || x >= 12 || y >= 12 || z >= 12)
        {
            return false;
        }
        return !(y > 8 && x > y - 4) && !(x % 5 == 2 && z % 4 == 1);
    }

    /// <summary>
    /// Draws points in a cube and keeps those within the unit ball, which avoids favouring the
    /// cube's corners. The lower bound avoids dividing by a tiny length.
    /// </summary>
    private static Vector3 RandomUnit(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            float l = v.Length();
            if (l > 0.1f && l <= 1f)
            {
                return v / l;
            }
        }
    }
}

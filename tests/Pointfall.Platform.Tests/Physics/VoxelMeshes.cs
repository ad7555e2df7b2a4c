/*
 * Turns a set of filled grid cells into a closed triangle mesh for physics tests. Build walks the
 * distinct cells, skips sides shared with a filled neighbour, and hands each remaining side to
 * AddFace, which appends to the shared vertex and index lists. Block supplies the cells of a solid
 * box.
 */
using System.Numerics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Physics;

/// <summary>Builds voxel-shaped meshes: one quad (two triangles) per cell face not covered by a filled neighbour, wound outward.</summary>
internal static class VoxelMeshes
{
    public const float Cell = 1f / 16f;

    private static readonly (int X, int Y, int Z)[] Directions = [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)];

    public static Mesh Build(IEnumerable<(int X, int Y, int Z)> cells, float cell = Cell)
    {
        // The set drops repeated cells, so a duplicate in the input can't emit its faces twice,
        // and it makes the neighbour lookup cheap.
        var filled = new HashSet<(int, int, int)>(cells);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach ((int x, int y, int z) in filled)
        {
            foreach ((int dx, int dy, int dz) in Directions)
            {
                if (filled.Contains((x + dx, y + dy, z + dz)))
                {
                    continue;
                }
                AddFace(vertices, indices, new Vector3(x, y, z) * cell, new Vector3(dx, dy, dz), cell);
            }
        }
        var mesh = new Mesh { Vertices = vertices.ToArray() };
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }

    /// <summary>A solid block of cells, [0, size) on each axis.</summary>
    public static IEnumerable<(int, int, int)> Block(int sx, int sy, int sz)
    {
        for (int x = 0; x < sx; x++)
        {
            for (int y = 0; y < sy; y++)
            {
                for (int z = 0; z < sz; z++)
                {
                    yield return (x, y, z);
                }
            }
        }
    }

    private static void AddFace(List<Vector3> vertices, List<int> indices, Vector3 origin, Vector3 n, float s)
    {
        // Two axes spanning the face, and the face's plane offset along the normal.
        Vector3 u = n.X != 0 ? Vector3.UnitY : Vector3.UnitX;
        Vector3 v = n.Z != 0 ? Vector3.UnitY : Vector3.UnitZ;
        if (n.Y != 0)
        {
            u = Vector3.UnitX;
            v = Vector3.UnitZ;
        }
        // The origin is the cell's low corner, so only positive directions shift by one cell. Cell
        // x = 3 at size 1/16 has its +X face at 4/16 and its -X face at 3/16.
        Vector3 basePoint = origin + (n.X + n.Y + n.Z > 0 ? n * s : Vector3.Zero);
        Vector3 a = basePoint, b = basePoint + u * s, c = basePoint + (u + v) * s, d = basePoint + v * s;
        // Swapping b and d reverses the winding when the corner order would face inward, as for
        // +Y, where X cross Z gives -Y.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0)
        {
            (b, d) = (d, b);
        }
        int i = vertices.Count;
        vertices.AddRange([a, b, c, d]);
        indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }
}

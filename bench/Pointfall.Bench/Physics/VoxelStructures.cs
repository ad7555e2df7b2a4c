/*
 * Makes repeatable voxel test meshes: Rugged picks occupied cells from a seed, and Build turns a
 * cell set into a mesh, calling AddFace for each exposed face. Cells stay integer grid coordinates
 * until Build scales them by Cell, so a caller placing a part cut from a grid must scale its
 * origin likewise. No state is kept between calls.
 */
using System.Numerics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Bench.Physics;

/// <summary>Voxel-shaped test meshes for the physics suites: one outward-wound quad per exposed cell face.</summary>
internal static class VoxelStructures
{
    public const float Cell = 1f / 16f;

    private static readonly (int X, int Y, int Z)[] Directions = [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)];

    /// <summary>
    /// A rugged block: columns of random height over a <paramref name="width"/>² footprint with
    /// random cells knocked out, about 20,000 triangles at width 32.
    /// </summary>
    public static HashSet<(int, int, int)> Rugged(int width, int seed)
    {
        var random = new Random(seed);
        var cells = new HashSet<(int, int, int)>();
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < width; z++)
            {
                int h = 4 + random.Next(11);
                for (int y = 0; y < h; y++)
                {
                    // The bottom layer is kept without drawing a random number, so altering this
                    // test shifts the sequence and changes the later cells of a given seed.
                    if (y == 0 || random.Next(9) != 0)
                    {
                        cells.Add((x, y, z));
                    }
                }
            }
        }
        return cells;
    }

    /// <summary>The exposed faces of <paramref name="cells"/> as quads, at most <paramref name="maxFaces"/> of them.</summary>
    public static Mesh Build(HashSet<(int, int, int)> cells, int maxFaces = int.MaxValue)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        int faces = 0;
        foreach ((int x, int y, int z) in cells)
        {
            foreach ((int dx, int dy, int dz) in Directions)
            {
                // Faces between two occupied cells are dropped, so a pair of neighbours gives 10
                // quads, not 12. Which faces survive the cap follows the set's enumeration order.
                if (faces >= maxFaces || cells.Contains((x + dx, y + dy, z + dz)))
                {
                    continue;
                }
                AddFace(vertices, indices, new Vector3(x, y, z) * Cell, new Vector3(dx, dy, dz));
                faces++;
            }
        }
        var mesh = new Mesh { Vertices = vertices.ToArray() };
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }

    private static void AddFace(List<Vector3> vertices, List<int> indices, Vector3 origin, Vector3 n)
    {
        Vector3 u = n.X != 0 ? Vector3.UnitY : Vector3.UnitX;
        Vector3 v = n.Z != 0 ? Vector3.UnitY : Vector3.UnitZ;
        if (n.Y != 0)
        {
            u = Vector3.UnitX;
            v = Vector3.UnitZ;
        }
        // The origin is the cell's lowest corner, so only positive faces move: for x = 2, -X lies
        // at 2/16 and +X at 3/16.
        Vector3 p = origin + (n.X + n.Y + n.Z > 0 ? n * Cell : Vector3.Zero);
        Vector3 a = p, b = p + u * Cell, c = p + (u + v) * Cell, d = p + v * Cell;
        // For +Y, X cross Z points down, so b and d swap to wind the quad outward; ray tests that
        // skip back faces rely on this.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0)
        {
            (b, d) = (d, b);
        }
        // Taken before the corners are added, so the indices point at this quad's own four
        // vertices.
        int i = vertices.Count;
        vertices.AddRange([a, b, c, d]);
        indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }
}

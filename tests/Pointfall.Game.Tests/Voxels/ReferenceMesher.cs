/*
 * Turns a map of voxel ids into vertex, triangle and texture coordinate lists that tests compare,
 * element by element, with the meshes a voxel object draws. The single method keeps its state in
 * locals and changes neither the map nor the manager. Since the lists are compared as sequences,
 * the order of cells, faces and corners is part of the result.
 */
using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Voxels;

/// <summary>
/// The surface walk written step by step: every cell in x, y, z order, every face with a
/// bounds-checked neighbour lookup, vertices as (corner + cell) ÷ 16 and texture coordinates per
/// face. An independent oracle for the voxel object's own walk.
/// </summary>
internal static class ReferenceMesher
{
    public static (List<Vector3> Vertices, List<int> Triangles, List<Vector2> Uvs) Mesh(int[,,] map, VoxelManagerAttribute manager)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var uv = new List<Vector2>();
        int bx = map.GetLength(0), by = map.GetLength(1), bz = map.GetLength(2);
        int idx = 0;
        for (int x = 0; x < bx; x++)
        {
            for (int y = 0; y < by; y++)
            {
                for (int z = 0; z < bz; z++)
                {
                    int id = map[x, y, z];
                    if (id == 0)
                    {
                        continue;
                    }
                    for (int f = 0; f < 6; f++)
                    {
                        Int3 n = new Int3(x, y, z) + VoxelData.faceChecks[f];
                        // Must be settled before the map is indexed below. A neighbour outside the
                        // map counts as empty, so faces on the map's edge are emitted.
                        bool inside = n.X >= 0 && n.X < bx && n.Y >= 0 && n.Y < by && n.Z >= 0 && n.Z < bz;
                        if (inside && map[n.X, n.Y, n.Z] != 0)
                        {
                            continue;
                        }
                        for (int j = 0; j < 4; j++)
                        {
                            Vector3 c = VoxelData.vertexCoords[VoxelData.trisCoords[f, j]];
                            v.Add(new Vector3((c.X + x) / 16f, (c.Y + y) / 16f, (c.Z + z) / 16f));
                        }
                        // Both triangles share corners 1 and 2: with idx = 4 the indices are 4, 5,
                        // 6 and 6, 5, 7.
                        t.AddRange([idx, idx + 1, idx + 2, idx + 2, idx + 1, idx + 3]);
                        VoxelAttributes type = manager.voxel[id]!;
                        float s = manager.atlasSize;
                        for (int i = 0; i < 2; i++)
                        {
                            for (int j = 0; j < 2; j++)
                            {
                                // Follows the corner order, j fastest. For atlasX 2 and atlasSize
                                // 16, U is 0.125 or 0.1875.
                                uv.Add(new Vector2(type.atlasX / s + i * (1f / s), type.atlasY / s + j * (1f / s)));
                            }
                        }
                        idx += 4;
                    }
                }
            }
        }
        return (v, t, uv);
    }
}

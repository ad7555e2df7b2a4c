using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Voxels;

/// <summary>
/// The surface walk done step by step, as the baseline for the voxel object's own: every cell in
/// x, y, z order; for each face a bounds-checked neighbour lookup; four vertices (corner + cell) ÷ 16,
/// six indices and four texture coordinates from the voxel manager added one by one to lists that
/// are kept between runs.
/// </summary>
internal sealed class ReferenceSurfaceWalk(VoxelManagerAttribute manager)
{
    private int _vertexIdx;

    public List<Vector3> Vertices { get; } = new();

    public List<int> Triangles { get; } = new();

    public List<Vector2> Uvs { get; } = new();

    public void Generate(int[,,] map)
    {
        _vertexIdx = 0;
        Vertices.Clear();
        Triangles.Clear();
        Uvs.Clear();
        Int3 bounds = new(map.GetLength(0), map.GetLength(1), map.GetLength(2));
        for (int x = 0; x < bounds.X; x++)
        {
            for (int y = 0; y < bounds.Y; y++)
            {
                for (int z = 0; z < bounds.Z; z++)
                {
                    Cell(map, bounds, new Int3(x, y, z));
                }
            }
        }
    }

    private void Cell(int[,,] map, Int3 bounds, Int3 p)
    {
        int id = map[p.X, p.Y, p.Z];
        if (id == 0)
        {
            return;
        }
        for (int f = 0; f < 6; f++)
        {
            if (Neighbour(map, bounds, p + VoxelData.faceChecks[f]) != 0)
            {
                continue;
            }
            for (int j = 0; j < 4; j++)
            {
                Vector3 c = VoxelData.vertexCoords[VoxelData.trisCoords[f, j]];
                Vertices.Add(new Vector3((c.X + p.X) / VoxelData.voxelsInMeter, (c.Y + p.Y) / VoxelData.voxelsInMeter, (c.Z + p.Z) / VoxelData.voxelsInMeter));
            }
            Triangles.Add(_vertexIdx);
            Triangles.Add(_vertexIdx + 1);
            Triangles.Add(_vertexIdx + 2);
            Triangles.Add(_vertexIdx + 2);
            Triangles.Add(_vertexIdx + 1);
            Triangles.Add(_vertexIdx + 3);
            Uv(id);
            _vertexIdx += 4;
        }
    }

    private static int Neighbour(int[,,] map, Int3 bounds, Int3 p) =>
        p.X >= 0 && p.X <= bounds.X - 1 && p.Y >= 0 && p.Y <= bounds.Y - 1 && p.Z >= 0 && p.Z <= bounds.Z - 1 ? map[p.X, p.Y, p.Z] : 0;

    private void Uv(int id)
    {
        VoxelAttributes t = manager.voxel[id]!;
        float s = manager.atlasSize;
        for (int i = 0; i < 2; i++)
        {
            for (int j = 0; j < 2; j++)
            {
                Uvs.Add(new Vector2(t.atlasX / s + i * (1f / s), t.atlasY / s + j * (1f / s)));
            }
        }
    }
}

using System.Numerics;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The faces of one chunk of a map (<see cref="VoxelSurfaceWalk.ChunkPlanes"/> x-planes): drawn
/// vertices and texture coordinates, four per face in walk order, and the chunk's merged collision
/// rectangles, four corners each. Triangles are not kept: quads are numbered in order, so the
/// index lists follow from the counts.
/// </summary>
internal sealed class SurfaceChunk
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Vector3> CollisionVertices = new();

    /// <summary>Cells of the chunk drawn with the fallback atlas cell.</summary>
    public int UnknownIdCells;

    public void Clear()
    {
        Vertices.Clear();
        Uvs.Clear();
        CollisionVertices.Clear();
        UnknownIdCells = 0;
    }
}

using System.Numerics;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The collision surface: the same visible faces as the drawn surface, but every run of faces that
/// share a plane and a facing is merged into maximal rectangles, whatever their voxel types. A body
/// resting on a wall top then meets a handful of rectangles instead of one square per cell, and the
/// triangle tree over the collider is a fraction of the size.
/// <para>
/// The rectangles cover exactly the visible faces and their corners lie on the same cell grid, so a
/// ray meets them at the same point with the same normal, and every convex corner of every face
/// outline (every corner of the convex hull) is still a vertex: a convex part keeps its hull.
/// Built with the drawn surface by the same walk (<see cref="VoxelSurfaceWalk"/>, on its thread,
/// from the same map state); a surface made cell by cell has no merged companion and the collider
/// then shares the drawn mesh. Runs never cross a 64-cell boundary of their row, which keeps the
/// merge to word operations and costs at most one extra rectangle per 4 m of face.
/// </para>
/// </summary>
public sealed partial class VoxelObject
{
    /// <summary>Merged collision vertices of the last whole-map walk, for tests and benchmarks.</summary>
    internal IReadOnlyList<Vector3> CollisionVertices => _surface.CollisionVertices;

    /// <summary>Merged collision triangles of the last whole-map walk, for tests and benchmarks.</summary>
    internal IReadOnlyList<int> CollisionTriangles => _surface.CollisionTriangles;
}

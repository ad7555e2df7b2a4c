using System.Numerics;
using System.Runtime.InteropServices;

namespace Pointfall.Game.Voxels;

/// <summary>
/// Everything one surface generation writes: the drawn surface lists, the merged collision lists,
/// the walk's per-size tables and face rows, and (after <see cref="PrepareMeshArrays"/>) the exact
/// arrays a mesh is made of. A voxel object keeps one set as its own; a background rebuild fills a
/// set of its own and hands it over whole, so the two never share storage. Lists keep their
/// capacity between generations. One thread at a time.
/// </summary>
internal sealed class SurfaceBuffers
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Triangles = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Vector3> CollisionVertices = new();
    public readonly List<int> CollisionTriangles = new();

    /// <summary>Vertices emitted so far (four per face).</summary>
    public int VertexIdx;

    /// <summary>Cells drawn with the fallback atlas cell because the voxel manager lacks their id.</summary>
    public int UnknownIdCells;

    /// <summary>Whether the collision lists were merged from the surface lists as they stand.</summary>
    public bool HasCollisionSurface;

    // The walk's tables, kept for the map size they were made for.
    internal int[]? BorderBits;
    internal int[]? EmptyPlane;
    internal int BorderBz;

    // Per facing, the visible faces as rows of bits (see VoxelSurfaceWalk.KeepFaceRows).
    internal ulong[]? FaceRows;
    internal readonly int[] FaceRowOffsets = new int[7];

    /// <summary>Arrays made from the lists by <see cref="PrepareMeshArrays"/>; null until then.</summary>
    public Vector3[]? MeshVertices;
    public int[]? MeshTriangles;
    public Vector2[]? MeshUvs;
    public Vector3[]? MeshNormals;
    public Vector3[]? MeshCollisionVertices;
    public int[]? MeshCollisionTriangles;

    public void Clear()
    {
        VertexIdx = 0;
        Vertices.Clear();
        Triangles.Clear();
        Uvs.Clear();
        CollisionVertices.Clear();
        CollisionTriangles.Clear();
        HasCollisionSurface = false;
        ForgetMeshArrays();
    }

    /// <summary>Drops the prepared arrays: they now belong to the meshes made from them.</summary>
    public void ForgetMeshArrays()
    {
        MeshVertices = null;
        MeshTriangles = null;
        MeshUvs = null;
        MeshNormals = null;
        MeshCollisionVertices = null;
        MeshCollisionTriangles = null;
    }

    /// <summary>
    /// Copies the lists into the arrays the meshes will own, with flat normals computed as the mesh
    /// itself computes them, and the merged collision arrays where merging saved faces. Touches no
    /// engine object, so a worker can do this share of the mesh build too.
    /// </summary>
    public void PrepareMeshArrays()
    {
        MeshVertices = CollectionsMarshal.AsSpan(Vertices).ToArray();
        MeshTriangles = CollectionsMarshal.AsSpan(Triangles).ToArray();
        MeshUvs = CollectionsMarshal.AsSpan(Uvs).ToArray();
        MeshNormals = FlatNormals(MeshVertices, MeshTriangles);
        if (HasCollisionSurface && CollisionTriangles.Count < Triangles.Count)
        {
            MeshCollisionVertices = CollectionsMarshal.AsSpan(CollisionVertices).ToArray();
            MeshCollisionTriangles = CollectionsMarshal.AsSpan(CollisionTriangles).ToArray();
        }
    }

    /// <summary>Exactly <c>Mesh.RecalculateNormals</c>: each vertex takes the unit normal of the last triangle that uses it.</summary>
    private static Vector3[] FlatNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 fn = Vector3.Cross(b - a, c - a);
            if (fn.LengthSquared() > 0f)
            {
                fn = Vector3.Normalize(fn);
            }
            n[t[i]] = fn;
            n[t[i + 1]] = fn;
            n[t[i + 2]] = fn;
        }
        return n;
    }
}

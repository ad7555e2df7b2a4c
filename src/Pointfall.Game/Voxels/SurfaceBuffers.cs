using System.Numerics;
using System.Runtime.InteropServices;
using Pointfall.Platform.Rendering;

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

    // Per facing, the visible faces as rows of bits (see VoxelSurfaceWalk.KeepFaceRows); all zero
    // between walks, since the merge takes every bit it covers.
    internal ulong[]? FaceRows;
    internal readonly int[] FaceRowOffsets = new int[7];

    // The last walk's faces chunk by chunk, for a map of the size recorded here; the lists above are
    // these put end to end. Valid only after a walk that finished (a failed one leaves them unfit,
    // and the next walk is whole). Written by the thread that walks.
    internal SurfaceChunk[] Chunks = [];
    internal int ChunkCount;
    internal int ChunkBx, ChunkBy, ChunkBz;
    internal bool ChunksValid;

    /// <summary>Chunks the last walk visited; the rest were kept as they were.</summary>
    public int ChunksWalked;

    // Planes edited since this set was last walked; main thread only (a worker gets a copy).
    private DirtyPlanes _dirty = DirtyPlanes.Everything;

    /// <summary>Notes an edit of x-plane <paramref name="x"/> (main thread).</summary>
    public void MarkDirty(int x)
    {
        if (!_dirty.All && (x < _dirty.Lo || x > _dirty.Hi))
        {
            _dirty = new DirtyPlanes(System.Math.Min(x, _dirty.Lo), System.Math.Max(x, _dirty.Hi), false);
        }
    }

    /// <summary>Notes that the whole map is new to this set (main thread).</summary>
    public void MarkAllDirty() => _dirty = DirtyPlanes.Everything;

    /// <summary>The planes to walk for the map as it stands, and none left pending (main thread, as the walk is started).</summary>
    public DirtyPlanes TakeDirty()
    {
        DirtyPlanes d = _dirty;
        _dirty = DirtyPlanes.None;
        return d;
    }

    /// <summary>Everything this set knew of a map is forgotten: the next walk is whole (main thread, set not in use).</summary>
    public void Forget()
    {
        Clear();
        ChunksValid = false;
        _dirty = DirtyPlanes.Everything;
    }

    /// <summary>
    /// The drawn and merged collision meshes' data, filled from the lists by
    /// <see cref="PrepareMeshArrays"/>. They trade arrays with the meshes they go to
    /// (<see cref="Mesh.ExchangeArrays"/>), so a rebuilt surface reuses the storage the mesh showed
    /// two builds ago instead of allocating its arrays anew.
    /// </summary>
    public readonly MeshArrays Draw = new();
    public readonly MeshArrays Collision = new();

    /// <summary>Whether <see cref="Draw"/> holds the lists as they stand (and <see cref="Collision"/>, when <see cref="HasCollisionMesh"/>).</summary>
    public bool HasMeshArrays;

    /// <summary>Whether the merged collision surface saved faces and so goes to a mesh of its own.</summary>
    public bool HasCollisionMesh;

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

    /// <summary>Marks the prepared arrays stale: the lists changed, or a mesh took them.</summary>
    public void ForgetMeshArrays()
    {
        HasMeshArrays = false;
        HasCollisionMesh = false;
    }

    /// <summary>
    /// Copies the lists into the mesh arrays, with flat normals computed as the mesh itself computes
    /// them, and the merged collision arrays where merging saved faces, and seals them. Touches no
    /// engine object, so a worker can do this share of the mesh build too.
    /// </summary>
    public void PrepareMeshArrays()
    {
        int nv = Vertices.Count, nt = Triangles.Count;
        Draw.Resize(nv, nt);
        CollectionsMarshal.AsSpan(Vertices).CopyTo(Draw.Vertices);
        CollectionsMarshal.AsSpan(Triangles).CopyTo(Draw.Indices);
        ReadOnlySpan<Vector2> uvs = CollectionsMarshal.AsSpan(Uvs);
        int nu = System.Math.Min(uvs.Length, nv);
        uvs[..nu].CopyTo(Draw.Uv);
        Draw.Uv.AsSpan(nu, nv - nu).Clear();
        FlatNormals(Draw.Vertices.AsSpan(0, nv), Draw.Indices.AsSpan(0, nt), Draw.Normals.AsSpan(0, nv));
        Draw.Seal();
        HasCollisionMesh = HasCollisionSurface && CollisionTriangles.Count < nt;
        if (HasCollisionMesh)
        {
            Collision.Resize(CollisionVertices.Count, CollisionTriangles.Count, uvAndNormals: false);
            CollectionsMarshal.AsSpan(CollisionVertices).CopyTo(Collision.Vertices);
            CollectionsMarshal.AsSpan(CollisionTriangles).CopyTo(Collision.Indices);
            Collision.Seal();
        }
        HasMeshArrays = true;
    }

    /// <summary>Exactly <c>Mesh.RecalculateNormals</c>: each vertex takes the unit normal of the last triangle that uses it.</summary>
    private static void FlatNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> t, Span<Vector3> n)
    {
        n.Clear();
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
    }
}

using System.Numerics;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

/// <summary>
/// Reusable storage for a triangle mesh's data: arrays whose capacity is at least the counts, so a
/// mesh rebuilt again and again keeps the same arrays instead of allocating new ones each time
/// (large ones would land on the large-object heap). <see cref="Mesh.ExchangeArrays"/> hands a set
/// to a mesh and gives the mesh's former arrays back in the same object, so storage moves between
/// a builder and a mesh without copies and is never held by both.
/// <para>
/// Fill the first <see cref="VertexCount"/> vertices, UVs and normals and the first
/// <see cref="IndexCount"/> indices, then <see cref="Seal"/>. One thread at a time; a set may be
/// filled and sealed on a worker and handed to a mesh on the main thread.
/// </para>
/// </summary>
public sealed class MeshArrays
{
    public Vector3[] Vertices { get; internal set; } = [];
    public Vector2[] Uv { get; internal set; } = [];
    public Vector3[] Normals { get; internal set; } = [];
    public int[] Indices { get; internal set; } = [];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Box of the first <see cref="VertexCount"/> vertices; valid after <see cref="Seal"/>.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Whether the counts and bounds were checked since the last <see cref="Resize"/>.</summary>
    public bool IsSealed { get; private set; }

    /// <summary>Whether the UVs and normals are part of the data (false for positions and triangles alone, as a collider needs).</summary>
    public bool HasUvAndNormals { get; private set; } = true;

    /// <summary>
    /// Sets the counts, growing any array too short with a quarter's headroom (so a surface that
    /// grows a little does not reallocate next time). Contents up to the old counts are kept.
    /// Without <paramref name="uvAndNormals"/> only positions and indices are data, and the UV and
    /// normal arrays are left as they are.
    /// </summary>
    public void Resize(int vertexCount, int indexCount, bool uvAndNormals = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        Vertices = Grown(Vertices, vertexCount, VertexCount);
        if (uvAndNormals)
        {
            Uv = Grown(Uv, vertexCount, VertexCount);
            Normals = Grown(Normals, vertexCount, VertexCount);
        }
        Indices = Grown(Indices, indexCount, IndexCount);
        VertexCount = vertexCount;
        IndexCount = indexCount;
        HasUvAndNormals = uvAndNormals;
        IsSealed = false;
    }

    /// <summary>
    /// Checks that the index count is whole triangles and every index names a vertex, and computes
    /// the bounds; after this a mesh takes the set without looking at it again.
    /// </summary>
    public void Seal()
    {
        if (IndexCount % 3 != 0)
        {
            throw new InvalidOperationException($"MESH: {IndexCount} indices is not a whole number of triangles.");
        }
        uint n = (uint)VertexCount;
        ReadOnlySpan<int> idx = Indices.AsSpan(0, IndexCount);
        for (int i = 0; i < idx.Length; i++)
        {
            if ((uint)idx[i] >= n)
            {
                throw new InvalidOperationException($"MESH: index {idx[i]} is outside the {VertexCount} vertices.");
            }
        }
        Bounds = Mesh.ComputeBounds(Vertices.AsSpan(0, VertexCount));
        IsSealed = true;
    }

    /// <summary>Takes over a mesh's former storage: counts as the mesh had them, not sealed.</summary>
    internal void Receive(Vector3[] vertices, Vector2[] uv, Vector3[] normals, int[] indices, int vertexCount, int indexCount)
    {
        Vertices = vertices;
        Uv = uv;
        Normals = normals;
        Indices = indices;
        HasUvAndNormals = uv.Length >= vertexCount && normals.Length >= vertexCount;
        VertexCount = System.Math.Min(vertexCount, vertices.Length);
        IndexCount = System.Math.Min(indexCount, indices.Length);
        IsSealed = false;
    }

    private static T[] Grown<T>(T[] a, int need, int keep)
    {
        if (a.Length >= need)
        {
            return a;
        }
        var b = new T[need + need / 4];
        a.AsSpan(0, System.Math.Min(keep, a.Length)).CopyTo(b);
        return b;
    }
}

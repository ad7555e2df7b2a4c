using System.Numerics;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

public enum MeshTopology
{
    Triangles,
    Points,
    Lines,
}

/// <summary>
/// Geometry shared by renderers and colliders: positions, 32-bit indices, one UV channel, float RGBA
/// vertex colours (not clamped) and normals. <see cref="Version"/> grows on every change so the GPU
/// backend and mesh colliders know when to rebuild. Meshes are resources, not components: they are
/// shared by reference when an object is cloned, and released with <see cref="Destroy"/>.
/// <para>
/// The storage arrays may be longer than the data (a mesh rebuilt in place through
/// <see cref="ExchangeArrays"/> keeps arrays with room to spare): readers take the spans
/// (<see cref="VertexSpan"/>, <see cref="IndexSpan"/>, ...) or the counts, never an array's length.
/// Main thread only.
/// </para>
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];
    private int _vertexCount, _indexCount, _uvCount, _colorCount, _normalCount;

    public string Name { get; set; } = "Mesh";

    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;

    /// <summary>Bumped on every change of the mesh's data.</summary>
    public int Version { get; private set; }

    /// <summary>True after <see cref="Destroy"/>: GPU memory is freed and the mesh must not be drawn.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// The vertex storage. Setting it makes the whole array the mesh's vertices; the array read back
    /// may be longer than <see cref="VertexCount"/> (see the class remarks).
    /// </summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            _vertexCount = _vertices.Length;
            Bounds = ComputeBounds(_vertices);
            OnChanged();
        }
    }

    /// <summary>The UV storage; the first <see cref="UvSpan"/>.Length entries are the mesh's.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            _uvCount = _uv.Length;
            OnChanged();
        }
    }

    /// <summary>The colour storage; the first <see cref="ColorSpan"/>.Length entries are the mesh's.</summary>
    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            _colorCount = _colors.Length;
            OnChanged();
        }
    }

    /// <summary>The normal storage; the first <see cref="NormalSpan"/>.Length entries are the mesh's.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            _normalCount = _normals.Length;
            OnChanged();
        }
    }

    /// <summary>The index storage; the first <see cref="IndexCount"/> entries are the mesh's.</summary>
    public int[] Indices => _indices;

    public int VertexCount => _vertexCount;

    /// <summary>Triangle indices (three per triangle), or point/line indices for those topologies.</summary>
    public int IndexCount => _indexCount;

    /// <summary>The mesh's vertices; valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The mesh's indices; valid until the mesh next changes.</summary>
    public ReadOnlySpan<int> IndexSpan => _indices.AsSpan(0, _indexCount);

    /// <summary>The mesh's texture coordinates (may be fewer than the vertices); valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector2> UvSpan => _uv.AsSpan(0, _uvCount);

    /// <summary>The mesh's vertex colours (may be fewer than the vertices); valid until the mesh next changes.</summary>
    public ReadOnlySpan<Color> ColorSpan => _colors.AsSpan(0, _colorCount);

    /// <summary>The mesh's normals (may be fewer than the vertices); valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector3> NormalSpan => _normals.AsSpan(0, _normalCount);

    /// <summary>
    /// Whoever made the mesh and may rebuild or release it (a voxel object, say); null for meshes
    /// that come from scene files or primitives. Not stored: a clone shares the mesh, not its ownership.
    /// </summary>
    public object? Owner { get; set; }

    public Bounds Bounds { get; private set; }

    public void SetTriangles(int[] indices)
    {
        ValidateIndices(indices, 3);
        _indices = indices;
        _indexCount = indices.Length;
        Topology = MeshTopology.Triangles;
        OnChanged();
    }

    /// <summary>Sets indices of any topology; for points each index is one dot.</summary>
    public void SetIndices(int[] indices, MeshTopology topology)
    {
        ValidateIndices(indices, topology switch { MeshTopology.Triangles => 3, MeshTopology.Lines => 2, _ => 1 });
        _indices = indices;
        _indexCount = indices.Length;
        Topology = topology;
        OnChanged();
    }

    public void Clear()
    {
        _vertices = [];
        _indices = [];
        _uv = [];
        _colors = [];
        _normals = [];
        _vertexCount = _indexCount = _uvCount = _colorCount = _normalCount = 0;
        Bounds = default;
        Topology = MeshTopology.Triangles;
        OnChanged();
    }

    /// <summary>
    /// Flat normals: every vertex takes the normal of the last triangle that uses it, which is exact
    /// for meshes whose faces do not share vertices (voxel surfaces). Winding is clockwise seen from
    /// the outside in our left-handed frame, so the normal is (b − a) × (c − a).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertexCount];
        for (int i = 0; i + 2 < _indexCount && Topology == MeshTopology.Triangles; i += 3)
        {
            Vector3 a = _vertices[_indices[i]], b = _vertices[_indices[i + 1]], c = _vertices[_indices[i + 2]];
            Vector3 fn = Vector3.Cross(b - a, c - a);
            if (fn.LengthSquared() > 0f)
            {
                fn = Vector3.Normalize(fn);
            }
            n[_indices[i]] = fn;
            n[_indices[i + 1]] = fn;
            n[_indices[i + 2]] = fn;
        }
        Normals = n;
    }

    /// <summary>
    /// Makes <paramref name="arrays"/> (sealed) the mesh's triangle data, in place: the mesh keeps
    /// its identity, so filters and colliders that show it pick the change up through
    /// <see cref="Version"/>. The mesh's former vertex, UV, normal and index arrays go back in
    /// <paramref name="arrays"/> for the caller to fill next time; colours are dropped (and UVs and
    /// normals, for a set without them). No array is copied or allocated.
    /// </summary>
    public void ExchangeArrays(MeshArrays arrays)
    {
        ArgumentNullException.ThrowIfNull(arrays);
        if (!arrays.IsSealed)
        {
            throw new ArgumentException($"Mesh '{Name}': the arrays must be sealed before a mesh takes them.", nameof(arrays));
        }
        Vector3[] v = _vertices, nrm = _normals;
        Vector2[] uv = _uv;
        int[] idx = _indices;
        int vc = _vertexCount, ic = _indexCount;
        _vertices = arrays.Vertices;
        _uv = arrays.Uv;
        _normals = arrays.Normals;
        _indices = arrays.Indices;
        _vertexCount = arrays.VertexCount;
        _uvCount = _normalCount = arrays.HasUvAndNormals ? arrays.VertexCount : 0;
        _indexCount = arrays.IndexCount;
        _colorCount = 0;
        Bounds = arrays.Bounds;
        Topology = MeshTopology.Triangles;
        arrays.Receive(v, uv, nrm, idx, vc, ic);
        OnChanged();
    }

    /// <summary>Releases the mesh; renderers skip it and the GPU backend frees its buffers.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        OnChanged();
    }

    /// <summary>
    /// Raised on the thread that changed the mesh, after <see cref="Version"/> grew (destruction
    /// included), so colliders built from it can refresh what they derived without polling.
    /// </summary>
    internal event Action? Changed;

    private void OnChanged()
    {
        Version++;
        Changed?.Invoke();
    }

    private void ValidateIndices(int[] indices, int group)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % group != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a multiple of {group}.", nameof(indices));
        }
        int n = _vertexCount;
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)n)
            {
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {n} vertices.", nameof(indices));
            }
        }
    }

    internal static Bounds ComputeBounds(ReadOnlySpan<Vector3> v)
    {
        if (v.Length == 0)
        {
            return default;
        }
        Vector3 min = v[0], max = v[0];
        foreach (Vector3 p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}

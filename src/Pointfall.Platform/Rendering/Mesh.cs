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
/// Main thread only.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];

    public string Name { get; set; } = "Mesh";

    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;

    /// <summary>Bumped on every change of the mesh's data.</summary>
    public int Version { get; private set; }

    /// <summary>True after <see cref="Destroy"/>: GPU memory is freed and the mesh must not be drawn.</summary>
    public bool IsDestroyed { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Bounds = ComputeBounds(_vertices);
            OnChanged();
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            OnChanged();
        }
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            OnChanged();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            OnChanged();
        }
    }

    /// <summary>Triangle indices (three per triangle), or point/line indices for those topologies.</summary>
    public int[] Indices => _indices;

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get; private set; }

    public void SetTriangles(int[] indices)
    {
        ValidateIndices(indices, 3);
        _indices = indices;
        Topology = MeshTopology.Triangles;
        OnChanged();
    }

    /// <summary>Sets indices of any topology; for points each index is one dot.</summary>
    public void SetIndices(int[] indices, MeshTopology topology)
    {
        ValidateIndices(indices, topology switch { MeshTopology.Triangles => 3, MeshTopology.Lines => 2, _ => 1 });
        _indices = indices;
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
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length && Topology == MeshTopology.Triangles; i += 3)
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
        int n = _vertices.Length;
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)n)
            {
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {n} vertices.", nameof(indices));
            }
        }
    }

    private static Bounds ComputeBounds(Vector3[] v)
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

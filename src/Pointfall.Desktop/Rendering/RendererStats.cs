namespace Pointfall.Desktop.Rendering;

/// <summary>What the GPU holds and what the last frame drew; read by tests and --stats.</summary>
public sealed class RendererStats
{
    /// <summary>Vertex and index buffers alive on the GPU (meshes and the renderer's own).</summary>
    public int LiveBuffers { get; internal set; }

    public int LiveVertexArrays { get; internal set; }

    public int LiveTextures { get; internal set; }

    /// <summary>Meshes with GPU objects in the cache.</summary>
    public int CachedMeshes { get; internal set; }

    /// <summary>Bytes of vertex, index and texture data held on the GPU.</summary>
    public long GpuBytes { get; internal set; }

    /// <summary>Mesh uploads since the renderer started (a rebuild after a change counts once).</summary>
    public long MeshUploads { get; internal set; }

    /// <summary>GPU objects freed because their mesh was destroyed or no longer drawn.</summary>
    public long MeshesFreed { get; internal set; }

    public int DrawCalls { get; internal set; }

    public long PointsDrawn { get; internal set; }

    public long TrianglesDrawn { get; internal set; }

    /// <summary>Meshes skipped last frame because their bounds lay outside every camera's view.</summary>
    public int Culled { get; internal set; }

    /// <summary>Chunks of still points skipped last frame because their boxes lay outside the view.</summary>
    public int PointChunksCulled { get; internal set; }

    /// <summary>Points of chunks in view left out last frame because their pixels were covered already.</summary>
    public long PointsThinned { get; internal set; }

    /// <summary>Points held in the point store (moving clouds' included).</summary>
    public long StoredPoints { get; internal set; }

    /// <summary>Times the light set changed between draws last frame.</summary>
    public int LightUploads { get; internal set; }
}

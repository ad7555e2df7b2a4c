using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Rendering;

/// <summary>The GPU side of one mesh: vertex array, vertex buffer, optional index buffer.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Vbo;

    /// <summary>0 when the indices are 0, 1, 2, ... (most point clouds): drawn without an index buffer.</summary>
    public uint Ebo;

    /// <summary>Vertices (no index buffer) or indices to draw.</summary>
    public int Count;

    public int Version = int.MinValue;
    public MeshTopology Topology;
    public bool HasColors;
    public long Bytes;
    public long LastUsedFrame;

    /// <summary>The mesh failed validation at this version (logged once) and is not drawn.</summary>
    public bool Invalid;
}

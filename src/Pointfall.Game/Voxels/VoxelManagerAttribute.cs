using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The registry of voxel types and the atlas they share. Entry k of <see cref="voxel"/> describes
/// voxel id k; entry 0 stands for the empty id and is never drawn.
/// </summary>
[CreateAsset("Voxel world/Voxel resource manager attribute", "Voxel resource manager attribute")]
public sealed class VoxelManagerAttribute : DataAsset
{
    /// <summary>Cells along each side of the square atlas.</summary>
    public int atlasSize = 32;

    /// <summary>The material that carries the atlas texture.</summary>
    public Material? atlasMaterial;

    /// <summary>The voxel types by id; every non-zero id in a map must be below its length.</summary>
    public VoxelAttributes?[] voxel = [];
}

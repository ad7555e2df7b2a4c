using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Voxels;

/// <summary>One voxel type: its cell in the texture atlas and its colour.</summary>
[CreateAsset("Voxel world/Voxel attribute", "Voxel attribute")]
public sealed class VoxelAttributes : DataAsset
{
    /// <summary>Column of the type's atlas cell, 0 to atlasSize − 1.</summary>
    public byte atlasX;

    /// <summary>Row of the type's atlas cell.</summary>
    public byte atlasY;

    /// <summary>The colour of the type's atlas cell.</summary>
    public Color color = new(1f, 1f, 1f, 1f);
}

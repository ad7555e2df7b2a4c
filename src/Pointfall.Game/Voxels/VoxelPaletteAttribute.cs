using Pointfall.Platform.Storage;

namespace Pointfall.Game.Voxels;

/// <summary>Named sets of voxel ids from which painting tools draw one id per written cell.</summary>
[CreateAsset("Voxel world/Voxel palette attribute", "Voxel palette attribute")]
public sealed class VoxelPaletteAttribute : DataAsset
{
    public Colors[] colors = [];

    /// <summary>One named set of voxel ids.</summary>
    [Serializable]
    public sealed class Colors
    {
        public string colorsName = "";

        public int[] voxelId = [];
    }
}

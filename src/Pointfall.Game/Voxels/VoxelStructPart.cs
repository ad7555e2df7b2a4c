using Pointfall.Platform.Math;

namespace Pointfall.Game.Voxels;

/// <summary>One stored voxel of a structure: its structure position and id (0 reads as empty).</summary>
[Serializable]
public sealed class VoxelStructPart
{
    public Int3 pos;
    public int id;

    public VoxelStructPart(Int3 _pos, int _id)
    {
        pos = _pos;
        id = _id;
    }
}

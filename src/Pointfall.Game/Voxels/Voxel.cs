using Pointfall.Platform.Math;

namespace Pointfall.Game.Voxels;

/// <summary>One voxel of a map: its id and map position. The voxel writer keeps lists of these.</summary>
[Serializable]
public sealed class Voxel
{
    public byte id;
    public Int3 pos;
}

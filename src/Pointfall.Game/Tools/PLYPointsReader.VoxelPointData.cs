using Pointfall.Platform.Math;

namespace Pointfall.Game.Tools;

public sealed partial class PLYPointsReader
{
    /// <summary>The points of one read and the size of the box that holds them.</summary>
    [Serializable]
    public sealed class VoxelPointData
    {
        public List<VoxelPoint> vPoints = new();

        public Int3 bounds;

        /// <summary>One point: its voxel position and voxel id (−1 when its colour matches no voxel type).</summary>
        [Serializable]
        public sealed class VoxelPoint
        {
            public Int3 vPos;

            public int vColDataId;
        }
    }
}

using Pointfall.Platform.Math;

namespace Pointfall.Game.Voxels;

/// <summary>The authored anchors and links that hold voxel objects in place.</summary>
public sealed partial class VoxelObject
{
    /// <summary>The map positions of the object's anchor cells; while any remains the object stays put.</summary>
    [Serializable]
    public sealed class Pivot
    {
        public List<Int3> pos = new();
    }

    /// <summary>A link by which the owning object A holds another object B up.</summary>
    [Serializable]
    public sealed class Hinge
    {
        /// <summary>The pairs of cells by which A holds B.</summary>
        public List<HingePivot> hingePivot = new();

        /// <summary>B, the object held.</summary>
        public VoxelObject? hingeVObj;

        /// <summary>Index of the first pair whose cell of A is <paramref name="_hingePos"/>, or −1.</summary>
        public int HingePivotIndex(Int3 _hingePos)
        {
            for (int i = 0; i < hingePivot.Count; i++)
            {
                if (hingePivot[i].hingePos == _hingePos)
                {
                    return i;
                }
            }
            return -1;
        }
    }

    /// <summary>B's pivot <see cref="vObjPrivotPos"/> is held by A's cell <see cref="hingePos"/>.</summary>
    [Serializable]
    public sealed class HingePivot
    {
        /// <summary>A map position in B: the pivot of B this pair maintains.</summary>
        public Int3 vObjPrivotPos;

        /// <summary>A map position in A: the cell of A that bears that pivot.</summary>
        public Int3 hingePos;
    }
}

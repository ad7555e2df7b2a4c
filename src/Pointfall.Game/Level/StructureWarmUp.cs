using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Level;

/// <summary>
/// Builds the level's voxel structures when the scene starts. A voxel object loads its map on
/// first touch and otherwise shows the mesh stored with the scene; the level stores no meshes
/// (they would be far larger than the structures themselves), so every structure is loaded and
/// meshed here, before the first frame, and the loose ones are given their rigid bodies so that
/// they can be pushed and knocked over from the start.
/// </summary>
public sealed class StructureWarmUp : Behaviour
{
    /// <summary>Structures that stand on their pivots.</summary>
    public List<VoxelObject> structures = new();

    /// <summary>Structures without pivots that lie loose and fall from the start (crates).</summary>
    public List<VoxelObject> looseObjects = new();

    protected override void OnStarted()
    {
        foreach (VoxelObject o in structures)
        {
            WarmUp(o);
        }
        foreach (VoxelObject o in looseObjects)
        {
            if (WarmUp(o) && !o.isRigidbody)
            {
                o.CreateRig();
                o.isRigidbody = true;
            }
        }
    }

    private static bool WarmUp(VoxelObject o)
    {
        if (o is null || !o.IsAlive)
        {
            return false;
        }
        if (!o.isInit)
        {
            o.Init();
        }
        return true;
    }
}

using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tools;

/// <summary>
/// A brush that paints at its own position every frame while <see cref="isBrushing"/> is on, in play
/// and while the scene is open for editing. The switch stays on until it is cleared.
/// While editing, neither the voxel objects' creation nor the controller's frame runs, so the brush
/// stands in for both: before a stroke it registers the voxel objects the controller does not know
/// yet, and after it it rebuilds every object waiting in the update list (parts included) at once.
/// </summary>
[RunsInEditor]
public class EditorVoxelBrush : VoxelBrush
{
    /// <summary>Force handed to every break-out the editor brush makes.</summary>
    public const float BrushForce = 300f;

    public bool isBrushing;

    protected override void OnFrame()
    {
        if (!isBrushing)
        {
            return;
        }
        bool editing = World.IsEditing;
        if (editing)
        {
            RegisterEditedObjects();
        }
        SetBrushVoxels(Transform.Position, BrushForce);
        if (editing)
        {
            RebuildQueued();
        }
    }

    /// <summary>Gives every active voxel object the controller lacks what its creation would: components, controller, bounds, registration.</summary>
    private void RegisterEditedObjects()
    {
        VoxelObjectsController controller = Controller;
        var known = new HashSet<VoxelObject>(controller.voxelObjects, ReferenceEqualityComparer.Instance);
        foreach (VoxelObject o in World.FindComponents<VoxelObject>())
        {
            if (known.Contains(o) || o.voxelStructureAttribute is null)
            {
                continue;
            }
            o.meshFilter ??= o.GetComponent<MeshFilter>();
            o.meshRenderer ??= o.GetComponent<MeshRenderer>();
            o.meshCollider ??= o.GetComponent<MeshCollider>();
            o.scr_VoxelObjectsController = controller;
            o.bounds = o.CalculateStructureBounds();
            controller.voxelObjects.Add(o);
        }
    }

    /// <summary>Surface and mesh for every live object on the update list, which then is empty.</summary>
    private void RebuildQueued()
    {
        List<VoxelObject> queue = Controller.voxelObjectsToUpdateSurface;
        VoxelObject[] waiting = [.. queue];
        queue.Clear();
        foreach (VoxelObject o in waiting.Distinct())
        {
            if (o.IsAlive)
            {
                o.UpdateVoxelObject();
            }
        }
    }
}

using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Voxels;

/// <summary>
/// Makes a voxel object the way a scene file brings one in: the object is created inactive, placed,
/// given its structure, material and whatever <c>configure</c> sets (pivots, hinges, switches), and
/// only then activated, so the object's creation handling (its bounds, the controller link, the hinge
/// check) sees it whole. With <c>init</c> the map is loaded at once instead of at the first touch.
/// Scenes, tests and benchmarks build their voxel objects here, so they all start the same way.
/// </summary>
public static class VoxelObjectBuilder
{
    /// <summary>
    /// The "VoxelWorld" object with its controller, the manager and the threading choice set before
    /// the controller's creation handling, as a scene file sets them.
    /// </summary>
    public static VoxelObjectsController CreateVoxelWorld(World world, VoxelManagerAttribute? manager, bool threads = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.CreateObject(VoxelObject.VoxelWorldName).AddComponent<VoxelObjectsController>(c =>
        {
            c.enableThreding = threads;
            c.voxelManager = manager;
        });
    }

    /// <param name="world">The world the object is made in (it needs its voxel world's controller when activated).</param>
    /// <param name="structure">What the object shows; null leaves it empty until one is set.</param>
    /// <param name="name">The scene object's name.</param>
    /// <param name="position">World position; the origin when not given.</param>
    /// <param name="rotation">World rotation; none when not given.</param>
    /// <param name="parent">The parent object, if any; position and rotation stay world values.</param>
    /// <param name="material">The renderer's material (the voxel atlas); left unset when null.</param>
    /// <param name="configure">Runs before activation, as stored fields would be set.</param>
    /// <param name="active">False leaves the object inactive: its creation handling waits for the caller's activation.</param>
    /// <param name="init">Loads the map and builds the surface right away (needs <paramref name="active"/>).</param>
    public static VoxelObject Create(World world, VoxelStructureAttributes? structure, string name = "Structure", Vector3? position = null,
        Quaternion? rotation = null, SceneObject? parent = null, Material? material = null, Action<VoxelObject>? configure = null,
        bool active = true, bool init = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject o = world.CreateObject(name, parent);
        o.SetActive(false);
        o.Transform.Position = position ?? Vector3.Zero;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        VoxelObject v = o.AddComponent<VoxelObject>();
        v.voxelStructureAttribute = structure;
        if (material is not null)
        {
            o.GetComponent<MeshRenderer>()!.Material = material;
        }
        configure?.Invoke(v);
        if (!active)
        {
            return v;
        }
        o.SetActive(true);
        if (init)
        {
            v.Init();
        }
        return v;
    }
}

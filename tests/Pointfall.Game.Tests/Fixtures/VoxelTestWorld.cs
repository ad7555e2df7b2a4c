using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Fixtures;

/// <summary>
/// A headless world with a "VoxelWorld" object carrying the controller (threading off), a voxel
/// manager with a few types (id k sits in atlas cell (k, 0)), and helpers that make structures and
/// voxel objects in a line each.
/// </summary>
public sealed class VoxelTestWorld
{
    public VoxelTestWorld(int types = 3, int atlasSize = 32, int seed = 1)
    {
        World = new World(seed);
        World.Log.ConsoleEnabled = false;
        Manager = MakeManager(types, atlasSize);
        Controller = VoxelObjectBuilder.CreateVoxelWorld(World, Manager);
        VoxelWorld = Controller.SceneObject;
    }

    public World World { get; }

    public SceneObject VoxelWorld { get; }

    public VoxelObjectsController Controller { get; }

    public VoxelManagerAttribute Manager { get; }

    /// <summary>A manager with entry 0 empty and ids 1..<paramref name="types"/> in atlas cells (k, 0).</summary>
    public static VoxelManagerAttribute MakeManager(int types, int atlasSize = 32)
    {
        var voxel = new VoxelAttributes?[types + 1];
        for (int k = 1; k <= types; k++)
        {
            voxel[k] = new VoxelAttributes { atlasX = (byte)k, atlasY = 0, Name = "Type " + k };
        }
        return new VoxelManagerAttribute { atlasSize = atlasSize, voxel = voxel, Name = "Manager" };
    }

    /// <summary>A structure of the given extent whose entries are the non-zero ids of <paramref name="fill"/>, x outer and z inner.</summary>
    public static VoxelStructureAttributes Structure(Int3 size, Func<Int3, int>? fill = null)
    {
        var s = new VoxelStructureAttributes { structureBounds = size, Name = "Structure" };
        if (fill is null)
        {
            return s;
        }
        for (int x = 0; x < size.X; x++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    var p = new Int3(x, y, z);
                    int id = fill(p);
                    if (id != 0)
                    {
                        s.VoxelStructParts.Add(new VoxelStructPart(p, id));
                    }
                }
            }
        }
        return s;
    }

    /// <summary>A structure filled completely with <paramref name="id"/>.</summary>
    public static VoxelStructureAttributes Solid(Int3 size, int id = 1) => Structure(size, _ => id);

    /// <summary>A structure filled at random to <paramref name="fraction"/> with ids 1..<paramref name="types"/>.</summary>
    public static VoxelStructureAttributes Random(Int3 size, double fraction, int seed, int types = 3)
    {
        var rng = new System.Random(seed);
        return Structure(size, _ => rng.NextDouble() < fraction ? 1 + rng.Next(types) : 0);
    }

    /// <summary>
    /// Makes a voxel object showing <paramref name="structure"/>. <paramref name="configure"/> runs
    /// before the object's creation handling, as scene data would (window, pivots, hinges, switches).
    /// </summary>
    public VoxelObject AddObject(VoxelStructureAttributes structure, string name = "Structure", Vector3? position = null,
        Quaternion? rotation = null, bool init = false, Action<VoxelObject>? configure = null, SceneObject? parent = null)
    {
        return VoxelObjectBuilder.Create(World, structure, name, position, rotation, parent, configure: configure, init: init);
    }

    /// <summary>Runs <paramref name="frames"/> frames of one fixed step each.</summary>
    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>The world point at the centre of map cell <paramref name="p"/> of <paramref name="o"/>.</summary>
    public static Vector3 CellCenter(VoxelObject o, Int3 p) =>
        o.Transform.Position + Vector3.Transform((p.ToVector3() + new Vector3(0.5f)) / VoxelData.voxelsInMeter, o.Transform.Rotation);
}

using System.Numerics;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Voxels;

/// <summary>A world with the "VoxelWorld" controller and three voxel types, and structure builders, for the voxel suites.</summary>
internal sealed class VoxelBenchWorld
{
    public VoxelBenchWorld()
    {
        World = new World(1);
        World.Log.ConsoleEnabled = false;
        var types = new VoxelAttributes?[4];
        for (int k = 1; k < 4; k++)
        {
            types[k] = new VoxelAttributes { atlasX = (byte)k, atlasY = (byte)(k * 2) };
        }
        Manager = new VoxelManagerAttribute { voxel = types };
        Controller = VoxelObjectBuilder.CreateVoxelWorld(World, Manager);
    }

    public World World { get; }

    public VoxelObjectsController Controller { get; }

    public VoxelManagerAttribute Manager { get; }

    public VoxelObject Add(VoxelStructureAttributes structure, bool init, Action<VoxelObject>? configure = null)
    {
        return VoxelObjectBuilder.Create(World, structure, configure: configure, init: init);
    }

    /// <summary>
    /// The shot suites' target: a full 128 × 64 × 8 wall whose face lies two metres ahead of the
    /// origin, loaded, and a voxel gun at the origin looking at it, after one frame.
    /// </summary>
    public (VoxelObject Wall, VoxelGun Gun) AddWallAndGun()
    {
        VoxelObject wall = Add(Fill(new Int3(128, 64, 8), _ => 1), init: true, configure: v => v.Transform.Position = new Vector3(-4f, -2f, 2f));
        SceneObject marker = World.CreateObject("Marker");
        VoxelGun gun = World.CreateObject("Gun").AddComponent<VoxelGun>(g =>
        {
            g.scr_VoxelObjectsController = Controller;
            g.hitPointPos = marker.Transform;
        });
        World.Step();
        return (wall, gun);
    }

    /// <summary>
    /// Destroys the parts broken out so far and empties the controller's queues, so the next
    /// iteration starts from the same world; the log is emptied too.
    /// </summary>
    public void RemoveParts()
    {
        VoxelObjectsController c = Controller;
        foreach (SceneObject part in c.parts)
        {
            World.Destroy(part);
        }
        c.parts.Clear();
        c.rigidbodyObjects.Clear();
        c.voxelObjectsToUpdateSurface.Clear();
        c.voxelObjectsToDraw.Clear();
        World.Step();
        c.voxelObjects.RemoveAll(static o => !o.IsAlive);
        World.Log.Clear();
    }

    public static VoxelStructureAttributes Fill(Int3 size, Func<Int3, int> id, int? shuffleSeed = null)
    {
        var s = new VoxelStructureAttributes { structureBounds = size };
        for (int x = 0; x < size.X; x++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    var p = new Int3(x, y, z);
                    int k = id(p);
                    if (k != 0)
                    {
                        s.VoxelStructParts.Add(new VoxelStructPart(p, k));
                    }
                }
            }
        }
        if (shuffleSeed is int seed)
        {
            var rng = new Random(seed);
            List<VoxelStructPart> list = s.VoxelStructParts;
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = rng.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
        return s;
    }

    public static Vector3 CellCenter(VoxelObject o, Int3 p) =>
        o.Transform.Position + Vector3.Transform((p.ToVector3() + new Vector3(0.5f)) / VoxelData.voxelsInMeter, o.Transform.Rotation);
}

using System.Globalization;
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Voxels;

/// <summary>
/// What a saved game needs of a voxel object: its cells, against its structure or whole, and the
/// means to put them back, to make it fall as play made it fall, and to make a broken-out part
/// anew. Main thread only.
/// </summary>
public sealed partial class VoxelObject
{
    /// <summary>
    /// The map against the structure, one value per cell walked x outer and z inner:
    /// <paramref name="asStructure"/> where the cell holds what loading would give it, else its id.
    /// Null when the map was never loaded. Background rebuilds copy the map, so reading it here is safe.
    /// </summary>
    internal int[]? MapChanges(int asStructure)
    {
        if (voxelMap is not { } map || !isInit)
        {
            return null;
        }
        VoxelStructureAttributes s = Structure;
        var values = new int[map.Length];
        int i = 0;
        for (int x = 0; x < map.GetLength(0); x++)
        {
            for (int y = 0; y < map.GetLength(1); y++)
            {
                for (int z = 0; z < map.GetLength(2); z++)
                {
                    int id = map[x, y, z];
                    values[i++] = id == s.GetValue(new Int3(x, y, z) + startBounds) ? asStructure : id;
                }
            }
        }
        return values;
    }

    /// <summary>Every cell's id, walked x outer and z inner; empty when there is no map.</summary>
    internal int[] MapCells()
    {
        if (voxelMap is not { } map)
        {
            return [];
        }
        var values = new int[map.Length];
        int i = 0;
        foreach (int id in map)
        {
            values[i++] = id;
        }
        return values;
    }

    /// <summary>
    /// Loads the map if it was never loaded, writes every cell of <paramref name="changes"/> that is
    /// not <paramref name="asStructure"/>, sets the count and rebuilds surface and meshes at once.
    /// The values must cover the map (<see cref="bounds"/>).
    /// </summary>
    internal void ApplyMapChanges(int[] changes, int asStructure, int count)
    {
        if (voxelMap is null || !isInit)
        {
            bounds = CalculateStructureBounds();
            InitVoxelMap(bounds);
            LoadVoxelMap();
            isInit = true;
        }
        int i = 0;
        for (int x = 0; x < bounds.X; x++)
        {
            for (int y = 0; y < bounds.Y; y++)
            {
                for (int z = 0; z < bounds.Z; z++)
                {
                    int v = changes[i++];
                    if (v != asStructure)
                    {
                        SetVoxel(new Int3(x, y, z), v);
                    }
                }
            }
        }
        voxelsCount = count;
        UpdateVoxelObject();
    }

    /// <summary>
    /// Makes a standing object fall as losing its last pivot does (a body of its own or on
    /// <see cref="parentRigObject"/>, a domino first dropping what it holds), whatever pivots it has.
    /// Returns the body it now moves with.
    /// </summary>
    internal Rigidbody? FallNow()
    {
        if (!isRigidbody)
        {
            List<Int3> kept = pivot.pos;
            pivot.pos = new List<Int3>();
            ModifyPivots(default);
            pivot.pos = kept;
        }
        return MovingBody;
    }

    /// <summary>The body that moves this object: its own, else the shared one on its parent object; null when anchored.</summary>
    internal Rigidbody? MovingBody =>
        vObjRig is { IsAlive: true } own ? own
        : parentRig is { IsAlive: true } shared ? shared
        : GetComponent<Rigidbody>() is { IsAlive: true } found ? found
        : null;

    /// <summary>
    /// A broken-out part made anew from this object (any object of the same structure window): a
    /// clone set up as <see cref="BreakOutVoxels"/> sets up its parts, holding <paramref name="cells"/>
    /// (one id per cell of <see cref="bounds"/>), at the given pose and motion, meshed at once and
    /// listed as the newest part.
    /// </summary>
    internal VoxelObject RestorePart(int[] cells, int count, Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity)
    {
        VoxelObjectsController controller = Controller;
        bool block = blockInit;
        blockInit = true;
        SceneObject clone;
        try
        {
            clone = World.Clone(SceneObject, controller.Transform, keepWorld: true);
        }
        finally
        {
            blockInit = block;
        }
        VoxelObject part = clone.RequireComponent<VoxelObject>();
        if (part.meshFilter is not null)
        {
            part.meshFilter.SharedMesh = null;
        }
        if (part.meshCollider is not null)
        {
            part.meshCollider.SharedMesh = null;
        }
        controller.parts.Add(clone);
        part.blockInit = true;
        part.isPart = true;
        part.isInit = true;
        part.parentRigObject = null;
        part.parentRig = null;
        part.pivot = new Pivot();
        part.hinge.Clear();
        part.InitVoxelMap(bounds);
        int[,,] map = part.Map;
        int i = 0;
        for (int x = 0; x < bounds.X; x++)
        {
            for (int y = 0; y < bounds.Y; y++)
            {
                for (int z = 0; z < bounds.Z; z++)
                {
                    map[x, y, z] = cells[i++];
                }
            }
        }
        part.voxelsCount = count;
        clone.Name = "newPart" + count.ToString(CultureInfo.InvariantCulture);
        clone.Transform.SetPositionAndRotation(position, rotation);
        part.UpdateVoxelObject();

        Rigidbody body = part.TakePartBody();
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        return part;
    }
}

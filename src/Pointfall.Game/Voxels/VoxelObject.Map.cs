using System.Globalization;
using System.Numerics;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Voxels;

/// <summary>The voxel map: load window, loading, cell access and write-through.</summary>
public sealed partial class VoxelObject
{
    /// <summary>Loads the map from the structure and builds its surface and mesh.</summary>
    public void Init()
    {
        bounds = CalculateStructureBounds();
        InitVoxelMap(bounds);
        LoadVoxelMap();
        isInit = true;
        _GenerateVoxelChunkSurface();
        GenerateVoxelChunkMesh();
    }

    /// <summary>Looks up the controller as creation does, then <see cref="Init"/>; for use where creation has not run.</summary>
    public void ForceInit()
    {
        scr_VoxelObjectsController = FindController(World);
        Init();
    }

    /// <summary>
    /// Clamps the load window to the structure (an all-zero end meaning the whole extent, a
    /// reversed window collapsing to zero), sets the window's local centre and radius and returns
    /// its size. Calling it again changes nothing more.
    /// </summary>
    public Int3 CalculateStructureBounds()
    {
        Int3 s = Structure.structureBounds;
        startBounds = Int3.Max(startBounds, Int3.Zero);
        endBounds = Int3.Min(endBounds, s);
        if (endBounds == Int3.Zero)
        {
            endBounds = s;
        }
        startBounds = Int3.Min(startBounds, endBounds);
        Int3 size = endBounds - startBounds;
        float m = voxelsInMeterF;
        Vector3 far = new(size.X / m, size.Y / m, size.Z / m);
        _boundsCenter = far * 0.5f;
        boundsRadius = Vector3.Distance(_boundsCenter, far);
        return size;
    }

    /// <summary>
    /// Replaces the map by an empty one of the given size (negative sides count as 0): one left by a
    /// destroyed object of that size when the controller keeps one (broken-out parts all come in
    /// their source's size), else a new one. A size beyond the structure limits is refused before
    /// anything is allocated.
    /// </summary>
    public void InitVoxelMap(Int3 _bounds)
    {
        Int3 size = Int3.Max(_bounds, Int3.Zero);
        if (VoxelStructureAttributes.SizeProblem(size) is { } problem)
        {
            throw new InvalidOperationException($"VOXEL: '{Name}' cannot make a voxel map: {problem}.");
        }
        voxelMap = scr_VoxelObjectsController is { } c && c.IsAlive ? c.TakeEmptyMap(size) : new int[size.X, size.Y, size.Z];
        _surface.MarkAllDirty();
        _spareSurface?.MarkAllDirty();
        _job?.Buffers.MarkAllDirty();
    }

    /// <summary>Fills the map from the structure window, x outer and z inner, counting filled cells.</summary>
    public void LoadVoxelMap()
    {
        VoxelStructureAttributes s = Structure;
        voxelsCount = 0;
        for (int x = startBounds.X; x < endBounds.X; x++)
        {
            for (int y = startBounds.Y; y < endBounds.Y; y++)
            {
                for (int z = startBounds.Z; z < endBounds.Z; z++)
                {
                    Int3 sp = new(x, y, z);
                    int id = s.GetValue(sp);
                    SetVoxel(sp - startBounds, id);
                    if (id != 0)
                    {
                        voxelsCount++;
                    }
                }
            }
        }
    }

    /// <summary>Empties every cell (with write-through); <see cref="voxelsCount"/> is left as it was.</summary>
    public void ClearVoxelMap()
    {
        for (int x = 0; x < bounds.X; x++)
        {
            for (int y = 0; y < bounds.Y; y++)
            {
                for (int z = 0; z < bounds.Z; z++)
                {
                    SetVoxel(new Int3(x, y, z), 0);
                }
            }
        }
    }

    /// <summary>Writes every cell's id to the log, one message per cell, x outer and z inner.</summary>
    public void PrintVoxelMap()
    {
        int[,,] map = Map;
        for (int x = 0; x < map.GetLength(0); x++)
        {
            for (int y = 0; y < map.GetLength(1); y++)
            {
                for (int z = 0; z < map.GetLength(2); z++)
                {
                    World.Log.Info(map[x, y, z].ToString(CultureInfo.InvariantCulture), Name);
                }
            }
        }
    }

    /// <summary>
    /// Writes one cell. With write-through on, the cell's structure position (the window's start
    /// plus the map position, the same key loading reads) is written too: the first entry there is
    /// updated, or a new entry appended (empty cells included).
    /// </summary>
    public void SetVoxel(Int3 _vPos, int _id)
    {
        Map[_vPos.X, _vPos.Y, _vPos.Z] = _id;
        // Every set of surface buffers learns of the edit, so each re-walks what changed since it
        // was last walked (a rebuild in flight has copied the map already: its set needs it next time).
        _surface.MarkDirty(_vPos.X);
        _spareSurface?.MarkDirty(_vPos.X);
        _job?.Buffers.MarkDirty(_vPos.X);
        if (saveStructureAttribute)
        {
            VoxelStructureAttributes s = Structure;
            Int3 key = _vPos + startBounds;
            if (s.HasKey(key))
            {
                s.SetValue(key, _id);
            }
            else
            {
                s.AddStructPart(new VoxelStructPart(key, _id));
            }
        }
    }

    /// <summary>The cell's id; the position must be in bounds.</summary>
    public int GetVoxel(Int3 _vPos) => Map[_vPos.X, _vPos.Y, _vPos.Z];

    public bool IsVoxelPosInBounds(Int3 _pos) =>
        _pos.X >= 0 && _pos.X <= bounds.X - 1 &&
        _pos.Y >= 0 && _pos.Y <= bounds.Y - 1 &&
        _pos.Z >= 0 && _pos.Z <= bounds.Z - 1;

    /// <summary>
    /// The id at a world point: −1 outside the box, 0 for an empty cell. An object whose map is not
    /// loaded answers from its structure, with the id the cell would load.
    /// </summary>
    public int GetVoxelInGlobalPos(Vector3 _pos)
    {
        Int3 p = VoxelData.GetArrayPosFromTransform(_pos, Transform);
        if (!IsVoxelPosInBounds(p))
        {
            return -1;
        }
        if (voxelMap is null || !isInit)
        {
            return Structure.GetValue(p + startBounds);
        }
        return GetVoxel(p);
    }

    /// <summary>Writes one cell and rebuilds the surface and mesh; the count is not changed.</summary>
    public void EditVoxelData(Int3 _pos, byte _resourceId)
    {
        SetVoxel(_pos, _resourceId);
        _GenerateVoxelChunkSurface();
        GenerateVoxelChunkMesh();
    }

    /// <summary>
    /// Removes from the structure, by identity, every entry outside this object's window (structure
    /// positions from <see cref="startBounds"/> up to, not including, <see cref="startBounds"/> + <see cref="bounds"/>).
    /// </summary>
    public void CleanBounds()
    {
        List<VoxelStructPart> list = Structure.VoxelStructParts;
        var outside = new HashSet<VoxelStructPart>(ReferenceEqualityComparer.Instance);
        foreach (VoxelStructPart part in list)
        {
            if (!IsVoxelPosInBounds(part.pos - startBounds))
            {
                outside.Add(part);
            }
        }
        if (outside.Count > 0)
        {
            list.RemoveAll(outside.Contains);
        }
    }

    /// <summary>This object's voxels plus, through every hinge in order, those of the objects it holds.</summary>
    public int GetFullVoxelsCount()
    {
        int n = voxelsCount;
        foreach (Hinge h in hinge)
        {
            if (h.hingeVObj is { } held && held.IsAlive)
            {
                n += held.GetFullVoxelsCount();
            }
        }
        return n;
    }

    private static float voxelsInMeterF => VoxelData.voxelsInMeter;

    private int[,,] Map => voxelMap ?? throw new InvalidOperationException($"VOXEL: '{Name}' has no voxel map; call Init() first.");
}

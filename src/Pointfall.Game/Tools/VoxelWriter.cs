using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tools;

/// <summary>
/// Authoring tool that writes voxels into a set of voxel objects, fills them with a palette colour,
/// forces them to load, trims their structures to their bounds or swaps one stored id for another.
/// Each operation sits behind a one-shot switch that the frame handler runs and clears, in play and
/// while the scene is open for editing. What reaches a structure asset depends on the object's
/// write-through switch; every asset the writer touches is marked changed so that it gets saved.
/// A switch whose operation cannot run (a missing object, palette or list, an index out of range)
/// logs one error naming the problem and is cleared, so a bad setting never fails again every frame;
/// the settings are checked before any object is touched, so such an operation changes nothing.
/// </summary>
[RunsInEditor]
public sealed class VoxelWriter : Behaviour
{
    public VoxelPaletteAttribute?[] palette = [];

    public int paletteId;

    public int colorId;

    public bool updateVoxelMap;

    public bool fillVoxelMap;

    public bool forcedInitVoxelObject;

    public bool cleanVoxelObjectBounds;

    public bool replaceStructureVoxels;

    [Tooltip("0 - from\n1 - to")]
    public int[] replaceId = new int[2];

    public List<Voxel?>? voxels = new();

    public VoxelObject?[] scr_VoxelObject = [];

    protected override void OnFrame()
    {
        if (updateVoxelMap)
        {
            updateVoxelMap = false;
            Run(nameof(updateVoxelMap), WriteVoxelMap);
        }
        if (fillVoxelMap)
        {
            fillVoxelMap = false;
            Run(nameof(fillVoxelMap), FillVoxelMap);
        }
        if (forcedInitVoxelObject)
        {
            forcedInitVoxelObject = false;
            Run(nameof(forcedInitVoxelObject), ForcedInitVoxelObject);
        }
        if (cleanVoxelObjectBounds)
        {
            cleanVoxelObjectBounds = false;
            Run(nameof(cleanVoxelObjectBounds), CleanVoxelObjectBounds);
        }
        if (replaceStructureVoxels)
        {
            replaceStructureVoxels = false;
            Run(nameof(replaceStructureVoxels), ReplaceStructureVoxels);
        }
    }

    /// <summary>Writes <see cref="voxels"/> into every object (each taking the entries inside its bounds), rebuilds and marks the assets changed.</summary>
    public void WriteVoxelMap()
    {
        VoxelObject[] objects = Objects();
        Voxel[] list = VoxelList();
        foreach (VoxelObject o in objects)
        {
            if (!o.isInit)
            {
                Load(o);
            }
            foreach (Voxel v in list)
            {
                if (o.IsVoxelPosInBounds(v.pos))
                {
                    o.SetVoxel(v.pos, v.id);
                }
            }
            o.UpdateVoxelObject();
            o.voxelStructureAttribute!.MarkChanged();
        }
    }

    /// <summary>
    /// Reloads every object and fills each cell with an id drawn from the chosen colour set (x outer,
    /// z inner), then writes <see cref="voxels"/> on top as <see cref="WriteVoxelMap"/> does.
    /// </summary>
    public void FillVoxelMap()
    {
        VoxelObject[] objects = Objects();
        int[] ids = ColorSet();
        VoxelList();
        foreach (VoxelObject o in objects)
        {
            Load(o);
            for (int x = 0; x < o.bounds.X; x++)
            {
                for (int y = 0; y < o.bounds.Y; y++)
                {
                    for (int z = 0; z < o.bounds.Z; z++)
                    {
                        o.SetVoxel(new Platform.Math.Int3(x, y, z), ids[World.Random.Range(0, ids.Length)]);
                    }
                }
            }
        }
        WriteVoxelMap();
    }

    /// <summary>Loads every object after looking up its controller, for objects whose own start-up has not run.</summary>
    public void ForcedInitVoxelObject()
    {
        foreach (VoxelObject o in Objects())
        {
            o.ForceInit();
        }
    }

    private void CleanVoxelObjectBounds()
    {
        foreach (VoxelObject o in Objects())
        {
            o.CleanBounds();
            o.voxelStructureAttribute!.MarkChanged();
        }
    }

    /// <summary>
    /// Sets every stored id equal to <c>replaceId[0]</c> to <c>replaceId[1]</c> in the objects'
    /// structures. Loaded maps and meshes stay as they are until the objects load again.
    /// </summary>
    private void ReplaceStructureVoxels()
    {
        VoxelObject[] objects = Objects();
        if (replaceId is null || replaceId.Length < 2)
        {
            throw new WriterSettingException($"replaceId needs two entries (0 - from, 1 - to); it has {replaceId?.Length ?? 0}.");
        }
        int from = replaceId[0], to = replaceId[1];
        foreach (VoxelObject o in objects)
        {
            VoxelStructureAttributes s = o.voxelStructureAttribute!;
            foreach (VoxelStructPart part in s.VoxelStructParts)
            {
                if (part.id == from)
                {
                    part.id = to;
                }
            }
            s.MarkChanged();
        }
    }

    /// <summary>
    /// Loads an object's map. An object whose creation never ran (a scene open for editing) looks up
    /// its controller first, as <see cref="VoxelObject.ForceInit"/> does.
    /// </summary>
    private static void Load(VoxelObject o)
    {
        if (o.scr_VoxelObjectsController is { IsAlive: true })
        {
            o.Init();
        }
        else
        {
            o.ForceInit();
        }
    }

    private void Run(string switchName, Action operation)
    {
        try
        {
            operation();
        }
        catch (Exception ex) when (ex is WriterSettingException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            World.Log.Error($"WRITER: '{Name}': {switchName} stopped: {ex.Message}", Name);
        }
    }

    /// <summary>The target objects, checked: all present, alive and holding a structure asset.</summary>
    private VoxelObject[] Objects()
    {
        if (scr_VoxelObject is null || scr_VoxelObject.Length == 0)
        {
            throw new WriterSettingException("scr_VoxelObject holds no voxel objects.");
        }
        var result = new VoxelObject[scr_VoxelObject.Length];
        for (int i = 0; i < scr_VoxelObject.Length; i++)
        {
            VoxelObject? o = scr_VoxelObject[i];
            if (o is null || !o.IsAlive)
            {
                throw new WriterSettingException($"scr_VoxelObject[{i}] is missing.");
            }
            if (o.voxelStructureAttribute is null)
            {
                throw new WriterSettingException($"scr_VoxelObject[{i}] ('{o.Name}') has no voxel structure attribute.");
            }
            if (World.IsEditing)
            {
                // Creation, which finds these, does not run while editing; the writer's rebuilt
                // meshes must still reach the filter and the collider.
                o.meshFilter ??= o.GetComponent<MeshFilter>();
                o.meshRenderer ??= o.GetComponent<MeshRenderer>();
                o.meshCollider ??= o.GetComponent<MeshCollider>();
            }
            result[i] = o;
        }
        return result;
    }

    private Voxel[] VoxelList()
    {
        if (voxels is null)
        {
            throw new WriterSettingException("voxels is not set (an empty list is fine).");
        }
        for (int i = 0; i < voxels.Count; i++)
        {
            if (voxels[i] is null)
            {
                throw new WriterSettingException($"voxels[{i}] is missing.");
            }
        }
        return voxels.ToArray()!;
    }

    private int[] ColorSet()
    {
        if (palette is null || paletteId < 0 || paletteId >= palette.Length)
        {
            throw new WriterSettingException($"paletteId {paletteId} is outside palette (0 to {(palette?.Length ?? 0) - 1}).");
        }
        VoxelPaletteAttribute p = palette[paletteId]
            ?? throw new WriterSettingException($"palette[{paletteId}] is missing.");
        if (p.colors is null || colorId < 0 || colorId >= p.colors.Length)
        {
            throw new WriterSettingException($"colorId {colorId} is outside the colour sets of '{p.Name}' (0 to {(p.colors?.Length ?? 0) - 1}).");
        }
        int[]? ids = p.colors[colorId]?.voxelId;
        if (ids is null || ids.Length == 0)
        {
            throw new WriterSettingException($"colour set {colorId} of '{p.Name}' holds no voxel ids.");
        }
        return ids;
    }

    /// <summary>A setting of the writer that keeps an operation from running.</summary>
    private sealed class WriterSettingException(string message) : Exception(message);
}

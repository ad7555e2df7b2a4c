using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tools;

/// <summary>
/// The one operation through which tools change structures in play: around a world point it lays a
/// lattice of brush points (a sphere or a cube, turned by this object's world rotation) and either
/// breaks the voxels at those points out of every voxel object nearby as a part pushed along this
/// object's forward axis, or repaints them with ids drawn from a palette colour. Changed objects are
/// rebuilt at once or queued on the controller. No per-frame behaviour of its own; main thread only.
/// </summary>
public class VoxelBrush : Behaviour
{
    public enum BrushMode
    {
        Placing = 0,
        BreakingOut = 1,
    }

    public enum BrushForm
    {
        Sphere = 0,
        Cube = 1,
    }

    /// <summary>Searched for voxel objects; receives the objects whose meshes must be rebuilt.</summary>
    public VoxelObjectsController? scr_VoxelObjectsController;

    /// <summary>The voxel objects found by the most recent application.</summary>
    public List<VoxelObject> vObj = new();

    /// <summary>Half extent of the lattice on each axis; offsets run from −b to b − 1.</summary>
    [Tooltip("In voxels")]
    public Int3 brushBounds = new(3, 3, 3);

    [Tooltip("In voxels")]
    public int brushRadius = 3;

    /// <summary>Spacing of neighbouring brush points, in voxels.</summary>
    public float voxelCheckScale = 1f;

    public VoxelPaletteAttribute[] palette = [];

    public int paletteId;

    public int colorId;

    /// <summary>Rebuild changed meshes before returning instead of queuing them on the controller.</summary>
    public bool forceUpdate;

    /// <summary>Also act on voxel objects that are broken-out parts.</summary>
    public bool breakParts;

    public BrushMode brushMode = BrushMode.BreakingOut;

    public BrushForm brushForm = BrushForm.Sphere;

    /// <summary>Whether the most recent application changed any voxel object.</summary>
    internal bool BrushChanged { get; private set; }

    /// <summary>Replaces <see cref="vObj"/> with the voxel objects whose search sphere holds <paramref name="_pos"/>.</summary>
    public void GetVoxelObjects(Vector3 _pos)
    {
        vObj = Controller.FindVoxelObjectInRadius(_pos, breakParts);
    }

    /// <summary>
    /// Applies the brush at world point <paramref name="_pos"/>; a break-out pushes each new part
    /// along the forward axis with <paramref name="_force"/>. In placing mode the palette indices
    /// must be valid; a bad one fails while the points are collected, before anything changes.
    /// </summary>
    public void SetBrushVoxels(Vector3 _pos, float _force) => ApplyBrush(_pos, _force, Transform.Forward);

    /// <summary>
    /// Applies the brush as <see cref="SetBrushVoxels(Vector3, float)"/> does, but each part broken
    /// out leaves along <paramref name="_outward"/> (unit length) instead of the forward axis: the
    /// tools throw what they cut out of a surface back out of the hole.
    /// </summary>
    internal void SetBrushVoxels(Vector3 _pos, float _force, Vector3 _outward) => ApplyBrush(_pos, _force, _outward);

    private void ApplyBrush(Vector3 _pos, float _force, Vector3 push)
    {
        BrushChanged = false;
        GetVoxelObjects(_pos);
        if (vObj.Count == 0)
        {
            return;
        }
        Vector3[] points = CollectBrushPoints(_pos, out int[] ids);
        VoxelObjectsController controller = Controller;
        foreach (VoxelObject o in vObj)
        {
            if (!o.isInit)
            {
                o.Init();
            }
            bool changed = brushMode switch
            {
                BrushMode.BreakingOut => o.BreakOutVoxels(points, push, _force),
                BrushMode.Placing => o.SetVoxels(points, ids),
                _ => false,
            };
            if (!changed)
            {
                continue;
            }
            BrushChanged = true;
            if (forceUpdate)
            {
                o.UpdateVoxelObject();
            }
            else
            {
                // Deliberately unconditional: two strokes in one frame queue the object twice.
                controller.voxelObjectsToUpdateSurface.Add(o);
            }
        }
    }

    /// <summary>
    /// The brush points around <paramref name="_pos"/>, i outer and k inner, each axis from −b to
    /// b − 1; with them, in placing mode, one id per point drawn from the chosen colour set (empty
    /// otherwise). The sphere test |d·s| &lt; s·r holds for no offset unless s·r &gt; 0, and then
    /// exactly when |d| &lt; |r|; it is evaluated on the integer offset, which the rotation does not
    /// change, so a turned brush keeps exactly the points of an upright one.
    /// </summary>
    internal Vector3[] CollectBrushPoints(Vector3 _pos, out int[] ids)
    {
        int bx = brushBounds.X, by = brushBounds.Y, bz = brushBounds.Z;
        float s = voxelCheckScale;
        bool cube = brushForm == BrushForm.Cube;
        long r2 = (long)brushRadius * brushRadius;
        bool sphereOpen = s * brushRadius > 0f;
        Quaternion turn = Transform.Rotation;
        float step = s / VoxelData.voxelsInMeter;
        bool placing = brushMode == BrushMode.Placing;
        // The colour set is looked up at the first point, so a lattice without points never reads it.
        int[]? colorIds = null;

        var points = new List<Vector3>();
        var drawn = new List<int>();
        for (int i = -bx; i < bx; i++)
        {
            for (int j = -by; j < by; j++)
            {
                for (int k = -bz; k < bz; k++)
                {
                    if (!cube && !(sphereOpen && (long)i * i + (long)j * j + (long)k * k < r2))
                    {
                        continue;
                    }
                    Vector3 d = Vector3.Transform(new Vector3(i, j, k), turn);
                    points.Add(_pos + d * step);
                    if (placing)
                    {
                        colorIds ??= ColorSet();
                        drawn.Add(colorIds[World.Random.Range(0, colorIds.Length)]);
                    }
                }
            }
        }
        ids = [.. drawn];
        return [.. points];
    }

    /// <summary>The ids of the chosen colour set; a bad index or a missing palette is a clear configuration error.</summary>
    private int[] ColorSet()
    {
        if ((uint)paletteId >= (uint)palette.Length || palette[paletteId] is not { } p)
        {
            throw new InvalidOperationException($"TOOLS: '{Name}' paletteId {paletteId} names no palette ({palette.Length} set).");
        }
        if ((uint)colorId >= (uint)p.colors.Length || p.colors[colorId] is not { } set)
        {
            throw new InvalidOperationException($"TOOLS: '{Name}' colorId {colorId} names no colour set of palette '{p.Name}' ({p.colors.Length} sets).");
        }
        if (set.voxelId.Length == 0)
        {
            throw new InvalidOperationException($"TOOLS: '{Name}' colour set '{set.colorsName}' of palette '{p.Name}' holds no voxel id.");
        }
        return set.voxelId;
    }

    /// <summary>
    /// The controller; when the scene left it unset it is looked up on first use (the "VoxelWorld"
    /// object's, else the first one), so that creation changes no stored field.
    /// </summary>
    private protected VoxelObjectsController Controller
    {
        get
        {
            if (scr_VoxelObjectsController is { } c && c.IsAlive)
            {
                return c;
            }
            scr_VoxelObjectsController = World.Find(VoxelObject.VoxelWorldName)?.GetComponent<VoxelObjectsController>()
                ?? World.FindComponent<VoxelObjectsController>()
                ?? throw new InvalidOperationException($"TOOLS: '{Name}' ({GetType().Name}) has no voxel objects controller; set scr_VoxelObjectsController or add an active \"{VoxelObject.VoxelWorldName}\".");
            return scr_VoxelObjectsController;
        }
    }
}

using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>
/// One point cloud filled by the scanner's hand-overs: a fixed number of slots, of which the first
/// <see cref="Count"/> hold points, drawn by a point mesh whose indices cover exactly those. Points
/// on a voxel object are kept in that object's frame (its position and rotation, as its voxel grid),
/// with the cell each belongs to; the cloud's transform is set to the object's pose, so the points
/// ride with it. Points on static geometry (no <see cref="Owner"/>) are kept in world space.
/// The slots past <see cref="Count"/> repeat a live point, so the mesh's bounds are those of the
/// points alone. The arrays are pooled by the points controller and never change length.
/// </summary>
internal sealed class PointBlock
{
    /// <summary>The cell of a point that belongs to no cell of its object: it leaves only with the object.</summary>
    public static readonly Int3 NoCell = new(int.MinValue, int.MinValue, int.MinValue);

    public PointBlock(int capacity)
    {
        Positions = new Vector3[capacity];
        Colors = new Color[capacity];
        Cells = new Int3[capacity];
    }

    public Vector3[] Positions { get; }

    public Color[] Colors { get; }

    public Int3[] Cells { get; }

    public int Capacity => Positions.Length;

    public int Count { get; set; }

    public bool IsFull => Count >= Positions.Length;

    /// <summary>The voxel object the points ride on; null for points on static geometry.</summary>
    public VoxelObject? Owner { get; set; }

    public MeshFilter? Filter { get; set; }

    /// <summary>Points changed since the mesh last saw them.</summary>
    public bool Dirty { get; set; }

    /// <summary>The free slots hold nothing yet (a block just taken): they are filled at the next publish.</summary>
    public bool NeedsPad { get; set; } = true;

    public Mesh? Mesh { get; set; }

    /// <summary>Position <paramref name="world"/> in the frame of <paramref name="t"/>: position and rotation, not scale.</summary>
    public static Vector3 ToLocal(Transform t, Vector3 world) => Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));

    /// <summary>Point <paramref name="i"/> in world space at the owner's current pose.</summary>
    public Vector3 WorldPosition(int i, in Vector3 ownerPosition, in Quaternion ownerRotation) =>
        Owner is null ? Positions[i] : ownerPosition + Vector3.Transform(Positions[i], ownerRotation);

    public void Append(Vector3 position, Color color, Int3 cell)
    {
        Positions[Count] = position;
        Colors[Count] = color;
        Cells[Count] = cell;
        Count++;
    }

    /// <summary>Repeats the first point over the free slots so that they add nothing to the bounds.</summary>
    public void PadFreeSlots()
    {
        if (Count == 0)
        {
            return;
        }
        Vector3 p = Positions[0];
        Color c = Colors[0];
        for (int i = Count; i < Positions.Length; i++)
        {
            Positions[i] = p;
            Colors[i] = c;
        }
    }

    /// <summary>Hands the slots to the mesh again: the renderer re-reads them, and only the live points are indexed.</summary>
    public void Publish()
    {
        if (NeedsPad && Count > 0)
        {
            PadFreeSlots();
            NeedsPad = false;
        }
        Dirty = false;
        Mesh mesh = Mesh!;
        mesh.Vertices = Positions;
        mesh.Colors = Colors;
        mesh.SetIndices(PointIndices.Sequence(Count), MeshTopology.Points);
    }
}

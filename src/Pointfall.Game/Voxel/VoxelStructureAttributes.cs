using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Voxel;

/// <summary>
/// One stored structure: its extent and a sparse, unsorted list of voxels in insertion order. The
/// first entry with a position decides its id; later entries with the same position are never seen.
/// Lookups go through a <see cref="VoxelStructureIndex"/> that keeps that rule and rebuilds itself
/// after any change of the list or any edit the asset is told of. Main thread only.
/// </summary>
[CreateAsset("Voxel world/Voxel structure attribute", "Voxel structure attribute")]
public sealed class VoxelStructureAttributes : DataAsset
{
    /// <summary>
    /// Largest extent of a structure along any axis, in voxels (64 m): far beyond every real
    /// structure (the level's largest is 64 cells), small enough that a map always fits in memory.
    /// </summary>
    public const int MaxCellsPerAxis = 1024;

    /// <summary>Largest number of cells a structure's box may hold (2^24: a voxel map of 64 MB).</summary>
    public const long MaxCells = 1L << 24;

    /// <summary>Extent in voxels; structure positions run from 0 to structureBounds − 1.</summary>
    public Int3 structureBounds;

    /// <summary>The stored voxels; id 0 entries occur and read as empty.</summary>
    public List<VoxelStructPart> VoxelStructParts = new();

    private readonly VoxelStructureIndex _index = new();

    /// <summary>The id of the first entry at <paramref name="_key"/>, or 0 when there is none.</summary>
    public int GetValue(Int3 _key) => _index.First(this, _key)?.id ?? 0;

    /// <summary>Whether any entry stands at <paramref name="_key"/>, an id-0 entry included.</summary>
    public bool HasKey(Int3 _key) => _index.First(this, _key) is not null;

    /// <summary>Sets the id of the first entry at <paramref name="_key"/>; without one nothing happens.</summary>
    public void SetValue(Int3 _key, int _value)
    {
        VoxelStructPart? part = _index.First(this, _key);
        if (part is not null)
        {
            part.id = _value;
        }
    }

    /// <summary>Appends an entry and keeps the index in step without a rebuild.</summary>
    public void AddStructPart(VoxelStructPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        VoxelStructParts.Add(part);
        _index.Appended(this, part);
    }

    /// <summary>
    /// Drops the index so the next lookup rebuilds it. Changes made through the list itself and
    /// edits followed by <see cref="DataAsset.MarkChanged"/> are noticed without it; code that moves
    /// an entry in place (changes its <c>pos</c>) and marks nothing calls this.
    /// </summary>
    public void InvalidateIndex() => EditVersion++;

    /// <summary>
    /// Why a box of <paramref name="size"/> cells cannot be a structure (a negative side, more than
    /// <see cref="MaxCellsPerAxis"/> along an axis or more than <see cref="MaxCells"/> in all), or
    /// null when it can. Checked on import, on load and before any map is made from a size.
    /// </summary>
    public static string? SizeProblem(Int3 size)
    {
        if (size.X < 0 || size.Y < 0 || size.Z < 0)
        {
            return $"its size {size} has a negative side";
        }
        if (size.X > MaxCellsPerAxis || size.Y > MaxCellsPerAxis || size.Z > MaxCellsPerAxis)
        {
            return $"its size {size} exceeds {MaxCellsPerAxis} cells along an axis";
        }
        long cells = (long)size.X * size.Y * size.Z;
        return cells > MaxCells ? $"its size {size} holds {cells} cells, more than {MaxCells}" : null;
    }

    protected override string? CheckLoaded() =>
        SizeProblem(structureBounds) is { } p ? $"field 'structureBounds': a structure cannot be this large: {p}" : null;

    /// <summary>Advanced by every edit the index cannot see in the list itself.</summary>
    internal int EditVersion { get; private set; }

    protected override void OnMarkedChanged() => EditVersion++;
}

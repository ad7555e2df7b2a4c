using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Voxels;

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

    /// <summary>
    /// How the file stores the voxels: empty for the plain list alone, or the name of the compact
    /// block's form (<see cref="VoxelStructureBlock.Encoding"/>). Only set while saving and loading;
    /// in memory the voxels are always the list.
    /// </summary>
    public string voxelEncoding = "";

    /// <summary>The compact block of a file, taken into the list on load; empty in memory.</summary>
    public string voxelBlock = "";

    // The list while a save writes the block in its place.
    private List<VoxelStructPart>? _storedList;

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

    /// <summary>
    /// Checks the bounds and takes a compact block into the list: the block's entries come first
    /// (so they decide their cells), then the entries the file lists beside it.
    /// </summary>
    protected override string? CheckLoaded()
    {
        if (SizeProblem(structureBounds) is { } p)
        {
            return $"field 'structureBounds': a structure cannot be this large: {p}";
        }
        string encoding = voxelEncoding ?? "", block = voxelBlock ?? "";
        voxelEncoding = voxelBlock = "";
        if (encoding.Length == 0)
        {
            return block.Length == 0 ? null : "field 'voxelBlock': a voxel block without a 'voxelEncoding' naming its form";
        }
        if (encoding != VoxelStructureBlock.Encoding)
        {
            return $"field 'voxelEncoding': unknown voxel encoding '{(encoding.Length <= 40 ? encoding : encoding[..40] + "...")}'; this build reads '{VoxelStructureBlock.Encoding}'";
        }
        List<VoxelStructPart> parts;
        try
        {
            parts = VoxelStructureBlock.Decode(structureBounds, block);
        }
        catch (FormatException ex)
        {
            return $"field 'voxelBlock': {ex.Message}";
        }
        parts.AddRange(VoxelStructParts ?? []);
        VoxelStructParts = parts;
        InvalidateIndex();
        return null;
    }

    /// <summary>Saves write the compact block and list only the entries outside the bounds.</summary>
    protected override void BeginStore()
    {
        if (SizeProblem(structureBounds) is not null)
        {
            // No block can be made of such a box; the plain list is written (and refused at load).
            return;
        }
        var outside = new List<VoxelStructPart>();
        List<VoxelStructPart> all = VoxelStructParts ?? [];
        voxelBlock = VoxelStructureBlock.Encode(structureBounds, all, outside);
        voxelEncoding = VoxelStructureBlock.Encoding;
        _storedList = all;
        VoxelStructParts = outside;
    }

    protected override void EndStore()
    {
        if (_storedList is not null)
        {
            VoxelStructParts = _storedList;
            _storedList = null;
        }
        voxelEncoding = voxelBlock = "";
    }

    /// <summary>Advanced by every edit the index cannot see in the list itself.</summary>
    internal int EditVersion { get; private set; }

    protected override void OnMarkedChanged() => EditVersion++;
}

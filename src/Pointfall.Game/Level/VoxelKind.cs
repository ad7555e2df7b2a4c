using Pointfall.Platform.Math;

namespace Pointfall.Game.Level;

/// <summary>
/// One voxel type of the level: its id in the voxel manager, its atlas cell, the colour the LIDAR
/// gives its points and the look of its atlas cell.
/// </summary>
public sealed record VoxelKind(int Id, string Name, Color Color, VoxelKind.Pattern Look)
{
    /// <summary>How an atlas cell of this type is painted.</summary>
    public enum Pattern
    {
        Plain,
        Brick,
        Planks,
        Rivets,
        Glass,
        Moss,
        Crate,
        Tiles,
    }

    /// <summary>The atlas cell: ids run along the bottom row, cell (0, 0) stays the fallback.</summary>
    public Int2 AtlasCell => new(Id % LevelVoxels.AtlasCells, Id / LevelVoxels.AtlasCells);
}

using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Level;

/// <summary>
/// The level's voxel types, their texture atlas (painted here, so the game owns every pixel) and
/// the palette the brush places from. The atlas is <see cref="AtlasCells"/> cells square, each cell
/// <see cref="CellPixels"/> pixels; a voxel face shows one whole cell.
/// </summary>
public static class LevelVoxels
{
    public const int AtlasCells = 16;
    public const int CellPixels = 8;

    public const int Concrete = 1;
    public const int Brick = 2;
    public const int Planks = 3;
    public const int Beam = 4;
    public const int Stone = 5;
    public const int Steel = 6;
    public const int Glass = 7;
    public const int MossStone = 8;
    public const int Clay = 9;
    public const int CrateWood = 10;
    public const int RoofTile = 11;
    public const int Plaster = 12;

    /// <summary>Every type, in id order (entry k has id k + 1).</summary>
    public static IReadOnlyList<VoxelKind> Kinds { get; } =
    [
        new(Concrete, "Concrete", new Color(0.62f, 0.62f, 0.6f, 1f), VoxelKind.Pattern.Plain),
        new(Brick, "Brick", new Color(0.72f, 0.3f, 0.2f, 1f), VoxelKind.Pattern.Brick),
        new(Planks, "Planks", new Color(0.66f, 0.46f, 0.26f, 1f), VoxelKind.Pattern.Planks),
        new(Beam, "Beam", new Color(0.4f, 0.26f, 0.14f, 1f), VoxelKind.Pattern.Planks),
        new(Stone, "Stone", new Color(0.46f, 0.5f, 0.58f, 1f), VoxelKind.Pattern.Brick),
        new(Steel, "Steel", new Color(0.55f, 0.6f, 0.66f, 1f), VoxelKind.Pattern.Rivets),
        new(Glass, "Glass", new Color(0.55f, 0.85f, 0.95f, 1f), VoxelKind.Pattern.Glass),
        new(MossStone, "Moss stone", new Color(0.36f, 0.52f, 0.3f, 1f), VoxelKind.Pattern.Moss),
        new(Clay, "Clay", new Color(0.8f, 0.62f, 0.36f, 1f), VoxelKind.Pattern.Plain),
        new(CrateWood, "Crate wood", new Color(0.85f, 0.66f, 0.38f, 1f), VoxelKind.Pattern.Crate),
        new(RoofTile, "Roof tile", new Color(0.5f, 0.16f, 0.14f, 1f), VoxelKind.Pattern.Tiles),
        new(Plaster, "Plaster", new Color(0.85f, 0.84f, 0.78f, 1f), VoxelKind.Pattern.Plain),
    ];

    /// <summary>One voxel type asset per kind, named after it.</summary>
    public static VoxelAttributes Attributes(VoxelKind kind) => new()
    {
        Name = kind.Name,
        atlasX = (byte)kind.AtlasCell.X,
        atlasY = (byte)kind.AtlasCell.Y,
        color = kind.Color,
    };

    /// <summary>The manager: entry 0 empty (id 0 is air), entry k the type of id k.</summary>
    public static VoxelManagerAttribute Manager(IReadOnlyList<VoxelAttributes> types, Material atlasMaterial)
    {
        var voxel = new VoxelAttributes?[types.Count + 1];
        for (int i = 0; i < types.Count; i++)
        {
            voxel[i + 1] = types[i];
        }
        return new VoxelManagerAttribute { Name = "Level voxels", atlasSize = AtlasCells, atlasMaterial = atlasMaterial, voxel = voxel };
    }

    /// <summary>Colour sets the brush places from, grouped by material.</summary>
    public static VoxelPaletteAttribute Palette() => new()
    {
        Name = "Level palette",
        colors =
        [
            new VoxelPaletteAttribute.Colors { colorsName = "Masonry", voxelId = [Concrete, Brick, Stone, MossStone, Plaster] },
            new VoxelPaletteAttribute.Colors { colorsName = "Timber", voxelId = [Planks, Beam, CrateWood] },
            new VoxelPaletteAttribute.Colors { colorsName = "Metal and glass", voxelId = [Steel, Glass] },
            new VoxelPaletteAttribute.Colors { colorsName = "Earth", voxelId = [Clay, MossStone, RoofTile] },
        ],
    };

    /// <summary>The atlas texture: every kind's cell painted, the rest (and the fallback cell) a dull grey.</summary>
    public static Texture2D PaintAtlas()
    {
        int size = AtlasCells * CellPixels;
        var atlas = new Texture2D(size, size) { Name = "Voxel atlas" };
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                atlas.SetPixel(x, y, grey);
            }
        }
        foreach (VoxelKind kind in Kinds)
        {
            PaintCell(atlas, kind);
        }
        atlas.Apply();
        return atlas;
    }

    private static void PaintCell(Texture2D atlas, VoxelKind kind)
    {
        int ox = kind.AtlasCell.X * CellPixels, oy = kind.AtlasCell.Y * CellPixels;
        for (int y = 0; y < CellPixels; y++)
        {
            for (int x = 0; x < CellPixels; x++)
            {
                float shade = Shade(kind.Look, x, y) * (0.92f + 0.16f * Noise(kind.Id, x, y));
                Color c = kind.Color;
                if (kind.Look == VoxelKind.Pattern.Moss && Noise(kind.Id * 7, x, y) > 0.55f)
                {
                    c = new Color(0.25f, 0.55f, 0.2f, 1f);
                }
                atlas.SetPixel(ox + x, oy + y, new Color(Maths.Clamp01(c.R * shade), Maths.Clamp01(c.G * shade), Maths.Clamp01(c.B * shade), 1f));
            }
        }
    }

    /// <summary>Brightness factor of pixel (x, y) of a cell: mortar, grain, rivets and frames darken or lighten it.</summary>
    private static float Shade(VoxelKind.Pattern look, int x, int y)
    {
        int last = CellPixels - 1;
        bool edge = x == 0 || y == 0 || x == last || y == last;
        return look switch
        {
            VoxelKind.Pattern.Brick => y == 0 || (x == 0 && y < CellPixels / 2) || (x == CellPixels / 2 && y >= CellPixels / 2) || y == CellPixels / 2 ? 0.6f : 1f,
            VoxelKind.Pattern.Planks => y % 4 == 0 ? 0.7f : (x + y * 3) % 5 == 0 ? 0.88f : 1f,
            VoxelKind.Pattern.Rivets => (x is 1 or 6) && (y is 1 or 6) ? 1.35f : edge ? 0.8f : 1f,
            VoxelKind.Pattern.Glass => edge ? 0.7f : x == y || x == y + 1 ? 1.3f : 1f,
            VoxelKind.Pattern.Crate => edge ? 0.65f : x == y || x == last - y ? 0.8f : 1f,
            VoxelKind.Pattern.Tiles => y == 0 || (y == CellPixels / 2 && x % 4 == 0) ? 0.6f : 1f + 0.04f * y,
            VoxelKind.Pattern.Moss => edge ? 0.85f : 1f,
            _ => edge ? 0.9f : 1f,
        };
    }

    /// <summary>A fixed hash of the pixel in [0, 1): the same atlas on every run.</summary>
    private static float Noise(int seed, int x, int y)
    {
        uint h = (uint)(seed * 374761393 + x * 668265263 + y * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65536f;
    }
}

using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tools;

/// <summary>
/// Structures to and from voxel-editor models. Importing maps each palette colour to a voxel type:
/// the first type whose colour rounds to the same bytes, else the nearest type within
/// <see cref="Tolerance"/> byte steps (straight-line distance in red, green, blue); colours that
/// reach no type are listed and their voxels left out. Exporting writes palette index k with the
/// colour of voxel type k, so ids 1 to 255 travel as themselves.
/// </summary>
public static class VoxStructures
{
    /// <summary>How far, in byte steps of red, green and blue together, a palette colour may lie from a type's.</summary>
    public const float Tolerance = 8f;

    /// <summary>
    /// Replaces <paramref name="target"/>'s voxels with the model's, bounds (x, z, y) of its size,
    /// and marks it changed. Palette colours that match no type are appended to
    /// <paramref name="missing"/>. Returns how many voxels were stored. Throws
    /// <see cref="InvalidOperationException"/>, leaving the structure as it was, when the model has
    /// no palette or none of its voxels has a type.
    /// </summary>
    public static int Import(VoxModel model, VoxelManagerAttribute manager, VoxelStructureAttributes target, List<Color> missing)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(target);
        if (model.Palette is not { } palette)
        {
            throw new InvalidOperationException("the file has no palette (RGBA chunk); save it from the editor with its palette.");
        }
        var ids = new int?[256];
        var parts = new List<VoxelStructPart>(model.Voxels.Count);
        int leftOut = 0;
        foreach ((byte x, byte y, byte z, byte index) in model.Voxels)
        {
            int id = ids[index] ??= TypeFor(palette[index - 1], manager, missing);
            if (id <= 0)
            {
                leftOut++;
                continue;
            }
            parts.Add(new VoxelStructPart(new Int3(x, z, y), id));
        }
        if (parts.Count == 0)
        {
            throw new InvalidOperationException($"none of the {model.Voxels.Count} voxels has the colour of a voxel type; '{target.Name}' is left as it was.");
        }
        target.VoxelStructParts = parts;
        target.structureBounds = new Int3(model.Size.X, model.Size.Z, model.Size.Y);
        target.InvalidateIndex();
        target.MarkChanged();
        return parts.Count;
    }

    /// <summary>
    /// The model of a structure: every cell inside its bounds with a non-zero id (the first entry
    /// at a cell decides), with the types' colours as its palette. Throws
    /// <see cref="InvalidOperationException"/> when the bounds exceed what the format holds or an
    /// id is not a type of the manager below 256.
    /// </summary>
    public static VoxModel Export(VoxelStructureAttributes structure, VoxelManagerAttribute manager)
    {
        ArgumentNullException.ThrowIfNull(structure);
        ArgumentNullException.ThrowIfNull(manager);
        Int3 b = structure.structureBounds;
        if (b.X < 1 || b.Y < 1 || b.Z < 1 || b.X > VoxModel.MaxSide || b.Y > VoxModel.MaxSide || b.Z > VoxModel.MaxSide)
        {
            throw new InvalidOperationException($"the structure's bounds {b} cannot be a model: the format holds 1 to {VoxModel.MaxSide} cells along every axis.");
        }
        VoxelAttributes?[] types = manager.voxel ?? [];
        var voxels = new List<(byte, byte, byte, byte)>();
        for (int x = 0; x < b.X; x++)
        {
            for (int y = 0; y < b.Y; y++)
            {
                for (int z = 0; z < b.Z; z++)
                {
                    int id = structure.GetValue(new Int3(x, y, z));
                    if (id == 0)
                    {
                        continue;
                    }
                    if (id < 0 || id > 255 || id >= types.Length || types[id] is null)
                    {
                        throw new InvalidOperationException($"the voxel at ({x}, {y}, {z}) has the id {id}, which is {(id is > 0 and <= 255 ? "no type of the manager" : "beyond the 255 colours a model holds")}.");
                    }
                    voxels.Add(((byte)x, (byte)z, (byte)y, (byte)id));
                }
            }
        }
        var palette = new uint[256];
        for (int i = 0; i < 256; i++)
        {
            Color c = i + 1 < types.Length && types[i + 1] is { } t ? t.color : new Color(0f, 0f, 0f, 1f);
            palette[i] = (uint)(Byte(c.R) << 24 | Byte(c.G) << 16 | Byte(c.B) << 8 | 0xFF);
        }
        return new VoxModel { Size = new Int3(b.X, b.Z, b.Y), Voxels = voxels, Palette = palette };
    }

    private static int TypeFor(uint rgba, VoxelManagerAttribute manager, List<Color> missing)
    {
        int r = (int)(rgba >> 24), g = (int)(rgba >> 16 & 0xFF), bl = (int)(rgba >> 8 & 0xFF);
        VoxelAttributes?[] types = manager.voxel ?? [];
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 1; i < types.Length; i++)
        {
            if (types[i] is not { } t || !float.IsFinite(t.color.R) || !float.IsFinite(t.color.G) || !float.IsFinite(t.color.B))
            {
                continue;
            }
            float dr = t.color.R * 255f - r, dg = t.color.G * 255f - g, db = t.color.B * 255f - bl;
            if (Byte(t.color.R) == r && Byte(t.color.G) == g && Byte(t.color.B) == bl)
            {
                return i;
            }
            float d = MathF.Sqrt(dr * dr + dg * dg + db * db);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        if (best > 0 && bestDistance <= Tolerance)
        {
            return best;
        }
        var colour = new Color(r / 255f, g / 255f, bl / 255f, 1f);
        if (!missing.Contains(colour))
        {
            missing.Add(colour);
        }
        return 0;
    }

    private static int Byte(float unit) => PLYPointsReader.ToByte(System.Math.Clamp(float.IsNaN(unit) ? 0f : unit, 0f, 1f));
}

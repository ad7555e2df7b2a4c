using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Level;

/// <summary>
/// The level's voxel structures as functions of the cell: which voxel id fills (x, y, z), 0 for
/// air. Every shape is a pure function of its arguments, so generating the content twice gives the
/// same files. Sizes are in cells (16 per metre) and stay within the 128 × 64 × 8 walls the frame
/// budget is measured with.
/// </summary>
public static class StructureShapes
{
    /// <summary>A structure asset of <paramref name="size"/> cells filled by <paramref name="idAt"/>, walked x outer, z inner.</summary>
    public static VoxelStructureAttributes Build(string name, Int3 size, Func<int, int, int, int> idAt)
    {
        var s = new VoxelStructureAttributes { Name = name, structureBounds = size };
        for (int x = 0; x < size.X; x++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    int id = idAt(x, y, z);
                    if (id != 0)
                    {
                        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(x, y, z), id));
                    }
                }
            }
        }
        return s;
    }

    /// <summary>
    /// A wall <paramref name="length"/> cells along x, <paramref name="height"/> up and
    /// <paramref name="thickness"/> deep, of <paramref name="id"/> with a darker course at the
    /// foot; cells inside <paramref name="opening"/> (x, y) are left out.
    /// </summary>
    public static VoxelStructureAttributes Wall(string name, int length, int height, int thickness, int id, Func<int, int, bool>? opening = null) =>
        Build(name, new Int3(length, height, thickness), (x, y, z) =>
            opening?.Invoke(x, y) == true ? 0 : y < 3 ? LevelVoxels.Stone : id);

    /// <summary>A side wall: like <see cref="Wall"/> but running along z (thickness along x).</summary>
    public static VoxelStructureAttributes SideWall(string name, int length, int height, int thickness, int id, Func<int, int, bool>? opening = null) =>
        Build(name, new Int3(thickness, height, length), (x, y, z) =>
            opening?.Invoke(z, y) == true ? 0 : y < 3 ? LevelVoxels.Stone : id);

    /// <summary>A flat roof slab of tiles with a beam course underneath along its edges.</summary>
    public static VoxelStructureAttributes Roof(string name, int sizeX, int sizeZ, int thickness) =>
        Build(name, new Int3(sizeX, thickness, sizeZ), (x, y, z) =>
            y == 0 && (x < 4 || z < 4 || x >= sizeX - 4 || z >= sizeZ - 4) ? LevelVoxels.Beam : y == 0 ? LevelVoxels.Planks : LevelVoxels.RoofTile);

    /// <summary>
    /// One storey of the tower: a square shell <paramref name="side"/> cells wide with walls
    /// <paramref name="wall"/> thick, arrow slits on two faces and, on the top storey, battlements.
    /// </summary>
    public static VoxelStructureAttributes TowerStorey(string name, int side, int height, int wall, bool top) =>
        Build(name, new Int3(side, height, side), (x, y, z) =>
        {
            bool shell = x < wall || z < wall || x >= side - wall || z >= side - wall;
            if (!shell)
            {
                return 0;
            }
            int mid = side / 2;
            bool slit = System.Math.Abs(x - mid) < 2 && y is >= 16 and < 32 && (z < wall || z >= side - wall);
            bool notch = top && y >= height - 6 && ((x + z) / 6) % 2 == 1;
            if (slit || notch)
            {
                return 0;
            }
            return y % 12 == 0 ? LevelVoxels.MossStone : LevelVoxels.Stone;
        });

    /// <summary>A bridge deck of planks running along z, with beams along both edges.</summary>
    public static VoxelStructureAttributes Deck(string name, int width, int length, int thickness) =>
        Build(name, new Int3(width, thickness, length), (x, y, z) =>
            x < 3 || x >= width - 3 ? LevelVoxels.Beam : z % 8 == 0 ? LevelVoxels.Beam : LevelVoxels.Planks);

    /// <summary>
    /// A pier <paramref name="depth"/> cells deep shaped like a bracket: a cap <paramref name="cap"/>
    /// rows high (its top two of steel) on one stone leg <paramref name="leg"/> cells wide at its
    /// high-x end. The cap reaches out over nothing, so the pier's weight sits beside its leg: cut
    /// through the leg and what is above lands on the stub off balance and goes over.
    /// </summary>
    public static VoxelStructureAttributes Pier(string name, int width, int height, int depth, int leg, int cap) =>
        Build(name, new Int3(width, height, depth), (x, y, z) =>
            y >= height - 2 ? LevelVoxels.Steel : y >= height - cap || x >= width - leg ? LevelVoxels.Stone : 0);

    /// <summary>
    /// The tower's lowest storey: the shell of <see cref="TowerStorey"/> with an arched gate through
    /// each face, so that it stands on four corner legs.
    /// </summary>
    public static VoxelStructureAttributes TowerGate(string name, int side, int height, int wall) =>
        Build(name, new Int3(side, height, side), (x, y, z) =>
        {
            bool shell = x < wall || z < wall || x >= side - wall || z >= side - wall;
            bool xFace = x < wall || x >= side - wall, zFace = z < wall || z >= side - wall;
            // Distance from the middle of the face along it; the corners (on both faces) are legs.
            float along = MathF.Abs((xFace ? z : x) - side / 2 + 0.5f);
            float half = side / 4f;
            // Straight sides up to 24 cells, then a round arch over the gate's width.
            float rise = 24f + MathF.Sqrt(MathF.Max(0f, half * half - along * along));
            bool gate = !(xFace && zFace) && along < half && y < rise;
            if (!shell || gate)
            {
                return 0;
            }
            return y % 12 == 0 ? LevelVoxels.MossStone : LevelVoxels.Stone;
        });

    /// <summary>
    /// A hollow crate of <paramref name="side"/> cells with walls <paramref name="wall"/> thick (more
    /// than the tools' 0.1 m search step, so a shot never steps over a wall) and a darker frame.
    /// </summary>
    public static VoxelStructureAttributes Crate(string name, int side, int wall) =>
        Build(name, new Int3(side, side, side), (x, y, z) =>
        {
            static bool Face(int v, int side, int t) => v < t || v >= side - t;
            if (!Face(x, side, wall) && !Face(y, side, wall) && !Face(z, side, wall))
            {
                return 0;
            }
            int edges = (x == 0 || x == side - 1 ? 1 : 0) + (y == 0 || y == side - 1 ? 1 : 0) + (z == 0 || z == side - 1 ? 1 : 0);
            return edges >= 2 ? LevelVoxels.Beam : LevelVoxels.CrateWood;
        });
}

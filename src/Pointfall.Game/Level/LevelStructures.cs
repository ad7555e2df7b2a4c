using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Level;

/// <summary>
/// The destructible structures of the level by name, with their sizes in cells. The scene builder
/// places them and gives them their pivots and hinges.
/// </summary>
public static class LevelStructures
{
    // The house: 4 m square, 3 m high walls a quarter metre thick, a flat roof on top.
    public const int HouseSide = 64;
    public const int HouseHeight = 48;
    public const int HouseWall = 4;
    public const int RoofThickness = 4;

    // The tower: three storeys 1.5 m square, the lowest a gate on four corner legs.
    public const int TowerSide = 24;
    public const int TowerStoreyHeight = 40;
    public const int TowerWall = 3;

    // The bridge: a deck 3 m wide on two piers 3 m high, each a cap on one leg at its east end. The
    // deck stops a cell short of the trench wall at each end: a deck as long as the trench is wide
    // wedges between the walls the moment it tilts, and hangs there instead of dropping.
    public const int DeckWidth = 48;
    public const int DeckLength = 62;
    public const int DeckThickness = 4;
    public const int PierWidth = 40;
    public const int PierHeight = 48;
    public const int PierDepth = 4;
    public const int PierLeg = 6;
    public const int PierCap = 6;

    public const int CrateSide = 10;
    public const int CrateWall = 2;

    /// <summary>The house's eight wall panels, 2 m (or 1.75 m) long each, two to a side.</summary>
    public static IReadOnlyList<HousePanel> HousePanels { get; } = MakePanels();

    public const string HouseRoof = "House roof";
    public const string TowerBase = "Tower base";
    public const string TowerMiddle = "Tower middle";
    public const string TowerTop = "Tower top";
    public const string BridgeDeck = "Bridge deck";
    public const string BridgePier = "Bridge pier";
    public const string Crate = "Crate";
    public const string Gallery = "Gallery panel";
    public const int GalleryPanels = 4;
    public const int GalleryPanel = 32;

    public static IEnumerable<VoxelStructureAttributes> All()
    {
        foreach (HousePanel p in HousePanels)
        {
            Func<int, int, bool> opening = (u, y) => p.Opening(u + p.Offset, y);
            yield return p.AlongX
                ? StructureShapes.Wall(p.Name, p.Length, HouseHeight, HouseWall, p.Id, opening)
                : StructureShapes.SideWall(p.Name, p.Length, HouseHeight, HouseWall, p.Id, opening);
        }
        yield return StructureShapes.Roof(HouseRoof, HouseSide, HouseSide, RoofThickness);
        yield return StructureShapes.TowerGate(TowerBase, TowerSide, TowerStoreyHeight, TowerWall);
        yield return StructureShapes.TowerStorey(TowerMiddle, TowerSide, TowerStoreyHeight, TowerWall, top: false);
        yield return StructureShapes.TowerStorey(TowerTop, TowerSide, TowerStoreyHeight, TowerWall, top: true);
        yield return StructureShapes.Deck(BridgeDeck, DeckWidth, DeckLength, DeckThickness);
        yield return StructureShapes.Pier(BridgePier, PierWidth, PierHeight, PierDepth, PierLeg, PierCap);
        yield return StructureShapes.Crate(Crate, CrateSide, CrateWall);
        for (int i = 0; i < GalleryPanels; i++)
        {
            int kind = i;
            yield return StructureShapes.Build($"{Gallery} {i + 1}", new Int3(GalleryPanel, GalleryPanel, HouseWall), (x, y, z) =>
                y < 3 ? LevelVoxels.Concrete : kind switch
                {
                    0 => LevelVoxels.Brick,
                    1 => (x % 8 < 2 || y % 8 < 2) ? LevelVoxels.Steel : z is 1 or 2 ? LevelVoxels.Glass : 0,
                    2 => y % 6 < 3 ? LevelVoxels.Planks : LevelVoxels.Beam,
                    _ => (x + y) % 10 < 5 ? LevelVoxels.MossStone : LevelVoxels.Stone,
                });
        }
    }

    /// <summary>Front (−z) and back walls run along x, the sides along z; each side is split at its middle into two panels.</summary>
    private static List<HousePanel> MakePanels()
    {
        const int half = HouseSide / 2, side = HouseSide - 2 * HouseWall, sideHalf = side / 2, mid = HouseSide / 2;
        static bool Door(int u, int y) => System.Math.Abs(u - mid) < 9 && y < 36;
        static bool Window(int u, int y) => System.Math.Abs(u - mid) < 12 && y is >= 16 and < 34;
        static bool SideWindow(int u, int y) => System.Math.Abs(u - sideHalf) < 8 && y is >= 16 and < 34;
        return
        [
            new("House front west", true, new Int3(0, 0, 0), 0, half, LevelVoxels.Brick, Door),
            new("House front east", true, new Int3(half, 0, 0), half, half, LevelVoxels.Brick, Door),
            new("House back west", true, new Int3(0, 0, HouseSide - HouseWall), 0, half, LevelVoxels.Brick, Window),
            new("House back east", true, new Int3(half, 0, HouseSide - HouseWall), half, half, LevelVoxels.Brick, Window),
            new("House west south", false, new Int3(0, 0, HouseWall), 0, sideHalf, LevelVoxels.Plaster, SideWindow),
            new("House west north", false, new Int3(0, 0, HouseWall + sideHalf), sideHalf, sideHalf, LevelVoxels.Plaster, SideWindow),
            new("House east south", false, new Int3(HouseSide - HouseWall, 0, HouseWall), 0, sideHalf, LevelVoxels.Plaster, SideWindow),
            new("House east north", false, new Int3(HouseSide - HouseWall, 0, HouseWall + sideHalf), sideHalf, sideHalf, LevelVoxels.Plaster, SideWindow),
        ];
    }
}

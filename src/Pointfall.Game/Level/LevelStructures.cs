using Pointfall.Game.Voxel;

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

    // The tower: three storeys 1.5 m square.
    public const int TowerSide = 24;
    public const int TowerStoreyHeight = 40;
    public const int TowerWall = 3;

    // The bridge: a deck 3 m wide and 4 m long on two piers 3 m high.
    public const int DeckWidth = 48;
    public const int DeckLength = 64;
    public const int DeckThickness = 4;
    public const int PierWidth = 40;
    public const int PierHeight = 48;
    public const int PierDepth = 16;

    public const int CrateSide = 12;

    public const string HouseFront = "House front";
    public const string HouseBack = "House back";
    public const string HouseLeft = "House left";
    public const string HouseRight = "House right";
    public const string HouseRoof = "House roof";
    public const string TowerBase = "Tower base";
    public const string TowerMiddle = "Tower middle";
    public const string TowerTop = "Tower top";
    public const string BridgeDeck = "Bridge deck";
    public const string BridgePier = "Bridge pier";
    public const string Crate = "Crate";
    public const string Screen = "Screen wall";

    public static IEnumerable<VoxelStructureAttributes> All()
    {
        int door = HouseSide / 2;
        yield return StructureShapes.Wall(HouseFront, HouseSide, HouseHeight, HouseWall, LevelVoxels.Brick,
            (x, y) => System.Math.Abs(x - door) < 9 && y < 36);
        yield return StructureShapes.Wall(HouseBack, HouseSide, HouseHeight, HouseWall, LevelVoxels.Brick,
            (x, y) => System.Math.Abs(x - door) < 12 && y is >= 16 and < 34);
        int side = HouseSide - 2 * HouseWall;
        yield return StructureShapes.SideWall(HouseLeft, side, HouseHeight, HouseWall, LevelVoxels.Plaster,
            (z, y) => System.Math.Abs(z - side / 2) < 8 && y is >= 16 and < 34);
        yield return StructureShapes.SideWall(HouseRight, side, HouseHeight, HouseWall, LevelVoxels.Plaster,
            (z, y) => System.Math.Abs(z - side / 2) < 8 && y is >= 16 and < 34);
        yield return StructureShapes.Roof(HouseRoof, HouseSide, HouseSide, RoofThickness);
        yield return StructureShapes.TowerStorey(TowerBase, TowerSide, TowerStoreyHeight, TowerWall, top: false);
        yield return StructureShapes.TowerStorey(TowerMiddle, TowerSide, TowerStoreyHeight, TowerWall, top: false);
        yield return StructureShapes.TowerStorey(TowerTop, TowerSide, TowerStoreyHeight, TowerWall, top: true);
        yield return StructureShapes.Deck(BridgeDeck, DeckWidth, DeckLength, DeckThickness);
        yield return StructureShapes.Pier(BridgePier, PierWidth, PierHeight, PierDepth);
        yield return StructureShapes.Crate(Crate, CrateSide);
        // A free-standing glass-and-steel screen to shoot through: the biggest wall of the level.
        yield return StructureShapes.Build(Screen, new Platform.Math.Int3(128, 64, 8), static (x, y, z) =>
            y < 3 ? LevelVoxels.Concrete : (x % 32 < 3 || y % 20 < 2) ? LevelVoxels.Steel : z is >= 3 and < 5 ? LevelVoxels.Glass : 0);
    }
}

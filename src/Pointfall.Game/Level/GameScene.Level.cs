using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using static Pointfall.Game.Level.LevelStructures;

namespace Pointfall.Game.Level;

/// <summary>The level: ground and trench, rooms and perimeter, and the destructible structures.</summary>
public static partial class GameScene
{
    public const float VoxelsPerMetre = 16f;

    // The south slab (where the player starts) and the north field, with a trench between them.
    public const float TrenchSouth = 20f;
    public const float TrenchNorth = 24f;
    public const float TrenchFloor = -3.25f;
    public const float WestEdge = -26f;
    public const float EastEdge = 26f;
    public const float SouthEdge = -10f;
    public const float NorthEdge = 50f;

    public static readonly Vector3 HouseCorner = new(6f, 0f, 4f);
    public static readonly Vector3 TowerCorner = new(-7f, 0f, 32f);
    public static readonly Vector3 GalleryCorner = new(-11f, 0f, 15f);

    private static readonly Color ConcreteGrey = new(0.4f, 0.42f, 0.5f, 1f);
    private static readonly Color EarthBrown = new(0.42f, 0.3f, 0.16f, 1f);
    private static readonly Color WallGrey = new(0.5f, 0.5f, 0.52f, 1f);
    private static readonly Color RoomOchre = new(0.7f, 0.52f, 0.25f, 1f);
    private static readonly Color RoomTeal = new(0.25f, 0.55f, 0.55f, 1f);

    private static void BuildLevel(World world, Parts parts)
    {
        SceneObject level = world.CreateObject("Level");
        BuildGround(world, level);
        BuildRooms(world, level);
        parts.WarmUp = level.AddComponent<StructureWarmUp>();
        BuildHouse(world, parts);
        BuildTower(world, parts);
        BuildBridge(world, parts);
        BuildGallery(world, parts);
        BuildCrates(world, parts);
    }

    private static void BuildGround(World world, SceneObject level)
    {
        float width = EastEdge - WestEdge;
        float south = TrenchSouth - SouthEdge, north = NorthEdge - TrenchNorth;
        Block(world, "Ground South", new Vector3(0f, -0.25f, SouthEdge + south / 2f), new Vector3(width, 0.5f, south), ConcreteGrey, LevelSurfaces.Concrete, level);
        Block(world, "Ground North", new Vector3(0f, -0.25f, TrenchNorth + north / 2f), new Vector3(width, 0.5f, north), EarthBrown, LevelSurfaces.Earth, level);
        float trenchMid = (TrenchSouth + TrenchNorth) / 2f, trenchWidth = TrenchNorth - TrenchSouth;
        Block(world, "Trench Floor", new Vector3(0f, TrenchFloor - 0.25f, trenchMid), new Vector3(width, 0.5f, trenchWidth), EarthBrown, LevelSurfaces.Earth, level);
        float depth = -0.5f - TrenchFloor;
        Block(world, "Trench Wall South", new Vector3(0f, TrenchFloor + depth / 2f, TrenchSouth - 0.25f), new Vector3(width, depth, 0.5f), EarthBrown, null, level);
        Block(world, "Trench Wall North", new Vector3(0f, TrenchFloor + depth / 2f, TrenchNorth + 0.25f), new Vector3(width, depth, 0.5f), EarthBrown, null, level);
        // Steps out of the trench at its east end, each low enough to jump.
        for (int i = 0; i < 7; i++)
        {
            float top = TrenchFloor + 0.45f * (i + 1);
            float h = top - TrenchFloor;
            Block(world, $"Trench Step {i + 1}", new Vector3(18.5f + i, TrenchFloor + h / 2f, trenchMid), new Vector3(1f, h, trenchWidth), WallGrey, LevelSurfaces.Concrete, level);
        }
        const float h4 = 4f;
        float length = NorthEdge - SouthEdge, midZ = (NorthEdge + SouthEdge) / 2f;
        Block(world, "Perimeter West", new Vector3(WestEdge - 0.25f, h4 / 2f + TrenchFloor, midZ), new Vector3(0.5f, h4 - TrenchFloor, length), WallGrey, null, level);
        Block(world, "Perimeter East", new Vector3(EastEdge + 0.25f, h4 / 2f + TrenchFloor, midZ), new Vector3(0.5f, h4 - TrenchFloor, length), WallGrey, null, level);
        Block(world, "Perimeter South", new Vector3(0f, h4 / 2f, SouthEdge - 0.25f), new Vector3(width + 1f, h4, 0.5f), WallGrey, null, level);
        Block(world, "Perimeter North", new Vector3(0f, h4 / 2f, NorthEdge + 0.25f), new Vector3(width + 1f, h4, 0.5f), WallGrey, null, level);
    }

    /// <summary>Three rooms west of the start, open to the sky, joined by doorways: places to scan.</summary>
    private static void BuildRooms(World world, SceneObject level)
    {
        SceneObject rooms = world.CreateObject("Rooms", level);
        const float h = 3f, t = 0.3f, x0 = -22f, x1 = -12f, z0 = -4f, z1 = 14f, zMid = 4f, xMid = -17f;
        void WallX(string name, float x, float za, float zb) =>
            Block(world, name, new Vector3(x, h / 2f, (za + zb) / 2f), new Vector3(t, h, zb - za), za < zMid ? RoomOchre : RoomTeal, null, rooms);
        void WallZ(string name, float z, float xa, float xb) =>
            Block(world, name, new Vector3((xa + xb) / 2f, h / 2f, z), new Vector3(xb - xa, h, t), z <= zMid ? RoomOchre : RoomTeal, null, rooms);
        WallX("Room Wall West", x0, z0, z1);
        WallX("Room Wall East 1", x1, z0, -0.6f);
        WallX("Room Wall East 2", x1, 0.6f, 8.4f);
        WallX("Room Wall East 3", x1, 9.6f, z1);
        WallZ("Room Wall South", z0, x0, x1);
        WallZ("Room Wall North", z1, x0, x1);
        WallZ("Room Wall Middle 1", zMid, x0, -18.2f);
        WallZ("Room Wall Middle 2", zMid, -16.8f, x1);
        WallX("Room Wall Inner 1", xMid, zMid, 8.4f);
        WallX("Room Wall Inner 2", xMid, 9.6f, z1);
        Block(world, "Room Table", new Vector3(-19f, 0.4f, 0f), new Vector3(1.6f, 0.8f, 0.9f), new Color(0.45f, 0.32f, 0.2f, 1f), LevelSurfaces.Concrete, rooms);
        Block(world, "Room Shelf", new Vector3(-21.5f, 1f, 10f), new Vector3(0.6f, 2f, 2.4f), new Color(0.35f, 0.3f, 0.28f, 1f), null, rooms);
        Block(world, "Room Column", new Vector3(-14.5f, 1.5f, 11.5f), new Vector3(0.5f, 3f, 0.5f), WallGrey, null, rooms);
    }

    /// <summary>
    /// Eight wall panels standing on the ground with every cell of their bottom row, each holding
    /// the roof by one hinge at the top of its middle. A slot shot right through a panel's base
    /// frees everything above it, which falls and takes its hold on the roof along; the roof falls
    /// once no panel holds it any more. Panels of 2 m keep a rebuild after a shot within the frame budget.
    /// </summary>
    private static void BuildHouse(World world, Parts parts)
    {
        SceneObject house = world.CreateObject("House");
        house.Transform.Position = HouseCorner;
        VoxelObject roof = Structure(world, parts, HouseRoof, house, new Vector3(0f, HouseHeight / VoxelsPerMetre, 0f), LevelSurfaces.Concrete);
        const int top = HouseHeight - 1;
        foreach (HousePanel p in HousePanels)
        {
            VoxelObject panel = Structure(world, parts, p.Name, house, p.Corner.ToVector3() / VoxelsPerMetre, LevelSurfaces.Concrete);
            Int3 Local(int along, int y) => p.AlongX ? new Int3(along, y, 1) : new Int3(1, y, along);
            BottomRowFeet(panel);
            Int3 hinge = Local(p.Length / 2, top);
            Int3 seat = new(p.Corner.X + hinge.X, 0, p.Corner.Z + hinge.Z);
            roof.pivot.pos.Add(seat);
            Holds(panel, roof, hinge, seat);
            panel.isDomino = true;
        }
    }

    /// <summary>
    /// Three storeys, each held up by the one below as a domino. The foot is a gate on four corner
    /// legs that stand on the ground with every cell of their bottom row: shoot through the four legs
    /// and the foot's upper part breaks away, with it the cell that bears the middle storey, which
    /// falls and drops the top.
    /// </summary>
    private static void BuildTower(World world, Parts parts)
    {
        SceneObject tower = world.CreateObject("Tower");
        tower.Transform.Position = TowerCorner;
        const int side = TowerSide, top = TowerStoreyHeight - 1, wall = TowerWall;
        float storey = TowerStoreyHeight / VoxelsPerMetre;
        VoxelObject foot = Structure(world, parts, TowerBase, tower, Vector3.Zero, LevelSurfaces.Concrete);
        VoxelObject middle = Structure(world, parts, TowerMiddle, tower, new Vector3(0f, storey, 0f), LevelSurfaces.Concrete);
        VoxelObject crown = Structure(world, parts, TowerTop, tower, new Vector3(0f, 2f * storey, 0f), LevelSurfaces.Concrete);
        BottomRowFeet(foot);
        Int3 seat = new(wall / 2, 0, side / 2);
        middle.pivot.pos.Add(seat);
        crown.pivot.pos.Add(seat);
        Holds(foot, middle, new Int3(wall / 2, top, side / 2), seat);
        Holds(middle, crown, new Int3(wall / 2, top, side / 2), seat);
        foot.isDomino = true;
        middle.isDomino = true;
        crown.isDomino = true;
    }

    /// <summary>
    /// A plank deck across the trench resting on the caps of two stone piers. Each pier stands on the
    /// trench floor with the bottom row of its one leg, at its east end, and its cap bears every deck
    /// cell above it by a hinge. Shoot through a pier's leg and everything above the cut breaks
    /// away: it lands on the stub with its weight over the open side and tips over westward, out
    /// from under the deck, and takes the deck's seats on it along. The deck then rests on the other
    /// pier; lose both and nothing is left under it, so it drops into the trench. Deck and piers
    /// stand a cell off the trench walls, so nothing wedges or rubs as they go down.
    /// </summary>
    private static void BuildBridge(World world, Parts parts)
    {
        SceneObject bridge = world.CreateObject("Bridge");
        float deckLeft = -DeckWidth / VoxelsPerMetre / 2f;
        int trench = (int)((TrenchNorth - TrenchSouth) * VoxelsPerMetre);
        float gap = (trench - DeckLength) / 2 / VoxelsPerMetre;
        bridge.Transform.Position = new Vector3(deckLeft, 0f, TrenchSouth + gap);
        VoxelObject deck = Structure(world, parts, BridgeDeck, bridge, new Vector3(0f, -DeckThickness / VoxelsPerMetre, 0f), LevelSurfaces.Concrete);
        int pierX = (DeckWidth - PierWidth) / 2;
        float pierY = TrenchFloor;
        // Under the deck's two ends, so each stands off its trench wall by the same cell as the deck.
        int[] pierZ = [0, DeckLength - PierDepth];
        string[] names = ["Bridge pier south", "Bridge pier north"];
        for (int i = 0; i < 2; i++)
        {
            VoxelObject pier = Structure(world, parts, BridgePier, bridge, new Vector3(pierX / VoxelsPerMetre, pierY, pierZ[i] / VoxelsPerMetre), LevelSurfaces.Concrete, names[i]);
            BottomRowFeet(pier);
            pier.isDomino = true;
            var hinge = new VoxelObject.Hinge { hingeVObj = deck };
            for (int x = 0; x < PierWidth; x++)
            {
                for (int z = 0; z < PierDepth; z++)
                {
                    Int3 seat = new(pierX + x, 0, pierZ[i] + z);
                    deck.pivot.pos.Add(seat);
                    hinge.hingePivot.Add(new VoxelObject.HingePivot { hingePos = new Int3(x, PierHeight - 1, z), vObjPrivotPos = seat });
                }
            }
            pier.hinge.Add(hinge);
        }
    }

    /// <summary>A row of four panels of different make, standing on their bottom rows, to shoot holes into and topple.</summary>
    private static void BuildGallery(World world, Parts parts)
    {
        SceneObject gallery = world.CreateObject("Gallery");
        gallery.Transform.Position = GalleryCorner;
        for (int i = 0; i < GalleryPanels; i++)
        {
            string name = $"{Gallery} {i + 1}";
            VoxelObject panel = Structure(world, parts, name, gallery, new Vector3(i * (GalleryPanel + 8) / VoxelsPerMetre, 0f, 0f), LevelSurfaces.Concrete);
            BottomRowFeet(panel);
        }
    }

    /// <summary>Loose crates: rigid from the start, pushed by the gun's blast and broken by its shots.</summary>
    private static void BuildCrates(World world, Parts parts)
    {
        float c = CrateSide / VoxelsPerMetre;
        Vector3[] at =
        [
            new(2.5f, 0f, 3f), new(2.5f + c + 0.05f, 0f, 3.1f), new(2.9f, c + 0.02f, 3.05f),
            new(-3.5f, 0f, 9f), new(12f, 0f, 14f), new(-8f, 0f, 30f),
        ];
        for (int i = 0; i < at.Length; i++)
        {
            VoxelObject crate = Structure(world, parts, Crate, null, at[i], LevelSurfaces.Concrete, $"Crate {i + 1}", loose: true);
            crate.Transform.Rotation = Rotations.Euler(0f, 7f * i, 0f);
        }
    }

    private static VoxelObject Structure(World world, Parts parts, string asset, SceneObject? parent, Vector3 localPosition, string surface,
        string? name = null, bool loose = false)
    {
        SceneObject o = world.CreateObject(name ?? asset, parent);
        o.Transform.LocalPosition = localPosition;
        VoxelObject v = o.AddComponent<VoxelObject>();
        v.voxelStructureAttribute = parts.Content.Structure(asset);
        o.GetComponent<MeshRenderer>()!.Material = parts.Content.AtlasMaterial;
        o.AddComponent<GroundSurface>().surface = surface;
        (loose ? parts.WarmUp.looseObjects : parts.WarmUp.structures).Add(v);
        return v;
    }

    /// <summary>Every filled cell of the object's bottom row rests on what carries it, and is a pivot.</summary>
    private static void BottomRowFeet(VoxelObject o)
    {
        VoxelStructureAttributes s = o.voxelStructureAttribute!;
        Int3 size = s.structureBounds;
        for (int x = 0; x < size.X; x++)
        {
            for (int z = 0; z < size.Z; z++)
            {
                var p = new Int3(x, 0, z);
                if (s.GetValue(p) != 0)
                {
                    o.pivot.pos.Add(p);
                }
            }
        }
    }

    /// <summary><paramref name="holder"/>'s cell <paramref name="hingeCell"/> bears <paramref name="held"/>'s pivot <paramref name="pivot"/>.</summary>
    private static void Holds(VoxelObject holder, VoxelObject held, Int3 hingeCell, Int3 pivot) =>
        holder.hinge.Add(new VoxelObject.Hinge
        {
            hingeVObj = held,
            hingePivot = [new VoxelObject.HingePivot { hingePos = hingeCell, vObjPrivotPos = pivot }],
        });
}

using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Level;

/// <summary>
/// Builds the game scene into a world from the level's content: "VoxelWorld" with the voxel
/// controller and the settings components, the level (ground, a trench, rooms, perimeter walls,
/// the destructible house, tower, bridge, screen wall and crates), the player with camera and
/// scanner, the on-screen controls, the LIDAR canvas, the settings screen and the ambience.
/// Everything is wired by references, so the world can be saved as a scene file as it stands.
/// </summary>
public static partial class GameScene
{
    public const string Name = "Game";

    /// <summary>Broken-out parts kept before the oldest are cleared.</summary>
    public const int MaxParts = 24;

    /// <summary>Where the player starts, on the south slab facing north (+z).</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.05f, 0f);

    /// <summary>The objects the builder made, for the parts that wire them together.</summary>
    private sealed class Parts
    {
        public required GameContent Content { get; init; }
        public VoxelObjectsController Controller { get; set; } = null!;
        public Player Player { get; set; } = null!;
        public SceneObject Camera { get; set; } = null!;
        public SceneObject Canvas { get; set; } = null!;
        public JoystickController Joystick { get; set; } = null!;
        public PlayerCamera Look { get; set; } = null!;
        public PlayerInput Keys { get; set; } = null!;
        public Settings.VoxelPlayerPlugin Plugin { get; set; } = null!;
        public Lidar.LIDARPointsController Points { get; set; } = null!;
        public Lidar.LIDARGun Gun { get; set; } = null!;
        public Lidar.ToggleLIDARMode Mode { get; set; } = null!;
        public SceneObject Sky { get; set; } = null!;
        public StructureWarmUp WarmUp { get; set; } = null!;
        public Saves.WorldSave Saves { get; set; } = null!;
        public List<Behaviour> PausedBySettings { get; } = new();
    }

    public static void Build(World world, GameContent content)
    {
        // The player and its camera come first in the scene file, so that the main camera exists
        // when the world settings (created next, with "VoxelWorld") choose how it clears.
        var parts = new Parts { Content = content };
        BuildPlayer(world, parts);
        parts.Controller = BuildVoxelWorld(world, content);
        parts.Controller.scr_VoxelPlayerPlugin = parts.Plugin;
        BuildLevel(world, parts);
        BuildControls(world, parts);
        BuildLidar(world, parts);
        BuildTools(world, parts);
        BuildSaves(parts);
        BuildSettingsScreen(world, parts);
        BuildAmbience(world, parts);
        BuildSurvival(world, parts);
        BuildOnScreenControls(world, parts);
        FinishVoxelWorld(world, parts);
    }

    // "VoxelWorld" comes right after the player: its settings components restore the stored
    // settings before the rest of the level starts. Build into a world that is open for editing,
    // so that no game handler runs while the scene is put together.
    private static VoxelObjectsController BuildVoxelWorld(World world, GameContent content)
    {
        SceneObject o = world.CreateObject(VoxelObject.VoxelWorldName);
        VoxelObjectsController c = o.AddComponent<VoxelObjectsController>();
        // Rebuilds after a shot walk the map on a pool thread; the frame keeps the old meshes until then.
        c.enableThreding = true;
        c.voxelManager = content.Manager;
        // The eight shots through a house panel's foot make some eighteen parts (the holes, crumbs
        // and the panel itself); room for them all, so the panel is not cleared while it falls.
        c.maxPartsOnScene = MaxParts;
        return c;
    }

    /// <summary>A solid, lit box with a collider: ground, walls and props that do not break.</summary>
    private static SceneObject Block(World world, string name, Vector3 centre, Vector3 size, Color color, string? surface = null, SceneObject? parent = null)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(size);
        o.AddComponent<MeshRenderer>().Material = new Material { Name = name, Color = color };
        if (surface is not null)
        {
            o.AddComponent<GroundSurface>().surface = surface;
        }
        return o;
    }
}

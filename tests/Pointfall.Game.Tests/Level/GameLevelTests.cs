using System.Numerics;
using Pointfall.Game.Level;
using Pointfall.Game.Players;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;

namespace Pointfall.Game.Tests.Level;

/// <summary>The level plays as authored: structures fall when their supports go, steps sound of the ground.</summary>
public class GameLevelTests
{
    private static readonly string[] Panels = LevelStructures.HousePanels.Select(static p => p.Name).ToArray();

    /// <summary>Cells to empty (by structure and map position) and the structures expected to have fallen afterwards.</summary>
    public static TheoryData<string, string[], string[], string[]> Collapses => new()
    {
        // The tower: the foot's four corner pivots gone, the storeys above come down with it.
        { "tower", [LevelStructures.TowerBase], [LevelStructures.TowerBase, LevelStructures.TowerMiddle, LevelStructures.TowerTop], [] },
        // One panel of the house falls; the roof keeps seven holds and stays.
        { "one panel", ["House front west"], ["House front west"], [LevelStructures.HouseRoof, "House front east", "House back west"] },
        // Seven panels down, the last one still holds the roof.
        { "seven panels", Panels[..7], Panels[..7], [LevelStructures.HouseRoof, Panels[7]] },
        // All eight panels fall and the roof with them.
        { "all panels", Panels, [.. Panels, LevelStructures.HouseRoof], [] },
        // A gallery panel falls alone.
        { "gallery", [LevelStructures.Gallery + " 2"], [LevelStructures.Gallery + " 2"], [LevelStructures.Gallery + " 1", LevelStructures.Gallery + " 3"] },
        // One pier gone: the deck rests on the other.
        { "one pier", ["Bridge pier south"], ["Bridge pier south"], [LevelStructures.BridgeDeck, "Bridge pier north"] },
        { "both piers", ["Bridge pier south", "Bridge pier north"], ["Bridge pier south", "Bridge pier north", LevelStructures.BridgeDeck], [] },
    };

    [Theory]
    [MemberData(nameof(Collapses))]
    public void Structures_fall_when_their_feet_are_shot_away(string what, string[] knockedOut, string[] fallen, string[] standing)
    {
        var g = new GameWorld();
        g.World.Step(1);

        foreach (string name in knockedOut)
        {
            VoxelObject o = g.Structure(name);
            Vector3[] feet = o.pivot.pos.Select(p => VoxelTestWorld.CellCenter(o, p)).ToArray();
            Assert.True(o.SetVoxels(feet, new int[feet.Length]), $"{what}: {name} has its pivots on filled cells");
        }

        Assert.All(fallen, n => Assert.True(g.Structure(n).isRigidbody, $"{what}: {n} fell"));
        Assert.All(standing, n => Assert.False(g.Structure(n).isRigidbody, $"{what}: {n} stands"));
    }

    [Theory]
    [InlineData(0f, 5f, LevelSurfaces.Concrete)]
    [InlineData(0f, 30f, LevelSurfaces.Earth)]
    [InlineData(10f, 22f, LevelSurfaces.Earth)]
    public void Footsteps_take_the_surface_underfoot(float x, float z, string surface)
    {
        var g = new GameWorld();
        g.World.Step(1);
        Player player = g.World.FindComponent<Player>()!;
        PlayerSteps steps = player.GetComponent<PlayerSteps>()!;
        steps.surface = "";

        player.Teleport(new Vector3(x, 1f, z), 0f);
        g.World.Step(90);

        Assert.Equal(surface, steps.surface);
        Assert.Contains(steps.class_AudioClips, s => s.Name == surface && s.adClipWalk.Length > 0);
    }
}

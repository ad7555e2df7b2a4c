using System.Numerics;
using Pointfall.Game.Level;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Level;

/// <summary>
/// The level's structures come down when a slot is cut through what carries them, a few cells above
/// the ground, as a player's shots would cut it: the cells above break away and take their holds along.
/// </summary>
public class SlotCollapseTests
{
    /// <summary>Breaks out every filled cell of row <paramref name="y"/> of <paramref name="o"/>, as the brush does.</summary>
    private static void CutRow(VoxelObject o, int y)
    {
        if (!o.isInit)
        {
            o.Init();
        }
        var points = new List<Vector3>();
        for (int x = 0; x < o.bounds.X; x++)
        {
            for (int z = 0; z < o.bounds.Z; z++)
            {
                points.Add(VoxelTestWorld.CellCenter(o, new Int3(x, y, z)));
            }
        }
        o.BreakOutVoxels([.. points], Vector3.UnitZ, 0f);
    }

    public static TheoryData<string, string[], string[], string[]> Cuts => new()
    {
        // Through the four legs of the tower's gate: the middle storey loses its seat, and as a domino drops the top.
        { "tower", [LevelStructures.TowerBase], [LevelStructures.TowerMiddle, LevelStructures.TowerTop], [] },
        // Through one pier's legs: its cap breaks away with the deck's seats on it; the deck rests on the other pier.
        { "one pier", ["Bridge pier south"], [], [LevelStructures.BridgeDeck] },
        { "both piers", ["Bridge pier south", "Bridge pier north"], [LevelStructures.BridgeDeck], [] },
        // Seven panels cut: the last one still holds the roof; all eight, and it falls.
        { "seven panels", LevelStructures.HousePanels.Take(7).Select(static p => p.Name).ToArray(), [], [LevelStructures.HouseRoof] },
        { "all panels", LevelStructures.HousePanels.Select(static p => p.Name).ToArray(), [LevelStructures.HouseRoof], [] },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_slot_cut_through_the_foot_brings_down_what_it_carried(string what, string[] cut, string[] fallen, string[] standing)
    {
        var g = new GameWorld();
        g.World.Step(1);
        int partsBefore = g.Controller.parts.Count;

        foreach (string name in cut)
        {
            VoxelObject o = g.Structure(name);
            CutRow(o, 4);
            Assert.False(o.isRigidbody, $"{what}: {name}'s stub stays anchored");
        }

        Assert.True(g.Controller.parts.Count > partsBefore + cut.Length, $"{what}: the cells above the slots broke away");
        Assert.All(fallen, n => Assert.True(g.Structure(n).isRigidbody, $"{what}: {n} fell"));
        Assert.All(standing, n => Assert.False(g.Structure(n).isRigidbody, $"{what}: {n} stands"));
    }
}

using System.Numerics;
using Pointfall.Game.Level;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>
/// The input scripts under docs/destruction, which the README points players to, replayed through
/// the program's input path from the start of the level: each brings its structure down with the
/// number of shots the README gives, and what fell lies low when the run ends.
/// </summary>
public sealed class DestructionScriptTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("pf-destruction-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("house-panel", 9, 760)]
    [InlineData("crates", 1, 200)]
    [InlineData("tower", 7, 1300)]
    [InlineData("bridge", 2, 1700)]
    public void The_script_brings_its_structure_down_with_the_shots_it_names(string name, int shots, int frames)
    {
        string script = File.ReadAllText(ScriptPath(name));
        Assert.Equal(shots, script.Split('\n').Count(static l => l.Contains("mousedown left", StringComparison.Ordinal) && !l.TrimStart().StartsWith('#')));
        // As the program plays it, the script from the level's first frame, but with meshes built on
        // the frame thread: when a cut wall's collision surface changes is then a matter of frames,
        // not of a worker's timing on a busy machine, so the next shot meets the same wall every run.
        using var s = Session();
        s.Script(script);
        s.Run(1);
        Dictionary<string, Vector3> start = s.World.Objects.Where(static o => o.GetComponent<VoxelObject>() is not null)
            .GroupBy(static o => o.Name).ToDictionary(static g => g.Key, static g => g.First().GetComponent<VoxelObject>()!.boundsCenter);
        s.Run(frames - 1);

        VoxelObject O(string n) => s.World.Objects.Single(o => o.Name == n).GetComponent<VoxelObject>()!;
        float Drop(string n) => start[n].Y - O(n).boundsCenter.Y;
        switch (name)
        {
            case "house-panel":
                // The panel above the slot breaks away as one part and drops onto the rubble of its foot
                // or goes over (held, its middle would not move), still there after its fall; the roof
                // stands on the others.
                VoxelObject panel = s.Controller.parts.Where(static p => p.IsAlive).Select(static p => p.GetComponent<VoxelObject>()!)
                    .MaxBy(static v => v.voxelsCount)!;
                Assert.True(panel.voxelsCount > 4000, $"the largest part holds {panel.voxelsCount} cells");
                float off = Vector3.Distance(panel.boundsCenter, start["House front west"]);
                Assert.True(off > 0.2f, $"the panel moved {off:F2} m");
                Assert.True(O("House front west").voxelsCount < 100, "only the stub is left of the panel");
                Assert.False(O(LevelStructures.HouseRoof).isRigidbody, "the roof stands on seven panels");
                break;
            case "crates":
                float moved = Vector3.Distance(start["Crate 1"], O("Crate 1").boundsCenter);
                Assert.True(moved > 0.2f, $"the crate shot at moved {moved:F2} m");
                break;
            case "tower":
                Assert.False(O(LevelStructures.TowerBase).isRigidbody, "the gate's stubs stay");
                Assert.All([LevelStructures.TowerMiddle, LevelStructures.TowerTop], n =>
                    Assert.True(O(n).isRigidbody && Drop(n) > 2f, $"{n} came down {Drop(n):F2} m"));
                break;
            case "bridge":
                // Both piers' stubs stay; the deck, with nothing left under it, lies in the trench on
                // what is left of its piers (the trench is 3.25 m deep).
                Assert.All(["Bridge pier south", "Bridge pier north"], n => Assert.False(O(n).isRigidbody, $"{n}'s stub stays"));
                Assert.True(O(LevelStructures.BridgeDeck).isRigidbody, "the deck fell");
                Assert.True(Drop(LevelStructures.BridgeDeck) > 1.5f, $"the deck came down {Drop(LevelStructures.BridgeDeck):F2} m");
                break;
        }
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }

    [Fact]
    public void Cutting_one_pier_leaves_the_deck_resting_on_the_other()
    {
        // The bridge script up to its first shot, the south pier's leg.
        string script = string.Join('\n', File.ReadAllLines(ScriptPath("bridge")).TakeWhile(static l => !l.StartsWith("1400 ", StringComparison.Ordinal)));
        using var s = Session();
        s.Script(script);
        s.Run(1450);

        VoxelObject deck = s.World.Objects.Single(static o => o.Name == LevelStructures.BridgeDeck).GetComponent<VoxelObject>()!;
        VoxelObject south = s.World.Objects.Single(static o => o.Name == "Bridge pier south").GetComponent<VoxelObject>()!;
        Assert.True(south.voxelsCount < 400, $"{south.voxelsCount} cells of the south pier left");
        Assert.False(deck.isRigidbody, "the deck rests on the north pier");
        Assert.Equal(-LevelStructures.DeckThickness / GameScene.VoxelsPerMetre / 2f, deck.boundsCenter.Y, 0.01f);
    }

    private GameSession Session()
    {
        var s = new GameSession(_data, GameScene.Name);
        s.Controller.enableThreding = false;
        return s;
    }

    private static string ScriptPath(string name) =>
        Path.Combine(Path.GetDirectoryName(DataFolders.ResolveContentDir())!, "docs", "destruction", name + ".txt");
}

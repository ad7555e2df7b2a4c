/*
 * Runs saving and loading on the full game level. NewGame starts a world whose saves go to this
 * test's temporary folder, and Play changes the level in ways a save must keep. The round-trip
 * test captures the state, saves, plays on, loads, and compares a second capture with the first.
 * The refusal tests spoil the player, the file or the level, then check that the controller is
 * still the same object and that the notice gives the reason. A load takes effect over the
 * following steps, so the world must be stepped before results are read.
 */
using System.Numerics;
using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Game.Saves;
using Pointfall.Game.Settings;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tests.Level;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Saves;

/// <summary>Saving the level as play left it and loading it back into a fresh scene.</summary>
public sealed class WorldSaveTests : IDisposable
{
    /// <summary>
    /// Set by Play to the first cell of the block it breaks out; the round-trip test reads it
    /// afterwards to see that the hole is still there.
    /// </summary>
    private Int3 _broken;

    private readonly string _folder = Directory.CreateTempSubdirectory("pf-saves-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private GameWorld NewGame()
    {
        var g = new GameWorld();
        g.World.GetSystem<WorldSaves>().Folder = _folder;
        g.World.Step(1);
        return g;
    }

    private static WorldSave Saves(GameWorld g) => g.World.FindComponent<WorldSave>()!;

    private static LIDARPointsController Points(GameWorld g) => g.World.FindComponent<LIDARPointsController>()!;

    /// <summary>
    /// Play that touches everything a save keeps: the tower's foot shot away (the tower falls), a
    /// block broken out of a house panel (a part with a body), points on the panel, on the part and on
    /// static ground, and the player moved and turned.
    /// </summary>
    private void Play(GameWorld g)
    {
        VoxelObject tower = g.Structure(LevelStructures.TowerBase);
        // The pivot cells are turned into world-space centres because SetVoxels takes positions,
        // not cell indices. The new int array holds a 0 for each of them, which empties them all.
        Vector3[] feet = tower.pivot.pos.Select(p => VoxelTestWorld.CellCenter(tower, p)).ToArray();
        Assert.True(tower.SetVoxels(feet, new int[feet.Length]));

        VoxelObject panel = g.Structure("House front west");
        // Both searches run before the break-out and so find the same square. A search made
        // afterwards would pass over the emptied cells and return another one.
        _broken = Filled(panel, 10, 4)[0];
        Int3[] block = Filled(panel, 10, 4);
        Assert.True(panel.BreakOutVoxels(block.Select(c => VoxelTestWorld.CellCenter(panel, c)).ToArray(), Vector3.UnitZ, 40f));
        // Lets the tower and the part move before points are put on them, so the part's points are
        // placed from a pose that differs from the panel's.
        g.World.Step(20);

        LIDARPointsController points = Points(g);
        // Searched after the break-out, so the nine cells found are still filled and the points
        // sit on voxels that exist.
        Ride(points, panel, Filled(panel, 30, 3));
        // The last entry in the list is taken as the block just broken out. Its points reuse the
        // panel's cell indices, so this relies on a part keeping the cell grid of the structure it
        // came from.
        VoxelObject part = g.Controller.parts.Select(static o => o.GetComponent<VoxelObject>()!).Last();
        Ride(points, part, block);
        // 700 points, 0.01 apart, run from x = 0 to x = 6.99 at z = 2.
        var ground = Enumerable.Range(0, 700).Select(static i => new Vector3(i * 0.01f, 0f, 2f)).ToArray();
        // The count is raised here, by the code that makes the points, before they are handed
        // over. The default arguments leave out local positions, owners and cells, so these points
        // belong to no voxel object.
        points.pointsCount += ground.Length;
        points.HandOverPoints(ground, ground.Select(static (_, i) => new Color(i / 700f, 0.5f, 2f, 1f)).ToArray(), default, default, default);

        var player = g.World.FindComponent<Player>()!;
        // The round-trip test expects this place, heading, health and thirst again after loading,
        // so a change here needs the same change there.
        player.Teleport(new Vector3(2f, 0.05f, 6f), 130f);
        player.healthBar.SetValue(57);
        player.thirstBar.SetValue(31);
        g.World.Step(5);
    }

    /// <summary>The first square of filled cells on the object's z = 0 face, its corner at least <paramref name="fromY"/> up.</summary>
    private static Int3[] Filled(VoxelObject o, int fromY, int side)
    {
        // The search goes row by row from fromY upwards and left to right within a row. The limit
        // y + side <= bounds.Y lets a square touch the top edge but not cross it.
        for (int y = fromY; y + side <= o.bounds.Y; y++)
        {
            for (int x = 0; x + side <= o.bounds.X; x++)
            {
                // Cells are listed along x first: with side 4, i = 5 gives (x + 1, y + 1, 0).
                // Index 0 is therefore the lower corner, which Play keeps in _broken.
                Int3[] cells = [.. Enumerable.Range(0, side * side).Select(i => new Int3(x + i % side, y + i / side, 0))];
                if (cells.All(c => o.GetVoxel(c) != 0))
                {
                    return cells;
                }
            }
        }
        // Throwing stops the test at once with the object's name, where an empty array would let
        // it pass on without breaking or marking anything.
        throw new InvalidOperationException($"{o.Name} has no filled square of {side} cells");
    }

    private static void Ride(LIDARPointsController points, VoxelObject on, Int3[] cells)
    {
        Vector3[] world = cells.Select(c => VoxelTestWorld.CellCenter(on, c)).ToArray();
        Quaternion inverse = Quaternion.Inverse(on.Transform.Rotation);
        // Subtracting the position and applying the inverse rotation gives each point in the
        // object's own frame, which stays valid while the object moves.
        Vector3[] local = world.Select(w => Vector3.Transform(w - on.Transform.Position, inverse)).ToArray();
        points.pointsCount += world.Length;
        // The five arrays run in parallel: index i gives one point's world position, colour, local
        // position, owner and cell, so their lengths must match.
        points.HandOverPoints(world, world.Select(static _ => new Color(1f, 0.2f, 0.1f, 1f)).ToArray(), local,
            Enumerable.Repeat<VoxelObject?>(on, world.Length).ToArray(), cells);
    }

    /// <summary>The world points, rounded to a millimetre, for comparing two worlds' clouds.</summary>
    private static List<(int, int, int)> WorldPoints(GameWorld g)
    {
        var positions = new List<Vector3>();
        Points(g).GetWorldPoints(positions, new List<Color>());
        // Sorting makes the result independent of the order in which clouds hand out their points.
        // Duplicates stay in the list, so the count still means something. A point at x = 0.07
        // becomes 70.
        return positions.Select(static p => ((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f))).Order().ToList();
    }

    private static void LoadAndSettle(GameWorld g)
    {
        // After this helper, components must be looked up again through g, because references
        // taken earlier belong to the scene that was replaced.
        Assert.True(Saves(g).LoadGame());
        // The scene switches at the end of this frame; the save goes in on the new scene's first.
        g.World.Step(1);
        g.World.Step(1);
    }

    [Fact]
    public void A_loaded_game_has_the_cells_falls_parts_points_and_place_of_the_saved_one()
    {
        GameWorld g = NewGame();
        Play(g);
        // Captured with no step before SaveGame, so it describes the same moment as the file and
        // can stand in for it in the comparisons.
        WorldSaveData saved = Saves(g).Capture();
        List<(int, int, int)> savedPoints = WorldPoints(g);
        // These four checks guard the test itself: without a part, points on a part, points on an
        // object and a changed cell, the comparisons below could pass on empty lists.
        Assert.NotEmpty(saved.Parts);
        Assert.Contains(saved.Clouds, static c => c.Frame == CloudFrame.OnPart);
        Assert.Contains(saved.Clouds, static c => c.Frame == CloudFrame.OnObject);
        Assert.Contains(saved.Objects, static o => o.Changes?.Any(static v => v != SavedObject.AsStructure) == true);
        // The first run seeds the slot name "slot1_".
        Assert.Equal(Path.Combine(_folder, "slot-slot1_.save"), Saves(g).SaveGame());

        // Play on: more broken, everything walked away from and the points cleared.
        VoxelObject other = g.Structure("House back east");
        // This panel is whole in the save, so the load has to undo the damage. That shows the
        // level is rebuilt and not merely patched with the saved changes.
        Assert.True(other.BreakOutVoxels(Filled(other, 5, 4).Select(c => VoxelTestWorld.CellCenter(other, c)).ToArray(), Vector3.UnitZ, 10f));
        Points(g).DeletePointsClouds(1f);
        g.World.FindComponent<Player>()!.Teleport(new Vector3(-5f, 0.05f, 1f), 10f);
        g.World.Step(30);

        LoadAndSettle(g);
        WorldSaveData loaded = Saves(g).Capture();

        Assert.Equal(0, g.World.Log.ExceptionCount);
        Assert.True(g.Structure(LevelStructures.TowerBase).isRigidbody, "the tower that fell before the save lies fallen");
        Assert.True(g.Structure(LevelStructures.TowerTop).isRigidbody, "and its storeys with it");
        Assert.False(g.Structure(LevelStructures.HouseRoof).isRigidbody);
        Assert.Equal(0, g.Structure("House front west").GetVoxel(_broken));
        // A null from MapChanges is read as no changes; otherwise each entry must be the marker
        // for a cell that is as the structure has it.
        Assert.All(g.Structure("House back east").MapChanges(SavedObject.AsStructure) ?? [], static v => Assert.Equal(SavedObject.AsStructure, v));
        Assert.Equal(saved.Parts.Count, g.Controller.parts.Count(static o => o.IsAlive));
        for (int i = 0; i < saved.Objects.Count; i++)
        {
            // Objects are paired by index. The key is part of the comparison, so a capture in
            // another order fails instead of comparing unrelated objects.
            SavedObject a = saved.Objects[i], b = loaded.Objects[i];
            Assert.Equal((a.Key, a.IsRigidbody, a.VoxelsCount, a.Body), (b.Key, b.IsRigidbody, b.VoxelsCount, b.Body));
            Assert.Equal(a.Pivots, b.Pivots);
            Assert.Equal(a.Hinges.Select(static h => (h.Held, h.Pairs.Count)), b.Hinges.Select(static h => (h.Held, h.Pairs.Count)));
            Assert.Equal(a.Changes, b.Changes);
            // Cells must match exactly, but positions get 0.05 of room because the world has been
            // stepped between the two captures.
            Assert.True(Vector3.Distance(a.Motion.Position, b.Motion.Position) < 0.05f, $"{a.Key} lies where it lay: {a.Motion.Position} against {b.Motion.Position}");
        }
        Assert.Equal(saved.Parts.Select(static p => (p.Template, p.VoxelsCount)), loaded.Parts.Select(static p => (p.Template, p.VoxelsCount)));
        Assert.Equal(saved.Parts.Select(static p => p.Cells), loaded.Parts.Select(static p => p.Cells));
        Assert.All(g.Controller.parts, o => Assert.True(o.GetComponent<VoxelObject>()!.MovingBody is not null, "a loaded part has a body"));
        Assert.All(g.Controller.parts, o => Assert.NotNull(o.GetComponent<Pointfall.Platform.Rendering.MeshFilter>()!.SharedMesh));

        // Points: the same ones where they were, the riding ones still riding.
        Assert.Equal(savedPoints.Count, WorldPoints(g).Count);
        // The counts are compared first because Zip stops at the shorter list. The allowance is a
        // twentieth: Play's 700 + 9 + 16 = 725 points alone would allow 36 mismatches, more than
        // the 25 that ride on objects.
        Assert.True(savedPoints.Zip(WorldPoints(g)).Count(static p => p.First != p.Second) <= savedPoints.Count / 20,
            "the points lie where they lay (riding ones may have moved a step with their part)");
        // Counted as the scanners count: the loaded points, plus what the level's lights have recorded since.
        Assert.InRange(Points(g).pointsCount, savedPoints.Count, savedPoints.Count + 1000);
        Assert.True(Points(g).PointsOn(g.Structure("House front west")) > 0);
        Assert.Equal(saved.Clouds.Where(static c => c.Frame == CloudFrame.OnPart).Sum(static c => c.Positions.Length),
            loaded.Clouds.Where(static c => c.Frame == CloudFrame.OnPart).Sum(static c => c.Positions.Length));

        Assert.True(Vector3.Distance(new Vector3(2f, 0.05f, 6f), g.World.FindComponent<Player>()!.Transform.Position) < 0.1f);
        Assert.Equal(130f, loaded.PlayerHeading, 0.5f);
        // The survival tick runs once as the loaded level starts: a step of one on each bar.
        Assert.InRange(loaded.Health, 56, 58);
        Assert.InRange(loaded.Thirst, 30, 32);
        Assert.InRange(loaded.ClockSeconds, saved.ClockSeconds, saved.ClockSeconds + 0.1f);
        // Without this, a clock that restarted near zero could also fall into the range checked
        // above.
        Assert.True(saved.ClockSeconds > 0.3f, "the clock ran before the save");
        Assert.Equal("Game loaded", g.World.GetSystem<Notices>().Latest);
    }

    [Fact]
    public void The_game_is_not_saved_while_the_player_is_dead()
    {
        GameWorld g = NewGame();
        g.World.FindComponent<Player>()!.healthBar.SetValue(0);
        Assert.Null(Saves(g).SaveGame());
        // The folder is new for this test, so any file in it would have come from the refused
        // save.
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.Equal("Game not saved: not while dead", g.World.GetSystem<Notices>().Latest);
    }

    [Fact]
    public void Loading_an_empty_slot_says_so_and_changes_nothing()
    {
        GameWorld g = NewGame();
        VoxelObjectsController before = g.Controller;
        Assert.False(Saves(g).LoadGame());
        // Two steps are as many as an accepted load needs to switch scenes, so a switch begun by
        // mistake would show up in the next check.
        g.World.Step(2);
        Assert.Same(before, g.Controller);
        Assert.Equal("No saved game in this slot yet", g.World.GetSystem<Notices>().Latest);
    }

    /// <summary>Ways a save file goes bad, and the words the player is shown.</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "flip", "damaged" },
        { "cut", "cut off" },
        { "empty", "not a saved game" },
        { "older", "older build" },
        { "newer", "newer build" },
        { "tail", "after its end" },
        { "text", "not a saved game" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_save_is_refused_with_a_notice_and_the_game_goes_on(string damage, string said)
    {
        GameWorld g = NewGame();
        Play(g);
        string path = Saves(g).SaveGame()!;
        byte[] good = File.ReadAllBytes(path);
        // The "text" case has no arm of its own and takes the last one. "flip" keeps the length,
        // "cut" drops the final 100 bytes and "tail" adds a single one.
        byte[] bad = damage switch
        {
            "flip" => Flip(good, good.Length / 2),
            "cut" => good[..(good.Length - 100)],
            "empty" => [],
            "older" => Version(good, WorldSaveFile.FormatVersion - 1),
            "newer" => Version(good, WorldSaveFile.FormatVersion + 1),
            "tail" => [.. good, 0],
            _ => "{\"format\": 1}"u8.ToArray(),
        };
        File.WriteAllBytes(path, bad);
        VoxelObjectsController before = g.Controller;
        // The number is copied because before.parts is the list itself and would show the same
        // count on both sides if it changed.
        int parts = before.parts.Count;

        Assert.False(Saves(g).LoadGame());
        g.World.Step(2);

        Assert.Same(before, g.Controller);
        Assert.Equal(parts, g.Controller.parts.Count);
        string notice = g.World.GetSystem<Notices>().Latest;
        Assert.StartsWith("Save not loaded: ", notice, StringComparison.Ordinal);
        Assert.Contains(said, notice, StringComparison.Ordinal);
        // The player's notice gives the reason, while the log warning must also name the file.
        Assert.Contains(g.World.Log.Entries, e => e.Level == Pointfall.Platform.Core.LogLevel.Warning && e.Message.StartsWith("SAVE: ", StringComparison.Ordinal) && e.Message.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_that_no_longer_loads_refuses_the_load_and_keeps_no_save_waiting()
    {
        string content = Path.Combine(_folder, "content");
        // The scene file is spoiled later on, so the world runs on a copy and the real content
        // folder stays as it is.
        CopyFolder(Platform.Storage.DataFolders.ResolveContentDir(), content);
        var g = new GameWorld(content);
        g.World.GetSystem<WorldSaves>().Folder = Path.Combine(_folder, "saves");
        g.World.Step(1);
        Assert.NotNull(Saves(g).SaveGame());
        // A lone brace is not valid JSON. It is written after the first load and the save have
        // succeeded, so the reload is what fails.
        File.WriteAllText(Path.Combine(content, "scenes", GameScene.Name + ".json"), "{");
        VoxelObjectsController before = g.Controller;

        Assert.False(Saves(g).LoadGame());
        g.World.Step(2);

        Assert.Same(before, g.Controller);
        // A save left in Pending could be applied to a scene loaded later, so a failed reload has
        // to clear it.
        Assert.Null(g.World.GetSystem<WorldSaves>().Pending);
        Assert.Equal("Save not loaded: the level could not be loaded again", g.World.GetSystem<Notices>().Latest);
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are made before files because File.Copy does not create the folder it copies
        // into.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    [Fact]
    public void A_save_of_another_level_is_refused()
    {
        GameWorld g = NewGame();
        string path = Saves(g).SaveGame()!;
        WorldSaveData data = WorldSaveFile.Read(File.ReadAllBytes(path));
        // The file is read, changed and written again by the game's own format code, so it is well
        // formed and must be refused for what it says, not as damaged.
        data.Objects[3].Structure = "structures/Somewhere else.json";
        File.WriteAllBytes(path, WorldSaveFile.Write(data));

        Assert.False(Saves(g).LoadGame());
        Assert.Contains("another version of this level", g.World.GetSystem<Notices>().Latest, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_save_name_has_its_own_file_and_a_save_replaces_the_last_one_whole()
    {
        GameWorld g = NewGame();
        g.World.Settings.SetString(StoredKeys.CurrentSaveName, "../../escape");
        string path = Saves(g).SaveGame()!;
        // The dots and slashes are written as a tilde and their hex code, "." as ~2e and "/" as
        // ~2f, so the name cannot lead out of the save folder.
        Assert.Equal(Path.Combine(_folder, "slot-~2e~2e~2f~2e~2e~2fescape.save"), path);
        Play(g);
        Assert.Equal(path, Saves(g).SaveGame());
        Assert.Single(Directory.GetFiles(_folder));
        // Parts in the file show that the second save, made after Play, is the one on disk.
        Assert.NotEmpty(WorldSaveFile.Read(File.ReadAllBytes(path)).Parts);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        byte[] c = [.. b];
        // XOR with a value other than zero changes the byte whatever it was. The work is done on a
        // copy, so the caller's array keeps its content.
        c[at] ^= 0x5a;
        return c;
    }

    private static byte[] Version(byte[] b, int version)
    {
        byte[] c = [.. b];
        // Overwrites the four bytes from offset 8, where the format version is expected; if the
        // header's layout moves, this offset must move with it.
        BitConverter.TryWriteBytes(c.AsSpan(8), version);
        return c;
    }
}

/*
 * Checks ContentGenerator by running it into a temporary folder and comparing, reloading or
 * listing the result. The tests cover agreement with the committed content, which files a repeated
 * run may delete, refusal of a foreign folder, and the atlas and structures that the level is
 * built from. The generator keeps a manifest of what it wrote, and a later run uses that list to
 * remove stale files, so much of the care here goes into entries it must not obey.
 */
using Pointfall.Game.Level;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Level;

/// <summary>The committed content is what the generator writes, and what it writes holds together.</summary>
public sealed class ContentGeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own. It is only
    /// named here, not created, which is why Dispose looks before deleting.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pointfall-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Regenerating_reproduces_the_committed_files_byte_for_byte()
    {
        string committed = DataFolders.ResolveContentDir();

        IReadOnlyList<string> written = ContentGenerator.Generate(_dir);

        // The comparison includes order, so the file list has to come out in the same sequence on
        // each run.
        Assert.Equal(ContentGenerator.GeneratedFiles(committed), written);
        Assert.Contains(ContentGenerator.GameScenePath, written);
        foreach (string f in written)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(committed, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_dir, f))), $"{f} differs; run generate-content");
        }
    }

    [Fact]
    public void A_second_run_replaces_what_the_first_wrote_and_deletes_nothing_it_did_not_write()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        // This file and Mine.json are there before the first run, so neither belongs to the
        // generator, and their presence must not make it refuse the folder.
        File.WriteAllText(Path.Combine(_dir, "scenes", "Menu.json"), "{}");
        Directory.CreateDirectory(Path.Combine(_dir, "structures"));
        File.WriteAllText(Path.Combine(_dir, "structures", "Mine.json"), "{}");

        IReadOnlyList<string> first = ContentGenerator.Generate(_dir);
        // A file an earlier version wrote and this one no longer does, and list entries that name
        // files the generator never writes (or places outside the folder), which must survive.
        File.WriteAllText(Path.Combine(_dir, "structures", "Old.json"), "{}");
        string outside = Path.Combine(Path.GetDirectoryName(_dir)!, Path.GetFileName(_dir) + "-outside.json");
        File.WriteAllText(outside, "{}");
        // Only the first entry may lead to a deletion. The others name a file the generator does
        // not write, climb out of the folder by a relative path, leave it by an absolute path, and
        // reach Menu.json through a detour that begins with an allowed folder name.
        File.AppendAllText(Path.Combine(_dir, ContentGenerator.ManifestName),
            $"structures/Old.json\nscenes/Menu.json\n../{Path.GetFileName(outside)}\n{outside}\nstructures/../scenes/Menu.json\n");
        try
        {
            IReadOnlyList<string> second = ContentGenerator.Generate(_dir);

            Assert.Equal(first, second);
            Assert.Equal(second, ContentGenerator.GeneratedFiles(_dir));
            Assert.DoesNotContain("structures/Mine.json", second);
            Assert.Equal("{}", File.ReadAllText(Path.Combine(_dir, "structures", "Mine.json")));
            Assert.Equal("{}", File.ReadAllText(Path.Combine(_dir, "scenes", "Menu.json")));
            // Old.json goes because the manifest listed it, while Mine.json in the same folder
            // stays because it was never listed.
            Assert.False(File.Exists(Path.Combine(_dir, "structures", "Old.json")));
            Assert.True(File.Exists(outside));
        }
        finally
        {
            // This file lies beside the test folder, so Dispose would not remove it.
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_folder_that_is_not_a_content_folder_is_refused_untouched()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "structures"));
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(_dir, "structures", "x.bin"), "mine too");

        var ex = Assert.Throws<ArgumentException>(() => ContentGenerator.Generate(_dir));

        Assert.Contains("is not a content folder", ex.Message);
        // The full listing shows that nothing was added or removed before the refusal; separators
        // are normalised so that it also holds on Windows.
        Assert.Equal(["notes.txt", "structures/x.bin"],
            Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_dir, f).Replace('\\', '/')).Order());
    }

    [Fact]
    public void The_atlas_gives_every_voxel_type_its_own_cell_of_its_own_colour()
    {
        ContentGenerator.Generate(_dir);
        var types = new TypeRegistry();
        types.Register(typeof(GameScene).Assembly);
        var store = new AssetStore(_dir, types);
        VoxelManagerAttribute manager = store.Load<VoxelManagerAttribute>(GameContent.ManagerPath);
        Texture2D atlas = manager.atlasMaterial!.MainTexture!;

        Assert.Equal(LevelVoxels.AtlasCells * LevelVoxels.CellPixels, atlas.Width);
        // Voxel id 0 means an empty cell, so the entry at that index has no attributes, and the
        // types start at 1.
        Assert.Null(manager.voxel[0]);
        VoxelAttributes[] kinds = manager.voxel.Skip(1).Select(static v => v!).ToArray();
        Assert.True(kinds.Length >= 8);
        Assert.Equal(kinds.Length, kinds.Select(static k => (k.atlasX, k.atlasY)).Distinct().Count());
        // The corner cell at 0,0 is kept out of use by the types.
        Assert.DoesNotContain(kinds, static k => k.atlasX == 0 && k.atlasY == 0);
        foreach (VoxelAttributes k in kinds)
        {
            // The middle of the cell is the type's colour, shaded by at most a third.
            Color c = atlas.GetPixel(k.atlasX * LevelVoxels.CellPixels + 3, k.atlasY * LevelVoxels.CellPixels + 3);
            // Comparing channel sums allows for shading: a type whose channels add up to 1.5
            // passes with a pixel adding up to between 0.9 and 2.1.
            float ratio = (c.R + c.G + c.B) / (k.color.R + k.color.G + k.color.B);
            Assert.InRange(ratio, 0.6f, 1.4f);
        }
        Assert.Equal(4, store.Load<VoxelPaletteAttribute>(GameContent.PalettePath).colors.Length);
    }

    [Fact]
    public void Structures_stay_within_the_measured_wall_size()
    {
        foreach (VoxelStructureAttributes s in LevelStructures.All())
        {
            Int3 b = s.structureBounds;
            // The limit is on volume, 65,536 cells, not on each side: a structure longer than 128
            // passes if its other sides are small enough.
            Assert.True(b.X * b.Y * b.Z <= 128 * 64 * 8, $"{s.Name} {b}");
            Assert.NotEmpty(s.VoxelStructParts);
            // Positions count from zero, so a structure 8 cells wide has 7 as its highest X; id 0
            // would be an empty cell and is not allowed as a part.
            Assert.All(s.VoxelStructParts, p => Assert.True(p.id is > 0 and <= 12 && p.pos.X < b.X && p.pos.Y < b.Y && p.pos.Z < b.Z, s.Name));
        }
    }
}

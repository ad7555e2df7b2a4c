/*
 * Checks how voxel assets pass through an asset store on disk, and where oversized structures are
 * stopped: at load for a file, at Init for a structure enlarged in memory. xUnit makes a new
 * instance of the class for each test, so each test works in its own temporary directory, which
 * Dispose deletes with its contents. The storage tests write files there, by hand or through one
 * store, and read them back through another. The last test needs no files and only reads
 * attributes from the asset types.
 */
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Voxels;

public sealed class VoxelAssetStorageTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("voxel-assets-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Each call builds a new store over the same directory and registers the asset types of the
    /// voxel assembly. A second store is handed only the directory, so its loads show what reached
    /// the files.
    /// </summary>
    private AssetStore Store()
    {
        var types = new TypeRegistry();
        types.Register(typeof(VoxelObject).Assembly);
        return new AssetStore(_root, types);
    }

    /// <summary>
    /// A side of 1024 is still allowed and 1025 is not. The third row passes the axis limit but
    /// holds 1024 × 1024 × 17 cells, one layer above the total of 1024 × 1024 × 16. The first row
    /// breaks both limits and must report the axis.
    /// </summary>
    [Theory]
    [InlineData(100_000, 100_000, 100_000, "exceeds 1024 cells along an axis")]
    [InlineData(1025, 1, 1, "exceeds 1024 cells along an axis")]
    [InlineData(1024, 1024, 17, "holds 17825792 cells, more than 16777216")]
    [InlineData(4, -1, 4, "has a negative side")]
    public void A_structure_file_larger_than_the_limits_is_refused_at_load_naming_file_and_field(int x, int y, int z, string problem)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Voxel"));
        // With three dollar signs only triple braces are interpolated, so the JSON's own single
        // braces stay literal.
        File.WriteAllText(Path.Combine(_root, "Voxel", "Huge.json"),
            $$$"""{"type": "{{{typeof(VoxelStructureAttributes).FullName}}}", "fields": {"structureBounds": [{{{x}}}, {{{y}}}, {{{z}}}], "VoxelStructParts": []} }""");

        var ex = Assert.Throws<ContentException>(() => Store().Load<VoxelStructureAttributes>("Voxel/Huge.json"));

        Assert.StartsWith("Voxel/Huge.json: asset VoxelStructureAttributes, field 'structureBounds': a structure cannot be this large:", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_structure_grown_past_the_limits_at_run_time_makes_no_map()
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(2, 2, 2));
        VoxelObject o = w.AddObject(s);
        // Each side is within the axis limit, so it is the total of 1024³ cells that must be
        // refused.
        s.structureBounds = new Int3(1024, 1024, 1024);
        // An end of zero stands for the structure's full size; without the reset the window would
        // keep the 2 × 2 × 2 end set at creation.
        o.endBounds = Int3.Zero;
        var ex = Assert.Throws<InvalidOperationException>(o.Init);
        Assert.Contains("cannot make a voxel map: its size (1024, 1024, 1024) holds 1073741824 cells", ex.Message);
    }

    [Fact]
    public void Voxel_assets_keep_their_fields_through_a_save_and_a_load()
    {
        AssetStore store = Store();
        VoxelManagerAttribute manager = VoxelTestWorld.MakeManager(2, atlasSize: 16);
        manager.voxel[2]!.color = new Color(0.25f, 0.5f, 0.75f, 1f);
        store.Add(manager.voxel[1]!, "Voxel/Type 1.json");
        store.Add(manager.voxel[2]!, "Voxel/Type 2.json");
        store.Add(manager, "Voxel/Manager.json");
        VoxelStructureAttributes s = VoxelTestWorld.Structure(new Int3(3, 2, 1), p => p.X);
        // Neither a position outside the bounds nor the id 0 may cause an entry to be lost in the
        // file.
        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(-1, 0, 9), 0));
        store.Add(s, "Voxel/Structure.json");
        var palette = new VoxelPaletteAttribute { colors = [new VoxelPaletteAttribute.Colors { colorsName = "bricks", voxelId = [1, 2, 2] }] };
        store.Add(palette, "Voxel/Palette.json");

        AssetStore again = Store();
        VoxelManagerAttribute m = again.Load<VoxelManagerAttribute>("Voxel/Manager.json");
        Assert.Equal(16, m.atlasSize);
        Assert.Equal(3, m.voxel.Length);
        Assert.Null(m.voxel[0]);
        Assert.Equal((2, 0), (m.voxel[2]!.atlasX, m.voxel[2]!.atlasY));
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), m.voxel[2]!.color);
        // The manager's reference and a direct load of the same path must yield one shared object,
        // not two equal copies.
        Assert.Same(m.voxel[1], again.Load<VoxelAttributes>("Voxel/Type 1.json"));

        VoxelStructureAttributes t = again.Load<VoxelStructureAttributes>("Voxel/Structure.json");
        Assert.Equal(new Int3(3, 2, 1), t.structureBounds);
        Assert.Equal(s.VoxelStructParts.Select(e => (e.pos, e.id)), t.VoxelStructParts.Select(e => (e.pos, e.id)));
        Assert.Equal(2, t.GetValue(new Int3(2, 1, 0)));
        Assert.True(t.HasKey(new Int3(-1, 0, 9)));

        VoxelPaletteAttribute p = again.Load<VoxelPaletteAttribute>("Voxel/Palette.json");
        Assert.Equal("bricks", Assert.Single(p.colors).colorsName);
        Assert.Equal([1, 2, 2], p.colors[0].voxelId);
    }

    [Fact]
    public void The_voxel_assets_are_offered_by_the_create_asset_menu()
    {
        (string Path, string File)[] expected =
        [
            ("Voxel world/Voxel attribute", "Voxel attribute"),
            ("Voxel world/Voxel resource manager attribute", "Voxel resource manager attribute"),
            ("Voxel world/Voxel palette attribute", "Voxel palette attribute"),
            ("Voxel world/Voxel structure attribute", "Voxel structure attribute"),
        ];
        Type[] types = [typeof(VoxelAttributes), typeof(VoxelManagerAttribute), typeof(VoxelPaletteAttribute), typeof(VoxelStructureAttributes)];
        Assert.Equal(expected, types.Select(t =>
        {
            // The result is used without a null check, so a type that lacks the attribute fails
            // the test with an exception.
            var a = (CreateAssetAttribute)Attribute.GetCustomAttribute(t, typeof(CreateAssetAttribute))!;
            return (a.MenuPath, a.DefaultFileName);
        }));
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Fixtures;

/// <summary>
/// A temporary content folder with a voxel manager of three types (stone, red, green in atlas cells
/// (1, 0) to (3, 0)), its atlas texture and material, and helpers for a small coloured PLY house and
/// a scene that shows an imported structure. The desktop tests compile this file too.
/// </summary>
internal sealed class StructureContent : IDisposable
{
    public const string ManagerPath = "voxel/Manager.json";
    public const string MaterialPath = "materials/Voxels.json";
    public const string StructurePath = "structures/House.json";

    public static readonly Color Stone = Color.FromBytes(128, 128, 128);

    public StructureContent()
    {
        Root = Directory.CreateTempSubdirectory("pf-authoring-").FullName;
        Store = NewStore();
        Color[] colours = new[] { Stone, Color.Red, Color.Green };
        var atlas = new Texture2D(16, 16) { Name = "Atlas" };
        var voxel = new VoxelAttributes?[colours.Length + 1];
        for (int k = 1; k <= colours.Length; k++)
        {
            atlas.SetPixel(k, 0, colours[k - 1]);
            voxel[k] = new VoxelAttributes { atlasX = (byte)k, atlasY = 0, color = colours[k - 1] };
            Store.Add(voxel[k]!, $"voxel/Type {k}.json");
        }
        atlas.Apply();
        Directory.CreateDirectory(Path.Combine(Root, "textures"));
        File.WriteAllBytes(Path.Combine(Root, "textures", "Atlas.png"), atlas.EncodeToPng());
        Store.SetPath(atlas, "textures/Atlas.png");
        Material = new Material { Name = "Voxels", MainTexture = atlas };
        Store.SaveResource(Material, MaterialPath);
        Manager = new VoxelManagerAttribute { atlasSize = 16, voxel = voxel, atlasMaterial = Material };
        Store.Add(Manager, ManagerPath);
    }

    public string Root { get; }

    public AssetStore Store { get; }

    public Material Material { get; }

    public VoxelManagerAttribute Manager { get; }

    public AssetStore NewStore()
    {
        var types = new TypeRegistry();
        types.Register(typeof(VoxelObject).Assembly);
        return new AssetStore(Root, types);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>
    /// A 16 × 16 × 12 house as PLY text: a stone floor, red walls, a green roof and, in one wall, a
    /// blue window whose colour no voxel type has. Returns the text and the counts per colour.
    /// </summary>
    public static string HousePly(out int points, out int blue)
    {
        var lines = new StringBuilder();
        points = blue = 0;
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                for (int z = 0; z < 12; z++)
                {
                    bool edge = x == 0 || x == 15 || y == 0 || y == 15;
                    string? rgb = z == 0 ? "128 128 128"
                        : z < 10 && edge ? (x == 0 && y is >= 6 and <= 9 && z is >= 4 and <= 6 ? "0 0 255" : "255 0 0")
                        : z == 10 || (z == 11 && x is >= 2 and <= 13 && y is >= 2 and <= 13) ? "0 255.0 0"
                        : null;
                    if (rgb is null)
                    {
                        continue;
                    }
                    points++;
                    blue += rgb == "0 0 255" ? 1 : 0;
                    lines.Append(CultureInfo.InvariantCulture, $"{x} {y} {z} {rgb}\r\n");
                }
            }
        }
        return $"ply\r\nformat ascii 1.0\r\ncomment made for the import test\r\nelement vertex {points}\r\nproperty int x\r\nproperty int y\r\nproperty int z\r\nproperty uchar red\r\nproperty uchar green\r\nproperty uchar blue\r\nend_header\r\n{lines}";
    }

    /// <summary>
    /// Saves a scene "PLY House" that shows the structure at <see cref="StructurePath"/>: a camera
    /// in front of it, a light, the voxel world and a voxel writer that loads the structure in its
    /// first frame (structures otherwise load when a tool first touches them).
    /// </summary>
    public void SaveHouseScene()
    {
        var world = new World(1);
        world.Log.ConsoleEnabled = false;
        SceneManager scenes = world.GetSystem<SceneManager>();
        AssetStore store = NewStore();
        scenes.Configure(store);
        SceneObject cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(1.6f, 1.4f, -0.9f);
        cam.Transform.LookAt(new Vector3(0.5f, 0.35f, 0.5f));
        Camera camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1f);
        SceneObject sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.2f;

        VoxelObjectBuilder.CreateVoxelWorld(world, store.Load<VoxelManagerAttribute>(ManagerPath));
        VoxelObject v = VoxelObjectBuilder.Create(world, store.Load<VoxelStructureAttributes>(StructurePath), "House",
            material: store.Load<Material>(MaterialPath));
        world.CreateObject("Loader").AddComponent<VoxelWriter>(w =>
        {
            w.forcedInitVoxelObject = true;
            w.scr_VoxelObject = [v];
        });
        scenes.SaveScene("PLY House");
    }
}

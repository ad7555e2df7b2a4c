using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Lidar;

/// <summary>
/// A scanning ground built in code: the player's proving ground with a street of voxel houses, a
/// tower and an arch added, the scanner in the player's hand, the LIDAR mode switch, the colour
/// picker on the LIDAR canvas, and a fixed spot emitter that lights up one house by itself.
/// F (held) scans, L switches the mode, 1 to 3 choose the pattern (forward shot, square sweep,
/// spotlight), 4 to 6 the colour rule (light colour, what was hit, random), F9 writes the points
/// to a PLY file.
/// </summary>
public static class LidarTestScene
{
    public const string Name = "LIDAR Test";

    public static void Build(World world)
    {
        // First run: a green point colour, so that the first scan shows.
        SceneObject prefs = world.CreateObject("Stored Keys");
        prefs.SetActive(false);
        prefs.AddComponent<StoredKeysLoader>().key =
        [
            new StoredKey { name = StoredKeys.PointsColorR, keyType = KeyType.Float, value = "0.4" },
            new StoredKey { name = StoredKeys.PointsColorG, keyType = KeyType.Float, value = "1" },
            new StoredKey { name = StoredKeys.PointsColorB, keyType = KeyType.Float, value = "0.6" },
        ];
        prefs.SetActive(true);

        PlayerTestScene.Build(world);
        // The world is dark outside LIDAR mode: no sun, little ambient light, and the points stay hidden.
        world.Find("Sun")?.GetComponent<Light>()?.Enabled = false;
        world.GetSystem<RenderScene>().Ambient = new Color(0.05f, 0.05f, 0.07f, 1f);
        BuildStreet(world);

        LIDARPointsController points = LidarBuilder.Points(world, out SceneObject line);

        SceneObject eye = world.Find("Main Camera") ?? throw new InvalidOperationException("LIDAR: the proving ground has no 'Main Camera'.");
        Player player = eye.GetComponentInParent<Player>()!;
        LIDARGun gun = LidarBuilder.Gun(world, eye, ScanTone(), points, line, 0.05f, inactive: true);
        gun.scr_Player = player;
        SceneObject canvas = BuildCanvas(world, gun);

        SceneObject mode = world.CreateObject("LIDAR Mode");
        mode.SetActive(false);
        ToggleLIDARMode toggle = mode.AddComponent<ToggleLIDARMode>();
        Camera camera = eye.GetComponent<Camera>()!;
        camera.CullingMask &= ~ToggleLIDARMode.LidarCullingMask;
        toggle.mainCamera = camera;
        toggle.LIDARCanvas = canvas;
        toggle.LIDARGunObject = gun.SceneObject;
        mode.AddComponent<DemoKeys>().gun = gun;
        mode.SetActive(true);

        LidarBuilder.Spot(world, "LIDAR Spot", null, new Vector3(8f, 2.6f, 10f), new Vector3(12.5f, 0.8f, 20f), new Vector2(70f, 40f), points);
    }

    private static void BuildStreet(World world)
    {
        SceneObject voxelWorld = world.CreateObject(VoxelObject.VoxelWorldName);
        voxelWorld.SetActive(false);
        VoxelObjectsController controller = voxelWorld.AddComponent<VoxelObjectsController>();
        controller.enableThreding = false;
        var voxel = new VoxelAttributes?[4];
        for (int k = 1; k <= 3; k++)
        {
            voxel[k] = new VoxelAttributes { atlasX = (byte)k, atlasY = 0, Name = "Stone " + k };
        }
        var material = new Material { Name = "Voxel stone", Color = new Color(0.55f, 0.52f, 0.5f, 1f) };
        controller.voxelManager = new VoxelManagerAttribute { atlasSize = 32, voxel = voxel, atlasMaterial = material, Name = "Street voxels" };
        voxelWorld.SetActive(true);

        var rng = new Random(11);
        House(world, material, "House A", new Vector3(-9f, 0f, 14f), new Int3(64, 40, 56), rng);
        House(world, material, "House B", new Vector3(10f, 0f, 18f), new Int3(72, 48, 64), rng);
        House(world, material, "House C", new Vector3(-10f, 0f, 26f), new Int3(56, 36, 48), rng);
        Voxels(world, material, "Tower", new Vector3(2f, 0f, 30f), Shape(new Int3(24, 120, 24), rng, static (p, s) =>
            p.X < 2 || p.Z < 2 || p.X >= s.X - 2 || p.Z >= s.Z - 2 || p.Y % 24 < 2));
        Voxels(world, material, "Arch", new Vector3(-2f, 0f, 9f), Shape(new Int3(64, 48, 8), rng, static (p, s) =>
        {
            float dx = (p.X - s.X / 2f) / (s.X / 2f - 6f), dy = p.Y / (s.Y - 8f);
            return dx * dx + dy * dy > 1f;
        }));
    }

    private static void House(World world, Material material, string name, Vector3 at, Int3 size, Random rng) =>
        Voxels(world, material, name, at, Shape(size, rng, static (p, s) =>
        {
            bool shell = p.X < 3 || p.Z < 3 || p.Y >= s.Y - 3 || p.X >= s.X - 3 || p.Z >= s.Z - 3;
            bool door = p.Z < 3 && Math.Abs(p.X - s.X / 2) < 6 && p.Y < 30;
            bool window = (p.X < 3 || p.X >= s.X - 3) && p.Y is >= 14 and < 28 && p.Z % 20 is >= 6 and < 14;
            return shell && !door && !window;
        }));

    private static VoxelStructureAttributes Shape(Int3 size, Random rng, Func<Int3, Int3, bool> solid)
    {
        var s = new VoxelStructureAttributes { structureBounds = size, Name = "Shape" };
        for (int x = 0; x < size.X; x++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    var p = new Int3(x, y, z);
                    if (solid(p, size) && rng.NextDouble() > 0.02)
                    {
                        s.VoxelStructParts.Add(new VoxelStructPart(p, 1 + rng.Next(3)));
                    }
                }
            }
        }
        return s;
    }

    private static void Voxels(World world, Material material, string name, Vector3 at, VoxelStructureAttributes structure)
    {
        VoxelObjectBuilder.Create(world, structure, name, at, material: material, init: true);
    }

    /// <summary>A soft buzz: a 220 Hz tone with a faint octave, a second long so that the loop is seamless.</summary>
    private static AudioClip ScanTone()
    {
        const int rate = 22050;
        float[] samples = new float[rate];
        for (int i = 0; i < rate; i++)
        {
            float t = i / (float)rate;
            samples[i] = 0.25f * MathF.Sin(MathF.Tau * 220f * t) + 0.08f * MathF.Sin(MathF.Tau * 440f * t);
        }
        return new AudioClip("LIDAR scan", samples, 1, rate);
    }

    private static SceneObject BuildCanvas(World world, LIDARGun gun)
    {
        SceneObject canvas = world.CreateObject("LIDAR Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>();
        LidarBuilder.ColorPicker(world, canvas, gun, -60f);
        LidarBuilder.Help(world, canvas, "F scan   L mode   1 shot  2 sweep  3 spray   4 light  5 surface  6 random colour   F9 save points", -40f, 1500f);
        LidarBuilder.BudgetLabel(world, canvas, gun.scr_LIDARPointsController!, -90f);
        return canvas;
    }

    /// <summary>Number keys that stand in for the settings screen's two choice fields of the scanner.</summary>
    private sealed class DemoKeys : Behaviour
    {
        public LIDARGun? gun;

        private static readonly Key[] Keys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6];

        protected override void OnFrame()
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                if (World.Input.GetKeyDown(Keys[i]))
                {
                    gun!.SetOption(i / 3, i % 3);
                }
            }
        }
    }
}

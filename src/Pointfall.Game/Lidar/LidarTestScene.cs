using System.Numerics;
using Pointfall.Game.Player;
using Pointfall.Game.Settings;
using PlayerController = Pointfall.Game.Player.Player;
using Pointfall.Game.Voxel;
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

        SceneObject pointsObject = world.CreateObject("LIDAR Points");
        LIDARPointsController points = pointsObject.AddComponent<LIDARPointsController>();
        points.pointsMaterial = LIDARPointsController.CreatePointsMaterial();

        SceneObject line = world.CreateObject("Line Ray", pointsObject);
        line.Layer = LIDARPointsController.PointsLayer;
        LineRenderer lr = line.AddComponent<LineRenderer>();
        lr.StartWidth = 0.004f;
        lr.EndWidth = 0.002f;
        line.SetActive(false);

        SceneObject eye = world.Find("Main Camera") ?? throw new InvalidOperationException("LIDAR: the proving ground has no 'Main Camera'.");
        PlayerController player = eye.GetComponentInParent<PlayerController>()!;
        LIDARGun gun = BuildGun(world, eye, points, player, line);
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

        SceneObject emitter = world.CreateObject("LIDAR Spot");
        emitter.Transform.Position = new Vector3(8f, 2.6f, 10f);
        emitter.Transform.LookAt(new Vector3(12.5f, 0.8f, 20f));
        LIDARLight spot = emitter.AddComponent<LIDARLight>();
        spot.scr_LIDARPointsController = points;
        spot.pointsCount = 48;
        spot.areaSize = new Vector2(70f, 40f);
        spot.pointsGroupSize = 384;
        spot.lightColor = new Color(0.35f, 0.9f, 1f, 1f);
        spot.chosePointColorMode = LIDARLight.PointColorMode.HitMaterialColor;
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
        SceneObject o = world.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        VoxelObject v = o.AddComponent<VoxelObject>();
        v.voxelStructureAttribute = structure;
        o.GetComponent<MeshRenderer>()!.Material = material;
        o.SetActive(true);
        v.Init();
    }

    private static LIDARGun BuildGun(World world, SceneObject eye, LIDARPointsController points, PlayerController player, SceneObject line)
    {
        SceneObject o = world.CreateObject("LIDAR Gun", eye);
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(0.12f, -0.1f, 0.2f);
        Light light = o.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(0.8f, 0.9f, 1f, 1f);
        light.Range = 6f;
        light.SpotAngle = 50f;
        light.Enabled = false;
        AudioSource audio = o.AddComponent<AudioSource>();
        audio.Clip = ScanTone();
        audio.Loop = true;
        audio.Volume = 0.35f;

        LIDARGun gun = o.AddComponent<LIDARGun>();
        gun.scr_LIDARPointsController = points;
        gun.scr_Player = player;
        gun.target = o.Transform;
        gun.light = light;
        gun.audio = audio;
        gun.lineRay = line;
        gun.rayLifeTime = 0.05f;
        gun.lightColor = new Color(0.4f, 1f, 0.6f, 1f);
        return gun;
    }

    /// <summary>A soft buzz: a 220 Hz tone with a faint octave, a second long so that the loop is seamless.</summary>
    private static AudioClip ScanTone()
    {
        const int rate = 22050;
        var samples = new float[rate];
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
        var picker = canvas.AddComponent<LIADRColorPicker>();
        picker.scr_LIDARGun = gun;

        string[] names = ["Red", "Green", "Blue"];
        string[] hooks = [nameof(LIADRColorPicker.UpdateColorR), nameof(LIADRColorPicker.UpdateColorG), nameof(LIADRColorPicker.UpdateColorB)];
        Color[] fills = [new(1f, 0.3f, 0.3f, 1f), new(0.3f, 1f, 0.4f, 1f), new(0.35f, 0.5f, 1f, 1f)];
        var sliders = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            SceneObject s = Element(world, canvas, "Slider " + names[i], new Vector2(1f, 1f), new Vector2(-260f, -60f - 50f * i), new Vector2(340f, 34f));
            sliders[i] = s.AddComponent<Slider>();
            sliders[i].FillColor = fills[i];
            sliders[i].ValueChangedCalls.Add(new UiCall(picker, hooks[i]));
        }
        picker.sliderR = sliders[0];
        picker.sliderG = sliders[1];
        picker.sliderB = sliders[2];
        picker.colorImage = Element(world, canvas, "Point Colour", new Vector2(1f, 1f), new Vector2(-50f, -110f), new Vector2(60f, 140f))
            .AddComponent<Image>();

        SceneObject help = Element(world, canvas, "LIDAR Help", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1500f, 40f));
        Text text = help.AddComponent<Text>();
        text.Value = "F scan   L mode   1 shot  2 sweep  3 spray   4 light  5 surface  6 random colour   F9 save points";
        text.FontSize = 26f;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = new Color(0.6f, 1f, 0.7f, 0.7f);
        return canvas;
    }

    private static SceneObject Element(World world, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Set(anchor, anchor, position, size);
        return o;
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

using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Game.Settings;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using static Pointfall.Game.Player.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>The scanner in the player's hand, the point clouds, the LIDAR mode and its canvas, fixed emitters.</summary>
public static partial class GameScene
{
    /// <summary>How long a scan ray's line stays drawn: long enough to see the sweep, short enough not to clutter it.</summary>
    public const float RayLifeTime = 0.05f;

    /// <summary>Rows per physics step of the square sweep: a whole sweep takes two seconds.</summary>
    public const float ScanSpeed = 3f;

    /// <summary>Rays each side of the middle of a sweep row: 256 a row, some 12,000 points a sweep in the open.</summary>
    public const int ScanStepCount = 128;

    private static void BuildLidar(World world, Parts parts)
    {
        SceneObject pointsObject = world.CreateObject("LIDAR Points");
        LIDARPointsController points = pointsObject.AddComponent<LIDARPointsController>();
        points.pointsMaterial = LIDARPointsController.CreatePointsMaterial(points.DotWidth);
        parts.Points = points;

        SceneObject line = world.CreateObject("Line Ray", pointsObject);
        line.Layer = LIDARPointsController.PointsLayer;
        LineRenderer lr = line.AddComponent<LineRenderer>();
        lr.StartWidth = 0.004f;
        lr.EndWidth = 0.002f;
        line.SetActive(false);

        SceneObject o = world.CreateObject("LIDAR Gun", parts.Camera);
        o.Transform.LocalPosition = new Vector3(0.12f, -0.1f, 0.2f);
        Light light = o.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(0.8f, 0.9f, 1f, 1f);
        light.Range = 6f;
        light.SpotAngle = 50f;
        light.Enabled = false;
        AudioSource audio = o.AddComponent<AudioSource>();
        audio.Clip = parts.Content.ScannerHum;
        audio.Loop = true;
        audio.Volume = 0.35f;
        LIDARGun gun = o.AddComponent<LIDARGun>();
        gun.scr_VoxelWorld = parts.Controller;
        gun.scr_LIDARPointsController = points;
        gun.scr_Player = parts.Player;
        gun.scr_PlayerCamera = parts.Look;
        gun.target = o.Transform;
        gun.light = light;
        gun.audio = audio;
        gun.lineRay = line;
        gun.rayLifeTime = RayLifeTime;
        gun.scanSpeed = ScanSpeed;
        gun.scanStepCount = ScanStepCount;
        gun.lightColor = new Color(0.4f, 1f, 0.6f, 1f);
        gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor;
        parts.Gun = gun;

        SceneObject canvas = BuildLidarCanvas(world, gun);

        SceneObject mode = world.CreateObject("LIDAR Mode");
        ToggleLIDARMode toggle = mode.AddComponent<ToggleLIDARMode>();
        toggle.mainCamera = parts.Camera.GetComponent<Camera>();
        toggle.LIDARCanvas = canvas;
        toggle.LIDARGunObject = o;
        parts.Mode = toggle;

        Button modeButton = RoundButton(world, parts.Canvas, "LIDAR Button", "LIDAR", ButtonSlot(2, 0), ScanButton);
        modeButton.ClickCalls.Add(new UiCall(toggle, nameof(ToggleLIDARMode.ToggleMode)));

        BuildLidarLights(world, points);
    }

    private static SceneObject BuildLidarCanvas(World world, LIDARGun gun)
    {
        SceneObject canvas = world.CreateObject("LIDAR Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 1;
        LIADRColorPicker picker = canvas.AddComponent<LIADRColorPicker>();
        picker.scr_LIDARGun = gun;

        string[] names = ["Red", "Green", "Blue"];
        string[] hooks = [nameof(LIADRColorPicker.UpdateColorR), nameof(LIADRColorPicker.UpdateColorG), nameof(LIADRColorPicker.UpdateColorB)];
        Color[] fills = [new(1f, 0.3f, 0.3f, 1f), new(0.3f, 1f, 0.4f, 1f), new(0.35f, 0.5f, 1f, 1f)];
        var sliders = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            SceneObject s = Element(world, canvas, "Slider " + names[i], new Vector2(1f, 1f), new Vector2(-260f, -170f - 50f * i), new Vector2(340f, 34f));
            sliders[i] = s.AddComponent<Slider>();
            sliders[i].FillColor = fills[i];
            sliders[i].ValueChangedCalls.Add(new UiCall(picker, hooks[i]));
        }
        picker.sliderR = sliders[0];
        picker.sliderG = sliders[1];
        picker.sliderB = sliders[2];
        picker.colorImage = Element(world, canvas, "Point Colour", new Vector2(1f, 1f), new Vector2(-50f, -220f), new Vector2(60f, 140f))
            .AddComponent<Image>();

        // Held to scan: press starts the sweep, release stops it.
        SceneObject scan = Element(world, canvas, "Scan Button", new Vector2(1f, 0f), ButtonSlot(2, 1), new Vector2(150f, 150f));
        scan.AddComponent<Image>().Color = ScanButton;
        Label(world, scan, "Scan", 30f, TextAlignment.MiddleCenter);
        Button button = scan.AddComponent<Button>();
        button.PressCalls.Add(UiCall.WithBool(gun, nameof(LIDARGun.OnShooting), true));
        button.ReleaseCalls.Add(UiCall.WithBool(gun, nameof(LIDARGun.OnShooting), false));

        SceneObject help = Element(world, canvas, "LIDAR Help", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(1200f, 40f));
        Text text = help.AddComponent<Text>();
        text.Value = "LIDAR mode: hold F (or Scan) to sweep the dark; L returns to the lit view";
        text.FontSize = 26f;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = new Color(0.6f, 1f, 0.7f, 0.7f);
        return canvas;
    }

    /// <summary>Two fixed emitters that reveal a room and the tower without the player scanning them.</summary>
    private static void BuildLidarLights(World world, LIDARPointsController points)
    {
        SceneObject lights = world.CreateObject("LIDAR Lights");
        SceneObject room = world.CreateObject("LIDAR Lamp Rooms", lights);
        room.Transform.Position = new Vector3(-19.5f, 2.6f, 9f);
        LIDARLight lamp = room.AddComponent<LIDARLight>();
        lamp.scr_LIDARPointsController = points;
        lamp.lightType = LIDARLight.LightType.Point;
        lamp.lightLength = 8f;
        lamp.pointsCount = 64;
        lamp.pointsGroupSize = 512;
        lamp.lightColor = new Color(1f, 0.7f, 0.35f, 1f);
        lamp.chosePointColorMode = LIDARLight.PointColorMode.LightColor;

        SceneObject spot = world.CreateObject("LIDAR Spot Tower", lights);
        spot.Transform.Position = new Vector3(-2f, 3.5f, 27f);
        spot.Transform.LookAt(TowerCorner + new Vector3(0.75f, 2.5f, 0.75f));
        LIDARLight s = spot.AddComponent<LIDARLight>();
        s.scr_LIDARPointsController = points;
        s.pointsCount = 48;
        s.areaSize = new Vector2(60f, 40f);
        s.pointsGroupSize = 384;
        s.lightColor = new Color(0.35f, 0.9f, 1f, 1f);
        s.chosePointColorMode = LIDARLight.PointColorMode.HitMaterialColor;
    }
}

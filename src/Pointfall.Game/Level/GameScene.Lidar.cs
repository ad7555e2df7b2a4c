using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using static Pointfall.Game.Players.PlayerHud;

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
        LIDARPointsController points = LidarBuilder.Points(world, out SceneObject line);
        parts.Points = points;

        LIDARGun gun = LidarBuilder.Gun(world, parts.Camera, parts.Content.ScannerHum, points, line, RayLifeTime);
        gun.scr_VoxelWorld = parts.Controller;
        gun.scr_Player = parts.Player;
        gun.scr_PlayerCamera = parts.Look;
        gun.scanSpeed = ScanSpeed;
        gun.scanStepCount = ScanStepCount;
        gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor;
        parts.Gun = gun;

        SceneObject canvas = BuildLidarCanvas(world, gun);
        LidarBuilder.BudgetLabel(world, canvas, points, -120f);

        SceneObject mode = world.CreateObject("LIDAR Mode");
        ToggleLIDARMode toggle = mode.AddComponent<ToggleLIDARMode>();
        toggle.mainCamera = parts.Camera.GetComponent<Camera>();
        toggle.LIDARCanvas = canvas;
        toggle.LIDARGunObject = gun.SceneObject;
        parts.Mode = toggle;
        LidarViewSettings view = mode.AddComponent<LidarViewSettings>();
        view.scr_ToggleLIDARMode = toggle;
        view.scr_LIDARPointsController = points;

        Button modeButton = RoundButton(world, parts.Canvas, "LIDAR Button", "LIDAR", ButtonSlot(2, 0), ScanButton);
        modeButton.ClickCalls.Add(new UiCall(toggle, nameof(ToggleLIDARMode.ToggleMode)));

        BuildLidarLights(world, points);
    }

    private static SceneObject BuildLidarCanvas(World world, LIDARGun gun)
    {
        SceneObject canvas = world.CreateObject("LIDAR Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 1;

        // Held to scan: press starts the sweep, release stops it.
        SceneObject scan = Element(world, canvas, "Scan Button", new Vector2(1f, 0f), ButtonSlot(2, 1), new Vector2(150f, 150f));
        scan.AddComponent<Image>().Color = ScanButton;
        Label(world, scan, "Scan", 30f, TextAlignment.MiddleCenter);
        Button button = scan.AddComponent<Button>();
        button.PressCalls.Add(UiCall.WithBool(gun, nameof(LIDARGun.OnShooting), true));
        button.ReleaseCalls.Add(UiCall.WithBool(gun, nameof(LIDARGun.OnShooting), false));

        LidarBuilder.Help(world, canvas, "LIDAR mode: hold F (or Scan) to sweep the dark; L returns to the lit view", -80f, 1200f);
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

        LidarBuilder.Spot(world, "LIDAR Spot Tower", lights, new Vector3(-2f, 3.5f, 27f), TowerCorner + new Vector3(0.75f, 2.5f, 0.75f),
            new Vector2(60f, 40f), points);
    }
}

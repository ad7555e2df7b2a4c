using System.Numerics;
using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using static Pointfall.Game.Player.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>The voxel gun and the hammer in the player's hand, their aiming marks and their buttons.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The gun's push on what it breaks out: a shot into a house wall frees some 25 kg, which
    /// leaves at about 2.5 m/s and lands a metre or two away.
    /// </summary>
    public const float GunForce = 4000f;

    private static void BuildTools(World world, Parts parts)
    {
        SceneObject laser = world.CreateObject("Laser Line");
        LineRenderer line = laser.AddComponent<LineRenderer>();
        line.StartWidth = 0.004f;
        line.EndWidth = 0.004f;
        laser.SetActive(false);

        VoxelGun gun = world.CreateObject("Voxel Gun", parts.Camera).AddComponent<VoxelGun>();
        gun.Transform.LocalPosition = new Vector3(0.15f, -0.12f, 0.1f);
        gun.scr_VoxelObjectsController = parts.Controller;
        gun.palette = [parts.Content.Palette];
        gun.hitPointPos = Marker(world, "Gun Marker", new Color(1f, 0.2f, 0.15f, 1f), 0.06f);
        gun.lineRay = laser;
        gun.drawLaser = true;
        gun.shootForce = GunForce;

        Button gunButton = RoundButton(world, parts.Canvas, "Gun Button", "Gun", ButtonSlot(0, 2), ToolButton);
        gunButton.PressCalls.Add(new UiCall(gun, nameof(VoxelGun.OnShot)));
        Button hammerButton = RoundButton(world, parts.Canvas, "Hammer Button", "Hammer", ButtonSlot(1, 2), ToolButton);
        // The hammer moves the mask's right edge while it is blocked after a strike.
        SceneObject mask = world.CreateObject("Hammer Mask", hammerButton.SceneObject);
        RectTransform maskRect = mask.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image fill = mask.AddComponent<Image>();
        fill.Color = new Color(1f, 0.6f, 0.15f, 0.55f);
        fill.AcceptsTouches = false;

        VoxelHammer hammer = world.CreateObject("Voxel Hammer", parts.Camera).AddComponent<VoxelHammer>();
        hammer.scr_VoxelObjectsController = parts.Controller;
        hammer.palette = [parts.Content.Palette];
        hammer.hitPointPos = Marker(world, "Hammer Marker", new Color(1f, 0.85f, 0.3f, 1f), 0.1f);
        hammer.buttonMask = maskRect;
        hammerButton.PressCalls.Add(new UiCall(hammer, nameof(VoxelHammer.OnShot)));

        DesktopToolInput input = parts.Player.SceneObject.AddComponent<DesktopToolInput>();
        input.voxelGun = gun;
        input.voxelHammer = hammer;
        parts.PausedBySettings.Add(input);
    }

    /// <summary>A flat unlit square that a tool lays on the surface it points at; parked below the level until then.</summary>
    private static Transform Marker(World world, string name, Color color, float size)
    {
        SceneObject o = world.CreateObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(size, 0.004f, size));
        o.AddComponent<MeshRenderer>().Material = new Material { Name = name, Color = color, Unlit = true };
        o.Transform.Position = new Vector3(0f, -10f, 0f);
        return o.Transform;
    }
}

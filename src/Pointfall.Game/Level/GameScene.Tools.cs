using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using static Pointfall.Game.Players.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>The voxel gun and the hammer in the player's hand, their aiming marks and their buttons.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The gun's push, on what it breaks out and (as the blast's limit) on the bodies around it. A
    /// shot into a house wall frees some 50 kg, which leaves at about 5 m/s; the blast moves a
    /// 190 kg crate hit 2 m away at about 1.4 m/s and turns it.
    /// </summary>
    public const float GunForce = 16000f;

    /// <summary>Bodies within this many metres of the gun feel the blast: a crate or a cut wall a few steps away.</summary>
    public const int GunBlastRadius = 4;

    /// <summary>Half extent and radius of the gun's brush in cells: a hole some 60 cm wide that goes through a 25 cm wall.</summary>
    public const int GunBrush = 5;

    private static void BuildTools(World world, Parts parts)
    {
        SceneObject laser = world.CreateObject("Laser Line");
        LineRenderer line = laser.AddComponent<LineRenderer>();
        line.StartWidth = 0.004f;
        line.EndWidth = 0.004f;
        laser.SetActive(false);

        VoxelGun gun = world.CreateObject("Voxel Gun", parts.Camera).AddComponent<VoxelGun>();
        gun.Transform.LocalPosition = ToolVisuals.Muzzle;
        gun.scr_VoxelObjectsController = parts.Controller;
        gun.palette = [parts.Content.Palette];
        gun.hitPointPos = ToolVisuals.GunMarker(world);
        gun.eye = parts.Camera.Transform;
        gun.lineRay = laser;
        gun.drawLaser = true;
        gun.shootForce = GunForce;
        gun.explosionRadius = GunBlastRadius;
        gun.brushBounds = new Int3(GunBrush, GunBrush, GunBrush);
        gun.brushRadius = GunBrush;

        ToolVisuals.Crosshair(world, parts.Canvas, gun);

        Button gunButton = RoundButton(world, parts.Canvas, "Gun Button", "Gun", ButtonSlot(0, 2), ToolButton);
        gunButton.PressCalls.Add(new UiCall(gun, nameof(VoxelGun.OnShot)));
        Button hammerButton = RoundButton(world, parts.Canvas, "Hammer Button", "Hammer", ButtonSlot(1, 2), ToolButton);
        RectTransform maskRect = ToolVisuals.HammerMask(world, hammerButton.SceneObject);

        VoxelHammer hammer = world.CreateObject("Voxel Hammer", parts.Camera).AddComponent<VoxelHammer>();
        hammer.scr_VoxelObjectsController = parts.Controller;
        hammer.palette = [parts.Content.Palette];
        hammer.hitPointPos = ToolVisuals.HammerMarker(world);
        hammer.eye = parts.Camera.Transform;
        hammer.buttonMask = maskRect;
        hammerButton.PressCalls.Add(new UiCall(hammer, nameof(VoxelHammer.OnShot)));

        ToolInput input = parts.Player.SceneObject.AddComponent<ToolInput>();
        input.voxelGun = gun;
        input.voxelHammer = hammer;
        parts.PausedBySettings.Add(input);
    }
}

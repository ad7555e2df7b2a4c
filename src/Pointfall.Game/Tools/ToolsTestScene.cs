using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using static Pointfall.Game.Players.PlayerHud;

namespace Pointfall.Game.Tools;

/// <summary>
/// A breaking ground built in code: the player's proving ground, turned to face −z, with a low
/// voxel wall (8 m × 0.5 m × 0.19 m) within the hammer's reach and a big one (128 × 64 × 8 voxels)
/// farther off, the voxel gun (with its laser and a wider brush that punches through the low wall)
/// and the hammer in the player's hand, an aiming marker for each, and their on-screen buttons, the
/// hammer's with the mask that fills up while it is blocked. The view starts tilted down at the low
/// wall, so that what the gun breaks out is seen flying back out of its hole and falling.
/// </summary>
public static class ToolsTestScene
{
    public const string Name = "Tools Test";

    /// <summary>Distance from the start to the low wall's face, metres: within the hammer's reach at the starting tilt.</summary>
    public const float WallDistance = 1.8f;

    /// <summary>Downward tilt of the view at the start, degrees.</summary>
    public const float StartTilt = 32f;

    public static void Build(World world)
    {
        PlayerTestScene.Build(world);
        VoxelObjectsController controller = BuildVoxels(world);
        SceneObject eye = world.Find("Main Camera") ?? throw new InvalidOperationException("TOOLS: the proving ground has no 'Main Camera'.");
        Player player = eye.GetComponentInParent<Player>()!;
        player.Transform.RotateLocal(Vector3.UnitY, 180f);
        // The look computation's drag: upward screen motion tilts down, sens.X degrees per pixel.
        PlayerCamera look = world.FindComponent<PlayerCamera>()!;
        look.Drag(new Vector2(0f, -StartTilt / look.sens.X));
        player.printConsole("Left button: gun   E or right button: hammer");

        VoxelGun gun = world.CreateObject("Voxel Gun", eye).AddComponent<VoxelGun>(g =>
        {
            g.scr_VoxelObjectsController = controller;
            g.hitPointPos = ToolVisuals.GunMarker(world);
            g.eye = eye.Transform;
            g.lineRay = LaserTemplate(world);
            g.drawLaser = true;
            // A brush of radius 5 voxels reaches through the low wall; its part (some 60 kg) leaves at about 3 m/s.
            g.brushBounds = new Int3(5, 5, 5);
            g.brushRadius = 5;
            g.shootForce = 12000f;
        });
        gun.Transform.LocalPosition = ToolVisuals.Muzzle;

        SceneObject canvas = world.CreateObject("Tool Buttons");
        canvas.AddComponent<Canvas>().SortOrder = 1;
        ButtonAt(world, canvas, "Gun", new Vector2(-110f, 560f), gun.OnShot, out _);
        VoxelHammer? hammer = null;
        ButtonAt(world, canvas, "Hammer", new Vector2(-110f, 730f), () => hammer?.OnShot(), out RectTransform? mask);
        hammer = world.CreateObject("Voxel Hammer", eye).AddComponent<VoxelHammer>(h =>
        {
            h.scr_VoxelObjectsController = controller;
            h.hitPointPos = ToolVisuals.HammerMarker(world);
            h.eye = eye.Transform;
            h.buttonMask = mask;
        });

        ToolVisuals.Crosshair(world, canvas, gun);

        Text text = Element(world, canvas, "Tool Help", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(1400f, 40f)).AddComponent<Text>();
        text.Value = "left button: voxel gun   right button or E: hammer (reach 2.2 m)   Tab frees the mouse for the buttons";
        text.FontSize = 26f;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = new Color(1f, 0.9f, 0.6f, 0.7f);

        world.CreateObject("Tool Input").AddComponent<ToolInput>(i =>
        {
            i.voxelGun = gun;
            i.voxelHammer = hammer;
        });
    }

    private static VoxelObjectsController BuildVoxels(World world)
    {
        SceneObject voxelWorld = world.CreateObject(VoxelObject.VoxelWorldName);
        voxelWorld.SetActive(false);
        VoxelObjectsController controller = voxelWorld.AddComponent<VoxelObjectsController>();
        controller.enableThreding = true;
        var atlas = new Texture2D(4, 4) { Name = "Brick atlas" };
        Color[] shades = [new(0.5f, 0.5f, 0.5f, 1f), new(0.62f, 0.36f, 0.26f, 1f), new(0.7f, 0.45f, 0.3f, 1f), new(0.55f, 0.3f, 0.22f, 1f)];
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 4; y++)
            {
                atlas.SetPixel(x, y, shades[x]);
            }
        }
        atlas.Apply();
        var voxel = new VoxelAttributes?[4];
        for (int k = 1; k <= 3; k++)
        {
            voxel[k] = new VoxelAttributes { atlasX = (byte)k, atlasY = 0, Name = "Brick " + k };
        }
        var material = new Material { Name = "Voxel brick", MainTexture = atlas };
        controller.voxelManager = new VoxelManagerAttribute { atlasSize = 4, voxel = voxel, atlasMaterial = material, Name = "Brick voxels" };
        voxelWorld.SetActive(true);

        var rng = new Random(5);
        // Both face +z, towards the start.
        Voxels(world, material, "Low Wall", new Vector3(-4f, 0f, -WallDistance - 0.1875f), new Int3(128, 8, 3), rng);
        Voxels(world, material, "Wall", new Vector3(-4f, 0f, -8.5f), new Int3(128, 64, 8), rng);

        SceneObject lamp = world.CreateObject("Work Lamp");
        lamp.Transform.Position = new Vector3(0.5f, 2.2f, -0.6f);
        Light light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.95f, 0.85f, 1f);
        light.Range = 9f;
        light.Intensity = 1.2f;
        return controller;
    }

    private static void Voxels(World world, Material material, string name, Vector3 at, Int3 size, Random rng)
    {
        var s = new VoxelStructureAttributes { structureBounds = size, Name = name };
        for (int x = 0; x < size.X; x++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    s.VoxelStructParts.Add(new VoxelStructPart(new Int3(x, y, z), 1 + rng.Next(3)));
                }
            }
        }
        // While editing, creation has not run (no controller link yet): the wall loads at its first stroke.
        VoxelObjectBuilder.Create(world, s, name, at, material: material, init: !world.IsEditing);
    }


    private static SceneObject LaserTemplate(World world)
    {
        SceneObject o = world.CreateObject("Laser Line");
        LineRenderer line = o.AddComponent<LineRenderer>();
        line.StartWidth = 0.004f;
        line.EndWidth = 0.004f;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A tool button; with a mask (<paramref name="mask"/>), a fill under the label whose right
    /// edge the hammer moves from 0 to 1 while the button is blocked.
    /// </summary>
    private static void ButtonAt(World world, SceneObject canvas, string label, Vector2 position, Action press, out RectTransform? mask)
    {
        SceneObject b = Element(world, canvas, label, new Vector2(1f, 0f), position, new Vector2(150f, 150f));
        b.AddComponent<Image>().Color = PlayerTestScene.ButtonOn;
        b.AddComponent<Button>().Pressed += press;
        mask = null;
        if (label == "Hammer")
        {
            mask = ToolVisuals.HammerMask(world, b);
        }
        Text text = Element(world, b, label + " Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 150f)).AddComponent<Text>();
        text.Value = label;
        text.FontSize = 30f;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = new Color(0.1f, 0.1f, 0.12f, 1f);
    }
}

using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// A proving ground for the player built in code: a lit floor with pillars, a low slab to crawl
/// under, a ledge to drop from, and the full on-screen control set (joystick, the four action
/// buttons, the look area, stamina, health, hunger and thirst bars, hit screen and message line)
/// with the keyboard, mouse and gamepad mapping beside it. Footsteps, jumps and landings use
/// synthesised clips.
/// </summary>
public static class PlayerTestScene
{
    public const string Name = "Player Test";

    /// <summary>Underside of the low slab: a standing player does not fit, a crouching one does.</summary>
    public const float SlabHeight = 1.0f;

    /// <summary>Where the slab begins along z, ahead of the start.</summary>
    public const float SlabStart = 4f;

    public static readonly Color ButtonOn = new(0.85f, 0.9f, 1f, 0.75f);
    public static readonly Color ButtonOff = new(0.35f, 0.35f, 0.4f, 0.35f);
    public static readonly Color RunOff = new(1f, 0.8f, 0.3f, 0.45f);

    public static void Build(World world)
    {
        world.GetSystem<RenderScene>().Ambient = new Color(0.18f, 0.18f, 0.22f, 1f);
        BuildLevel(world);
        Player player = BuildPlayer(world, new Vector3(0f, 0.05f, 0f));
        BuildControls(world, player);
    }

    private static void BuildLevel(World world)
    {
        Block(world, "Floor", new Vector3(0f, -0.25f, 0f), new Vector3(160f, 0.5f, 160f), new Color(0.32f, 0.33f, 0.36f, 1f));
        // The slab lies on two walls; the gap between them is a crawlway 2 m wide and 4 m deep.
        Block(world, "Slab", new Vector3(0f, SlabHeight + 0.15f, SlabStart + 2f), new Vector3(3.2f, 0.3f, 4f), new Color(0.55f, 0.35f, 0.25f, 1f));
        Block(world, "Slab Wall L", new Vector3(-1.3f, SlabHeight / 2f, SlabStart + 2f), new Vector3(0.6f, SlabHeight, 4f), new Color(0.45f, 0.3f, 0.2f, 1f));
        Block(world, "Slab Wall R", new Vector3(1.3f, SlabHeight / 2f, SlabStart + 2f), new Vector3(0.6f, SlabHeight, 4f), new Color(0.45f, 0.3f, 0.2f, 1f));
        Block(world, "Ledge", new Vector3(-6f, 1.5f, 12f), new Vector3(4f, 3f, 4f), new Color(0.3f, 0.45f, 0.35f, 1f));
        Block(world, "Step", new Vector3(-6f, 0.25f, 9f), new Vector3(2f, 0.5f, 2f), new Color(0.3f, 0.45f, 0.35f, 1f));
        for (int i = 0; i < 16; i++)
        {
            float z = 62f - i * 8f;
            Block(world, $"Pillar {i}", new Vector3(i % 2 == 0 ? 5f : -4f, 1.5f, z), new Vector3(0.6f, 3f, 0.6f),
                world.Random.ColorHsv(0f, 1f, 0.4f, 0.6f, 0.6f, 0.8f));
        }

        SceneObject sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        Light l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 0.9f;

        SceneObject lamp = world.CreateObject("Crawlway Lamp");
        lamp.Transform.Position = new Vector3(0f, 0.6f, SlabStart + 2f);
        Light p = lamp.AddComponent<Light>();
        p.Type = LightType.Point;
        p.Color = new Color(1f, 0.75f, 0.4f, 1f);
        p.Range = 4f;
    }

    private static void Block(World world, string name, Vector3 centre, Vector3 size, Color color)
    {
        SceneObject o = world.CreateObject(name);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(size);
        o.AddComponent<MeshRenderer>().Material = new Material { Name = name, Color = color };
    }

    /// <summary>The player object with its body, sounds, bob and camera; wired up but not yet active.</summary>
    private static Player BuildPlayer(World world, Vector3 position)
    {
        Player player = PlayerBuilder.Body(world, position,
        [
            StepSoundSynth.CreateSet("Concrete", StepSoundSynth.StepSurface.Hard),
            StepSoundSynth.CreateSet("Earth", StepSoundSynth.StepSurface.Soft),
        ], "Concrete", inactive: true);
        PlayerBuilder.Eye(world, player, new Color(0.02f, 0.02f, 0.04f, 1f));
        PlayerBuilder.Tune(player, viscosity: 0f, airControl: 0.3f, gravity: 15f,
            jumpForce: 300f,  // 5 units per second: about 0.8 m high
            fallDelta: 30f);
        return player;
    }

    private static void BuildControls(World world, Player player)
    {
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>();

        PlayerCamera camera = PlayerHud.LookArea(world, canvas, "Look Area", player);
        JoystickController joystick = PlayerHud.Joystick(world, canvas, player,
            UiTextures.Disc("Joystick ring", 128, 0.88f, 0.2f), UiTextures.Disc("Joystick dot", 64, 0f, 1f), ButtonOn, ButtonOff, RunOff);
        Button[] buttons = PlayerHud.ActionButtons(world, canvas, joystick, ButtonOn, RunOff);
        for (int i = 0; i < buttons.Length; i++)
        {
            int id = i;
            buttons[i].Pressed += () => Press(joystick, id);
        }

        PlayerHud.StatusDisplay(world, canvas, player);

        SceneObject help = PlayerHud.Element(world, canvas, "Help", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1400f, 40f));
        Text helpText = help.AddComponent<Text>();
        helpText.Value = "WASD move   mouse look   Space jump   C crouch/stand   Shift run   Ctrl quiet   Tab free mouse";
        helpText.FontSize = 26f;
        helpText.Alignment = TextAlignment.MiddleCenter;
        helpText.Color = new Color(1f, 1f, 1f, 0.6f);

        PlayerInput keys = player.SceneObject.AddComponent<PlayerInput>();
        keys.joystickController = joystick;
        keys.playerCamera = camera;

        player.SceneObject.SetActive(true);
        canvas.SetActive(true);
        player.printConsole("Crouch (C) to get under the slab ahead");
    }

    private static void Press(JoystickController joystick, int id)
    {
        switch (id)
        {
            case JoystickController.UpButtonId:
                joystick.UpButton(1f);
                break;
            case JoystickController.MiddleButtonId:
                joystick.MiddleButton();
                break;
            case JoystickController.DownButtonId:
                joystick.DownButton(1f);
                break;
            default:
                joystick.SpeedUpButton();
                break;
        }
    }
}

using System.Numerics;
using Pointfall.Game.Player;
using Pointfall.Game.Settings;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using PlayerComponent = Pointfall.Game.Player.Player;

namespace Pointfall.Game.Level;

/// <summary>The player, its camera and the on-screen controls.</summary>
public static partial class GameScene
{
    public static readonly Color ButtonOn = new(0.85f, 0.9f, 1f, 0.7f);
    public static readonly Color ButtonOff = new(0.35f, 0.35f, 0.4f, 0.35f);
    public static readonly Color RunOff = new(1f, 0.8f, 0.3f, 0.45f);
    public static readonly Color ToolButton = new(1f, 0.55f, 0.35f, 0.7f);
    public static readonly Color ScanButton = new(0.4f, 1f, 0.6f, 0.7f);

    // Tuned on the level: the carried motion is kept at 90 %, a jump rises about 0.8 m, a drop from
    // the trench's rim (3.25 m) lands at about 10 m/s, which hurts, while stepping off a crate does not.
    public const float Viscosity = 0.1f;
    public const float Gravity = 15f;
    public const float JumpForce = 300f;
    public const float FallDelta = 30f;
    public const float AirControl = 0.3f;

    private static void BuildPlayer(World world, Parts parts)
    {
        SceneObject body = world.CreateObject("Player");
        body.Tag = "Player";
        body.Transform.Position = PlayerStart;
        CharacterController controller = body.AddComponent<CharacterController>();
        controller.Radius = 0.17f;
        controller.Height = 1.6f;
        controller.Center = new Vector3(0f, 0.8f, 0f);
        body.AddComponent<AudioSource>().Volume = 0.8f;
        PlayerSteps steps = body.AddComponent<PlayerSteps>();
        steps.class_AudioClips = parts.Content.StepSets;
        steps.surface = LevelSurfaces.Concrete;
        PlayerHeadBob bob = body.AddComponent<PlayerHeadBob>();
        PlayerComponent player = body.AddComponent<PlayerComponent>();
        body.AddComponent<StepSurfaceProbe>().steps = steps;
        VoxelPlayerPlugin plugin = body.AddComponent<VoxelPlayerPlugin>();
        plugin.scr_Player = player;

        SceneObject eye = world.CreateObject("Main Camera", body);
        eye.Tag = WorldSettingsManager.MainCameraTag;
        eye.Transform.LocalPosition = new Vector3(0f, player.StandingEyeHeight, 0f);
        PlayerCameraTransform follower = eye.AddComponent<PlayerCameraTransform>();
        Camera camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.01f, 0.01f, 0.03f, 1f);
        camera.ClearMode = CameraClear.SolidColor;
        camera.FieldOfView = 70f;
        bob.headBob = follower;

        player.playerCharacterController = controller;
        player.camPos = follower;
        player.viscosityMultiplier = Viscosity;
        player.airControlMultiplier = AirControl;
        player.playerGravityMultiplier = Gravity;
        player.jumpForce = JumpForce;
        player.fallDelta = FallDelta;
        parts.Player = player;
        parts.Camera = eye;
        parts.Plugin = plugin;
    }

    private static void BuildControls(World world, Parts parts)
    {
        PlayerComponent player = parts.Player;
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        parts.Canvas = canvas;

        SceneObject look = Element(world, canvas, "Camera Area", new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero);
        look.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        PlayerCamera camera = look.AddComponent<PlayerCamera>();
        camera.cameraPos = player.camPos;
        camera.cameraBody = player.Transform;
        parts.Look = camera;

        SceneObject area = Element(world, canvas, "Joystick Area", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        area.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        SceneObject ring = Element(world, area, "Joystick", Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), new Vector2(370f, 370f));
        SceneObject dot = Element(world, area, "Dot", Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), new Vector2(100f, 100f));
        foreach ((SceneObject o, Texture2D t) in new[] { (ring, parts.Content.Ring), (dot, parts.Content.Dot) })
        {
            Image i = o.AddComponent<Image>();
            i.AcceptsTouches = false;
            i.Texture = t;
            i.Color = new Color(1f, 1f, 1f, JoystickController.IdleAlpha);
        }
        JoystickController joystick = area.AddComponent<JoystickController>();
        joystick.controllableObject = player.SceneObject;
        joystick.joystick = ring;
        joystick.dot = dot;
        joystick.enabledButtonColor = ButtonOn;
        joystick.disabledButtonColor = ButtonOff;
        joystick.disabledSpeedUpButtonColor = RunOff;
        parts.Joystick = joystick;

        string[] labels = ["Jump", "Stand", "Crouch", "Run"];
        UiCall[] presses =
        [
            UiCall.WithFloat(joystick, nameof(JoystickController.UpButton), 1f),
            new UiCall(joystick, nameof(JoystickController.MiddleButton)),
            UiCall.WithFloat(joystick, nameof(JoystickController.DownButton), 1f),
            new UiCall(joystick, nameof(JoystickController.SpeedUpButton)),
        ];
        joystick.button = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            Button b = RoundButton(world, canvas, labels[i] + " Button", labels[i], ButtonSlot(i % 2, i / 2),
                i == JoystickController.SpeedUpButtonId ? RunOff : ButtonOn);
            joystick.button[i] = b.GetComponent<Image>()!;
            b.PressCalls.Add(presses[i]);
        }

        SceneObject staminaFrame = Element(world, canvas, "Stamina Frame", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 14f));
        Image frameImage = staminaFrame.AddComponent<Image>();
        frameImage.Color = new Color(0f, 0f, 0f, 0.35f);
        frameImage.AcceptsTouches = false;
        SceneObject stamina = Element(world, staminaFrame, "Stamina Bar", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image staminaImage = stamina.AddComponent<Image>();
        staminaImage.Color = new Color(1f, 0.85f, 0.2f, 0.9f);
        staminaImage.AcceptsTouches = false;
        staminaImage.Visible = false;
        player.staminaBar = stamina;

        player.healthBar = Bar(world, canvas, "Health", 0, new Color(0.9f, 0.2f, 0.2f, 0.9f));
        player.famineBar = Bar(world, canvas, "Hunger", 1, new Color(0.9f, 0.6f, 0.2f, 0.9f));
        player.thirstBar = Bar(world, canvas, "Thirst", 2, new Color(0.3f, 0.6f, 1f, 0.9f));

        SceneObject hit = Element(world, canvas, "Hit Screen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image hitImage = hit.AddComponent<Image>();
        hitImage.Color = new Color(0f, 0f, 0f, 0f);
        hitImage.AcceptsTouches = false;
        player.hitScreenA = hit.AddComponent<AnimationTrigger>();

        SceneObject console = Element(world, canvas, "Console", new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(1200f, 60f));
        AnimationTrigger consoleAnim = console.AddComponent<AnimationTrigger>();
        consoleAnim.HideWhenIdle = true;
        player.consoleA = consoleAnim;
        player.consoleT = Label(world, console, "", 40f, TextAlignment.MiddleCenter);

        SceneObject cross = Element(world, canvas, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f));
        Image crossImage = cross.AddComponent<Image>();
        crossImage.Texture = parts.Content.Dot;
        crossImage.Color = new Color(1f, 1f, 1f, 0.6f);
        crossImage.AcceptsTouches = false;

        SceneObject help = Element(world, canvas, "Help", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1500f, 40f));
        Text helpText = help.AddComponent<Text>();
        helpText.Value = "WASD move  mouse look  Space jump  C crouch  Shift run  LMB gun  RMB/E hammer  L LIDAR  F scan  Esc settings  Tab free mouse";
        helpText.FontSize = 24f;
        helpText.Alignment = TextAlignment.MiddleCenter;
        helpText.Color = new Color(1f, 1f, 1f, 0.55f);

        DesktopPlayerInput keys = player.SceneObject.AddComponent<DesktopPlayerInput>();
        keys.joystickController = joystick;
        keys.playerCamera = camera;
        parts.Keys = keys;
        parts.PausedBySettings.Add(keys);
    }

    /// <summary>Bottom-right grid of round buttons: column 0 is the rightmost, row 0 the lowest.</summary>
    private static Vector2 ButtonSlot(int column, int row) => new(-110f - column * 170f, 110f + row * 170f);

    private static Button RoundButton(World world, SceneObject canvas, string name, string label, Vector2 slot, Color color)
    {
        SceneObject b = Element(world, canvas, name, new Vector2(1f, 0f), slot, new Vector2(150f, 150f));
        Image image = b.AddComponent<Image>();
        image.Color = color;
        Label(world, b, label, 30f, TextAlignment.MiddleCenter);
        return b.AddComponent<Button>();
    }

    /// <summary>A bar of ten segments at the top left, row <paramref name="row"/>, full.</summary>
    private static PlayerBar Bar(World world, SceneObject canvas, string name, int row, Color color)
    {
        SceneObject frame = Element(world, canvas, name + " Bar", new Vector2(0f, 1f), new Vector2(0f, 1f),
            new Vector2(40f, -40f - row * 36f), new Vector2(10 * 26f, 24f), pivot: new Vector2(0f, 1f));
        Label(world, frame, name, 22f, TextAlignment.MiddleLeft).GetComponent<RectTransform>()!
            .Set(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(70f, 0f), new Vector2(120f, 0f));
        var bar = new PlayerBar { bar = new Image[10] };
        for (int i = 0; i < 10; i++)
        {
            SceneObject s = Element(world, frame, $"{name} {i}", Vector2.Zero, new Vector2(0f, 1f),
                new Vector2(i * 26f, 0f), new Vector2(22f, 0f), pivot: new Vector2(0f, 0.5f));
            Image img = s.AddComponent<Image>();
            img.Color = color;
            img.AcceptsTouches = false;
            bar.bar[i] = img;
        }
        bar.SetValue(100);
        return bar;
    }
}

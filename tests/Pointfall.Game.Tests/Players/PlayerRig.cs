/*
 * Builds a small world around one player so that tests can drive the real components without
 * loading a scene. The constructor creates the body and the canvas inactive, wires the components
 * to each other, lets the caller's callback change the player, and only then activates both. The
 * properties hand out the wired parts for tests to set or check. Settle steps the world until the
 * player is grounded, so it needs a rig built with the floor; tests that call player methods
 * directly can leave the floor out.
 */
using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Players;

/// <summary>
/// A player with its controller, camera follower, head bob and step sounds, a joystick with its
/// four buttons and a stamina bar on a canvas, and optionally a floor under the player's feet.
/// </summary>
internal sealed class PlayerRig
{
    public static readonly Color Enabled = new(0f, 1f, 0f, 1f);
    public static readonly Color Disabled = new(0.3f, 0.3f, 0.3f, 1f);
    public static readonly Color RunOff = new(1f, 1f, 0f, 1f);

    /// <summary>
    /// The callback runs after the rig's own defaults and before activation, so what it sets wins
    /// over values such as the full bars.
    /// </summary>
    public PlayerRig(bool floor = true, Vector3? start = null, Action<Player>? configure = null)
    {
        World = new World(seed: 7);
        if (floor)
        {
            // The box is 1 high and centred at y = -0.5, which puts its top at y = 0.
            SceneObject ground = World.CreateObject("Floor");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        }

        SceneObject body = World.CreateObject("Player");
        // Kept inactive until the references below are set, so the components do not start running
        // half wired.
        body.SetActive(false);
        body.Transform.Position = start ?? new Vector3(0f, 0.05f, 0f);
        Controller = body.AddComponent<CharacterController>();
        Controller.Radius = 0.17f;
        Controller.Height = 1.6f;
        // Half the height of 1.6, so the capsule's bottom lies at the object's origin and Position
        // is the height of the feet. The default start leaves them 0.05 above the floor.
        Controller.Center = new Vector3(0f, 0.8f, 0f);
        Source = body.AddComponent<AudioSource>();
        Steps = body.AddComponent<PlayerSteps>();
        Steps.class_AudioClips = [Sounds];
        // With a threshold of 0 no walking speed lies below it, so no step counts as quiet.
        Steps.sielentStep = 0f;
        Bob = body.AddComponent<PlayerHeadBob>();
        Player = body.AddComponent<Player>();
        SceneObject cam = World.CreateObject("Camera", body);
        cam.Transform.LocalPosition = new Vector3(0f, 1.5096f, 0f);
        Follower = cam.AddComponent<PlayerCameraTransform>();
        Bob.headBob = Follower;

        SceneObject canvas = World.CreateObject("Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>();
        SceneObject area = World.CreateObject("JoystickArea", canvas);
        area.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        // Anchored from the bottom left corner to half the width and the full height, so the
        // transparent image takes touches on the left half of the canvas.
        area.GetComponent<RectTransform>()!.Set(Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        Ring = Element(area, "Ring", 370f);
        Dot = Element(area, "Dot", 100f);
        Joystick = area.AddComponent<JoystickController>();
        Joystick.joystick = Ring.SceneObject;
        Joystick.dot = Dot.SceneObject;
        Joystick.controllableObject = body;
        Joystick.enabledButtonColor = Enabled;
        Joystick.disabledButtonColor = Disabled;
        Joystick.disabledSpeedUpButtonColor = RunOff;
        Buttons = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            SceneObject b = World.CreateObject($"Button{i}", canvas);
            Buttons[i] = b.AddComponent<Image>();
            b.AddComponent<Button>();
            // Stacked upwards from the bottom right corner at heights 100, 250, 400 and 550; at
            // 120 high they leave gaps of 30.
            b.GetComponent<RectTransform>()!.Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-100f, 100f + 150f * i), new Vector2(120f, 120f));
        }
        Joystick.button = Buttons;
        SceneObject stamina = World.CreateObject("Stamina", canvas);
        StaminaImage = stamina.AddComponent<Image>();
        StaminaRect = stamina.GetComponent<RectTransform>()!;

        Player.playerCharacterController = Controller;
        Player.camPos = Follower;
        Player.staminaBar = stamina;
        Player.viscosityMultiplier = 0f;
        Player.playerGravityMultiplier = 10f;
        Player.healthBar.value = 100;
        Player.famineBar.value = 100;
        Player.thirstBar.value = 100;
        configure?.Invoke(Player);

        // The body goes first because the joystick on the canvas controls it.
        body.SetActive(true);
        canvas.SetActive(true);
    }

    /// <summary>
    /// One set with two variants of each kind, shared by all rigs, so a test can look up the clip
    /// that played in it.
    /// </summary>
    public static readonly StepSoundsAttributes Sounds = StepSoundSynth.CreateSet("Stone", StepSoundSynth.StepSurface.Hard, 2);

    public World World { get; }
    public Player Player { get; }
    public CharacterController Controller { get; }
    public AudioSource Source { get; }
    public PlayerSteps Steps { get; }
    public PlayerHeadBob Bob { get; }
    public PlayerCameraTransform Follower { get; }
    public JoystickController Joystick { get; }
    public RectTransform Ring { get; }
    public RectTransform Dot { get; }
    public Image[] Buttons { get; }
    public Image StaminaImage { get; }
    public RectTransform StaminaRect { get; }

    public Vector3 Position => Player.Transform.Position;

    /// <summary>Steps until the player stands on the floor.</summary>
    public PlayerRig Settle()
    {
        // Stops at the first grounded step, or after 120 steps, which is two seconds at 60 steps a
        // second. The assertion then reports a player that never landed.
        for (int i = 0; i < 120 && !Player.isGrounded; i++)
        {
            World.Step();
        }
        World.Step(2);
        Assert.True(Player.isGrounded, "the player never reached the floor");
        return this;
    }

    private static RectTransform Element(SceneObject parent, string name, float size)
    {
        SceneObject o = parent.World.CreateObject(name, parent);
        // Touches are refused here so that the ring and the dot do not take them from the area
        // underneath.
        o.AddComponent<Image>().AcceptsTouches = false;
        RectTransform r = o.GetComponent<RectTransform>()!;
        r.Set(Vector2.Zero, Vector2.Zero, new Vector2(400f, 300f), new Vector2(size, size));
        return r;
    }
}

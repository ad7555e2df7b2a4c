/*
 * Builds the player's body and eye, the HUD canvas with its look area, joystick and buttons, and
 * the switch for the touch controls. The methods hand their results on through the shared Parts:
 * BuildPlayer fills Player, Camera and Plugin; BuildControls reads Player and fills Canvas, Look,
 * Joystick and Keys; BuildOnScreenControls reads Canvas, Joystick and Keys. They must run in that
 * order, and the HUD's buttons must be in place before the last one, because it collects just the
 * controls that exist when it runs.
 */
using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using static Pointfall.Game.Players.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>The player, its camera and the on-screen controls.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The fourth number of these colours is alpha; all five stay below 1 so that the level shows
    /// through the controls.
    /// </summary>
    public static readonly Color ButtonOn = new(0.85f, 0.9f, 1f, 0.7f);
    public static readonly Color ButtonOff = new(0.35f, 0.35f, 0.4f, 0.35f);
    public static readonly Color RunOff = new(1f, 0.8f, 0.3f, 0.45f);
    public static readonly Color ToolButton = new(1f, 0.55f, 0.35f, 0.7f);
    public static readonly Color ScanButton = new(0.4f, 1f, 0.6f, 0.7f);

    // Tuned on the level: the carried motion is kept at 90 %, a jump rises about 0.9 m, and walking or
    // running off the trench's rim (a 3.25 m drop) lands at about 11 m/s, past the 9.8 m/s at which
    // landings hurt (some 37 to 41 damage), while stepping off a crate (about 7 m/s) only thumps.
    public const float Viscosity = 0.1f;
    public const float Gravity = 26f;
    public const float JumpForce = 395f;
    public const float FallDelta = 30f;
    public const float AirControl = 0.3f;

    private static void BuildPlayer(World world, Parts parts)
    {
        Player player = PlayerBuilder.Body(world, PlayerStart, parts.Content.StepSets, LevelSurfaces.Concrete);
        SceneObject body = player.SceneObject;
        // PlayerBuilder.Body must already have put PlayerSteps on the body: the "!" only quiets
        // the compiler, and a missing component would be stored as null.
        body.AddComponent<StepSurfaceProbe>().steps = body.GetComponent<PlayerSteps>()!;
        VoxelPlayerPlugin plugin = body.AddComponent<VoxelPlayerPlugin>();
        plugin.scr_Player = player;

        SceneObject eye = PlayerBuilder.Eye(world, player, new Color(0.01f, 0.01f, 0.03f, 1f));
        eye.Tag = WorldSettingsManager.MainCameraTag;
        ViewPreferences view = eye.AddComponent<ViewPreferences>();
        view.viewCamera = eye.GetComponent<Camera>();
        view.headBob = body.GetComponent<PlayerHeadBob>();
        // All five values are floats and their order here differs from that of the constants, so a
        // swapped pair would still compile.
        PlayerBuilder.Tune(player, Viscosity, AirControl, Gravity, JumpForce, FallDelta);
        parts.Player = player;
        parts.Camera = eye;
        parts.Plugin = plugin;
    }

    /// <summary>
    /// The touch controls (every button and slider of the HUD and LIDAR canvases, the joystick's
    /// ring and dot, the point colour swatch) under one switch that shows them for touch play only.
    /// </summary>
    private static void BuildOnScreenControls(World world, Parts parts)
    {
        OnScreenControls onScreen = parts.Canvas.AddComponent<OnScreenControls>();
        onScreen.desktopInput = parts.Keys;
        SceneObject? lidarCanvas = parts.Mode.LIDARCanvas;
        foreach (SceneObject? root in new[] { parts.Canvas, lidarCanvas })
        {
            if (root is null)
            {
                continue;
            }
            // Looks at direct children only; a button nested deeper in a canvas is not collected.
            foreach (Transform child in root.Transform.Children)
            {
                SceneObject o = child.SceneObject;
                // The swatch is matched by its object name, so renaming it would leave it out of
                // the switch unless it carried a Selectable.
                if (o.GetComponent<Selectable>() is not null || o.Name == "Point Colour")
                {
                    onScreen.controls.Add(o);
                }
            }
        }
        // The ring and dot come from the controller, as the loop takes nothing but Selectables and
        // the one named swatch.
        onScreen.controls.Add(parts.Joystick.joystick!);
        onScreen.controls.Add(parts.Joystick.dot!);
    }

    private static void BuildControls(World world, Parts parts)
    {
        Player player = parts.Player;
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        parts.Canvas = canvas;

        PlayerCamera camera = LookArea(world, canvas, "Camera Area", player);
        parts.Look = camera;

        JoystickController joystick = Joystick(world, canvas, player, parts.Content.Ring, parts.Content.Dot, ButtonOn, ButtonOff, RunOff);
        parts.Joystick = joystick;

        // Paired by index with the buttons that ActionButtons returns: up, middle, down, speed. A
        // change of order there must be made here too, and a fifth button without a fifth call
        // would run past the end of this array.
        UiCall[] presses =
        [
            UiCall.WithFloat(joystick, nameof(JoystickController.UpButton), 1f),
            new UiCall(joystick, nameof(JoystickController.MiddleButton)),
            UiCall.WithFloat(joystick, nameof(JoystickController.DownButton), 1f),
            new UiCall(joystick, nameof(JoystickController.SpeedUpButton)),
        ];
        Button[] buttons = ActionButtons(world, canvas, joystick, ButtonOn, RunOff);
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].PressCalls.Add(presses[i]);
        }

        StatusDisplay(world, canvas, player);

        SceneObject help = Element(world, canvas, "Help", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1800f, 40f));
        Text helpText = help.AddComponent<Text>();
        helpText.FontSize = 24f;
        helpText.Alignment = TextAlignment.MiddleCenter;
        help.AddComponent<ControlsHint>().hintText = helpText;

        canvas.AddComponent<NoticeLine>().scr_Player = player;

        PlayerInput keys = player.SceneObject.AddComponent<PlayerInput>();
        keys.joystickController = joystick;
        keys.playerCamera = camera;
        parts.Keys = keys;
        // BuildSurvival copies this list's entries for the death screen, so the input has to be
        // added before that runs.
        parts.PausedBySettings.Add(keys);
    }
}

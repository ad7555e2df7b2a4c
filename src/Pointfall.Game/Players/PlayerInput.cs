using System.Numerics;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Game.Players;

/// <summary>
/// Keyboard, mouse and gamepad for the player, through the same joystick, buttons and look
/// computation as the on-screen controls. The keys are the game's actions (by default W A S D
/// move at full deflection, Ctrl held at half for a quiet walk, Shift held runs, Space jumps, C
/// crouches and stands when the stand-up button allows, Tab frees the pointer to work the
/// on-screen controls with the mouse and locks it again); the left stick moves, the locked mouse
/// (or the right stick) looks around. While no key or stick is in use nothing is sent, so the
/// on-screen joystick keeps working alongside.
/// </summary>
public sealed class PlayerInput : Behaviour
{
    public JoystickController? joystickController;
    public PlayerCamera? playerCamera;

    /// <summary>Deflection while Ctrl is held.</summary>
    public float quietWalkDeflection = 0.5f;

    /// <summary>Stick tilt below this counts as released.</summary>
    public float stickDeadZone = 0.15f;

    /// <summary>The mouse looks around with the pointer locked; off, it works the on-screen controls.</summary>
    public bool mouseLook = true;

    private bool _moving;

    protected override void OnCreated()
    {
        if (joystickController is null || !joystickController.IsAlive)
        {
            joystickController = World.FindComponent<JoystickController>();
        }
        if (playerCamera is null || !playerCamera.IsAlive)
        {
            playerCamera = World.FindComponent<PlayerCamera>();
        }
    }

    /// <summary>Turns mouse look on (pointer locked) or off (pointer free for the on-screen controls).</summary>
    public void SetMouseLook(bool on)
    {
        mouseLook = on;
        if (IsActiveAndEnabled)
        {
            World.Input.WantsPointerLock = on;
        }
    }

    protected override void OnEnabled() => World.Input.WantsPointerLock = mouseLook;

    protected override void OnDisabled() => World.Input.WantsPointerLock = false;

    protected override void OnFrame()
    {
        InputState input = World.Input;
        GameControls controls = World.Controls();
        if (controls.Pressed(GameAction.FreeMouse))
        {
            mouseLook = !mouseLook;
            input.WantsPointerLock = mouseLook;
        }
        if (joystickController is { } joystick && joystick.IsAlive)
        {
            Buttons(controls, joystick);
            Walk(input, controls, joystick);
        }
        if (playerCamera is { } camera && camera.IsAlive)
        {
            Look(input, camera);
        }
    }

    /// <summary>
    /// The motion the keys and the left stick ask for: a unit direction from the keys (diagonals
    /// normalised) or the stick's tilt, scaled by the deflection; zero when neither is in use.
    /// </summary>
    public Vector3 ReadMotion(InputState input, GameControls controls)
    {
        var keys = new Vector2(
            (controls.Held(GameAction.MoveRight) ? 1f : 0f) - (controls.Held(GameAction.MoveLeft) ? 1f : 0f),
            (controls.Held(GameAction.MoveForward) ? 1f : 0f) - (controls.Held(GameAction.MoveBack) ? 1f : 0f));
        Vector2 direction;
        float deflection;
        if (keys != Vector2.Zero)
        {
            direction = Vector2.Normalize(keys);
            deflection = 1f;
        }
        else
        {
            Vector2 stick = input.MoveStick;
            float tilt = stick.Length();
            if (tilt < stickDeadZone)
            {
                return Vector3.Zero;
            }
            direction = stick / tilt;
            deflection = MathF.Min(1f, tilt);
        }
        if (controls.Held(GameAction.QuietWalk))
        {
            deflection = MathF.Min(deflection, quietWalkDeflection);
        }
        return new Vector3(direction * deflection, deflection);
    }

    private void Walk(InputState input, GameControls controls, JoystickController joystick)
    {
        if (joystick.ControlledObject is not { } target)
        {
            return;
        }
        Vector3 m = ReadMotion(input, controls);
        if (m.Z > 0f)
        {
            target.Move(m.X, m.Y, m.Z);
            _moving = true;
        }
        else if (_moving)
        {
            target.Move(0f, 0f, 0f);
            _moving = false;
        }
    }

    private static void Buttons(GameControls controls, JoystickController joystick)
    {
        if (joystick.ControlledObject is null)
        {
            return;
        }
        if (controls.Pressed(GameAction.Run) && !joystick.isSpeedUpButton)
        {
            joystick.SpeedUpButton();
        }
        else if (controls.Released(GameAction.Run) && joystick.isSpeedUpButton)
        {
            joystick.SpeedUpButton();
        }
        if (controls.Pressed(GameAction.Jump))
        {
            joystick.UpButton(1f);
        }
        if (controls.Pressed(GameAction.Crouch))
        {
            if (joystick.IsButtonEnabled(JoystickController.MiddleButtonId))
            {
                joystick.MiddleButton();
            }
            else if (joystick.IsButtonEnabled(JoystickController.DownButtonId))
            {
                joystick.DownButton(1f);
            }
        }
    }

    private void Look(InputState input, PlayerCamera camera)
    {
        // Both sources report y down; the camera takes y up. The mouse turns by its sensitivity in
        // degrees per pixel, the stick by its speed in degrees per second at full tilt.
        GamePreferences prefs = World.Preferences();
        Vector2 degrees = Vector2.Zero;
        if (input.PointerLocked)
        {
            degrees += input.MouseDelta * prefs.MouseSensitivity;
        }
        Vector2 stick = input.LookStick;
        if (stick.Length() >= stickDeadZone)
        {
            degrees += stick * prefs.GamepadLookSpeed * World.Time.UnscaledDeltaTime;
        }
        if (degrees != Vector2.Zero)
        {
            camera.Turn(degrees.X, prefs.InvertY ? degrees.Y : -degrees.Y);
        }
    }
}

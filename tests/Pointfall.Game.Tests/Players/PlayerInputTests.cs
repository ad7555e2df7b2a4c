/*
 * Checks that keyboard, mouse and gamepad reach the player through the same joystick and camera
 * code as touch. Rig adds PlayerInput and a look area to a PlayerRig; a test then sets the state
 * of World.Input, steps the world once per frame it wants to see, and reads the player, the
 * buttons or the camera. SetKey holds a key until it is cleared, while TapKey stands for a single
 * press.
 */
using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Platform.Input;

namespace Pointfall.Game.Tests.Players;

public class PlayerInputTests
{
    private static (PlayerRig Rig, PlayerInput Input, PlayerCamera Camera) Rig()
    {
        var rig = new PlayerRig(floor: false);
        // The player is frozen by default, yet its move, run and crouch state still follows the
        // input; the jump test has to clear the flag.
        rig.Player.isFreezing = true;
        PlayerCamera camera = rig.World.CreateObject("LookArea").AddComponent<PlayerCamera>();
        camera.cameraPos = rig.Follower;
        camera.cameraBody = rig.Player.Transform;
        // Nothing here hands PlayerInput a reference to the camera or the joystick, so both exist
        // in the world before it is added.
        PlayerInput input = rig.Player.SceneObject.AddComponent<PlayerInput>();
        return (rig, input, camera);
    }

    /// <summary>
    /// Opposite keys cancel to zero, and diagonals are normalised so that they are no faster than
    /// straight moves. Ctrl halves the deflection: D, S and Ctrl give 0.7071 × 0.5 = 0.3536 on each
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f, 1f)]
    [InlineData(new[] { Key.A }, -1f, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f, 1f)]
    [InlineData(new[] { Key.S, Key.A }, -0.70710677f, -0.70710677f, 1f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.LeftCtrl }, 0f, 0.5f, 0.5f)]
    [InlineData(new[] { Key.D, Key.S, Key.RightCtrl }, 0.35355338f, -0.35355338f, 0.5f)]
    public void KeysMoveThroughTheJoystickAtFullOrQuietDeflection(Key[] keys, float x, float z, float will)
    {
        (PlayerRig rig, _, _) = Rig();
        foreach (Key k in keys)
        {
            rig.World.Input.SetKey(k, true);
        }

        rig.World.Step();

        Assert.Equal(x, rig.Player.moveX, 5);
        Assert.Equal(z, rig.Player.moveZ, 5);
        Assert.Equal(will, rig.Player.willSpeed, 5);
    }

    [Fact]
    public void Releasing_the_keys_stops_once_and_then_leaves_the_touch_joystick_alone()
    {
        (PlayerRig rig, _, _) = Rig();
        rig.World.Input.SetKey(Key.W, true);
        rig.World.Step();
        rig.World.Input.SetKey(Key.W, false);
        rig.World.Step();
        Assert.Equal(0f, rig.Player.willSpeed);

        // If idle keys sent a stop in every frame, the next step would wipe out this move; the
        // stop may be sent only when the keys are let go.
        rig.Player.Move(0.3f, 0.4f, 0.5f); // a finger on the on-screen joystick
        rig.World.Step();

        Assert.Equal(0.5f, rig.Player.willSpeed);
    }

    /// <summary>
    /// Beyond the dead zone the tilt is passed on unscaled, 0.5 staying 0.5, and a corner tilt of
    /// length 1.41 is cut to 1, which gives 0.7071 per axis.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f, 0f)]       // inside the dead zone
    [InlineData(0f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f, 1f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f, 1f)]
    public void LeftStickMovesWithItsTilt(float sx, float sy, float x, float z, float will)
    {
        (PlayerRig rig, _, _) = Rig();
        rig.World.Input.MoveStick = new Vector2(sx, sy);

        rig.World.Step();

        Assert.Equal(x, rig.Player.moveX, 5);
        Assert.Equal(z, rig.Player.moveZ, 5);
        Assert.Equal(will, rig.Player.willSpeed, 5);
    }

    [Fact]
    public void Shift_held_runs_through_the_run_button_and_obeys_its_lock()
    {
        (PlayerRig rig, _, _) = Rig();
        rig.World.Input.SetKey(Key.LeftShift, true);
        rig.World.Step();
        Assert.True(rig.Player.isRun);
        Assert.Equal(PlayerRig.Enabled, rig.Buttons[3].Color);

        // Shift acts as a hold, so letting go has to switch off the run that the press switched
        // on.
        rig.World.Input.SetKey(Key.LeftShift, false);
        rig.World.Step();
        Assert.False(rig.Player.isRun);

        // The lock must win over the key, and the button has to show its off colour as it does for
        // a touch press.
        rig.Joystick.lockSpeedUpButton = true;
        rig.World.Input.SetKey(Key.LeftShift, true);
        rig.World.Step();
        Assert.False(rig.Player.isRun);
        Assert.Equal(PlayerRig.RunOff, rig.Buttons[3].Color);
    }

    [Fact]
    public void Space_jumps_from_the_ground()
    {
        (PlayerRig rig, _, _) = Rig();
        rig.Player.isGrounded = true;
        rig.Player.isFreezing = false;
        rig.Player.Enabled = false; // keep the grounded flag as set

        rig.World.Input.SetKey(Key.Space, true);
        rig.World.Step();

        // The jump sets an upward 2.5 units per second, stored as the share of one 1/60 s step.
        Assert.Equal(2.5f / 60f, rig.Player.playerGravity, 6);
        Assert.Contains(rig.Source.Clip!, PlayerRig.Sounds.adClipJump);
    }

    [Fact]
    public void C_crouches_and_stands_only_when_the_stand_up_button_allows()
    {
        (PlayerRig rig, _, _) = Rig();
        rig.World.Input.TapKey(Key.C);
        rig.World.Step();
        Assert.True(rig.Player.isCrouch);

        // Disabling the stand-up button must also block the key, otherwise C could raise the
        // player where a touch could not.
        rig.Joystick.ClickButton(false, JoystickController.MiddleButtonId); // something above
        rig.World.Input.TapKey(Key.C);
        rig.World.Step();
        Assert.True(rig.Player.isCrouch);

        rig.Joystick.ClickButton(true, JoystickController.MiddleButtonId);
        rig.World.Input.TapKey(Key.C);
        rig.World.Step();
        Assert.False(rig.Player.isCrouch);
    }

    [Fact]
    public void Locked_mouse_and_right_stick_look_through_the_drag_computation()
    {
        (PlayerRig rig, _, PlayerCamera camera) = Rig();
        // This movement must be discarded, not saved up: were it kept, the locked step below would
        // give 10 degrees instead of 5.
        rig.World.Input.AddMouseDelta(new Vector2(0f, 25f)); // not locked: ignored
        rig.World.Step();
        Assert.Equal(0f, camera.cameraRot);

        rig.World.Input.PointerLocked = true;
        rig.World.Input.AddMouseDelta(new Vector2(50f, 25f)); // mouse down looks down
        rig.World.Step();
        Assert.Equal(5f, camera.cameraRot, 4);
        Assert.Equal(5f, rig.Follower.x, 4);
        Assert.Equal(10f, Pointfall.Platform.Math.Rotations.ToEuler(rig.Player.Transform.Rotation).Y, 3);

        // 15 px × 0.2 = 3 degrees on top of the 5 already there; a mouse delta left over from the
        // last step would add 5 more.
        rig.World.Input.LookStick = new Vector2(0f, 1f); // full tilt down for one 1/60 s frame: 15 px
        rig.World.Step();
        Assert.Equal(8f, camera.cameraRot, 3);
    }

    /// <summary>
    /// Mouse degrees are pixels × sensitivity, so 10 px × 0.5 = 5, and inverting flips only the
    /// pitch. Stick speed is in degrees per second and ignores the mouse sensitivity: 360 / 60 = 6
    /// in one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 360f, 5f, 2f, 6f)]
    [InlineData(0.5f, true, 360f, 5f, -2f, 6f)]
    [InlineData(0.1f, false, 90f, 1f, 0.4f, 1.5f)]
    public void Mouse_sensitivity_invert_y_and_stick_speed_come_from_the_preferences(float sensitivity, bool invert, float stickSpeed,
        float yaw, float pitch, float stickYaw)
    {
        (PlayerRig rig, _, PlayerCamera camera) = Rig();
        GamePreferences prefs = rig.World.Preferences();
        // Written after PlayerInput was added but before the first step, so the values have to be
        // picked up when look input is handled.
        prefs.SetFloat(StoredKeys.MouseSensitivity, sensitivity);
        prefs.SetInt(StoredKeys.InvertY, invert ? 1 : 0);
        prefs.SetFloat(StoredKeys.GamepadLookSpeed, stickSpeed);

        rig.World.Input.PointerLocked = true;
        rig.World.Input.AddMouseDelta(new Vector2(10f, 4f));
        rig.World.Step();
        Assert.Equal(pitch, camera.cameraRot, 4);
        Assert.Equal(yaw, Pointfall.Platform.Math.Rotations.ToEuler(rig.Player.Transform.Rotation).Y, 3);

        rig.World.Input.LookStick = new Vector2(1f, 0f); // full tilt right for one 1/60 s frame
        // The expected yaw is the sum of both steps, which also shows that the mouse delta is used
        // once.
        rig.World.Step();
        Assert.Equal(yaw + stickYaw, Pointfall.Platform.Math.Rotations.ToEuler(rig.Player.Transform.Rotation).Y, 3);
    }

    [Fact]
    public void Tab_frees_and_relocks_the_pointer_and_disabling_releases_it()
    {
        (PlayerRig rig, PlayerInput input, _) = Rig();
        // The lock is wanted as soon as the component exists, before any step.
        Assert.True(rig.World.Input.WantsPointerLock);

        rig.World.Input.TapKey(Key.Tab);
        rig.World.Step();
        Assert.False(rig.World.Input.WantsPointerLock);
        Assert.False(input.mouseLook);

        rig.World.Input.TapKey(Key.Tab);
        rig.World.Step();
        Assert.True(rig.World.Input.WantsPointerLock);

        // Releasing happens on disabling itself; a disabled component could not be relied on to do
        // it in a later step.
        input.Enabled = false;
        Assert.False(rig.World.Input.WantsPointerLock);
    }
}

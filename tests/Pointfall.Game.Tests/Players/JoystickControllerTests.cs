/*
 * Checks how drags, button presses and linking on the on-screen joystick reach the player's move,
 * run and crouch state. Each test builds its own floorless PlayerRig, drives JoystickController
 * directly or through touches injected into UiSystem, and reads back the player's fields and the
 * ring, dot and button graphics. Direct calls are checked without a step, whereas injected touches
 * need World.Step before anything can be asserted.
 */
using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Players;

public class JoystickControllerTests
{
    /// <summary>The ring's centre in window pixels with y up, the frame <see cref="JoystickController.Moving"/> takes.</summary>
    private static Vector2 Centre(PlayerRig rig) => rig.Ring.Position * rig.Ring.ScaleFactor;

    /// <summary>
    /// Deflection is distance over the ring's radius of 185, capped at 1, and the move values are
    /// the unit direction times it. For (-300, -400) the length is 500, so the direction is (-0.6,
    /// -0.8), the deflection 1 and the dot sits at 185 times the direction. Alpha is cut to a whole
    /// 255th: 0.5 × 255 = 127.5 gives 127.
    /// </summary>
    [Theory]
    // offset from the centre → moveX, moveZ, willSpeed, alpha in 255ths, dot offset
    [InlineData(92.5f, 0f, 0.5f, 0f, 0.5f, 127f, 92.5f, 0f)]
    [InlineData(0f, -46.25f, 0f, -0.25f, 0.25f, 63f, 0f, -46.25f)]
    [InlineData(185f, 0f, 1f, 0f, 1f, 255f, 185f, 0f)]     // exactly on the ring counts as on it
    [InlineData(0f, 370f, 0f, 1f, 1f, 255f, 0f, 185f)]     // beyond: pinned to the ring
    [InlineData(-300f, -400f, -0.6f, -0.8f, 1f, 255f, -111f, -148f)]
    public void DragSendsDirectionAndDeflection(float dx, float dy, float mx, float mz, float will, float alpha255,
        float dotX, float dotY)
    {
        var rig = new PlayerRig(floor: false);
        // Kept in canvas units, unlike Centre, because the dot's Position is compared in the same
        // units below.
        Vector2 centre = rig.Ring.Position;

        rig.Joystick.Moving(Centre(rig) + new Vector2(dx, dy));

        Assert.Equal(mx, rig.Player.moveX, 4);
        Assert.Equal(mz, rig.Player.moveZ, 4);
        Assert.Equal(will, rig.Player.willSpeed, 4);
        Image ring = rig.Ring.SceneObject.GetComponent<Image>()!;
        Assert.Equal(alpha255 / 255f, ring.Color.A, 5);
        Assert.Equal(ring.Color, rig.Dot.SceneObject.GetComponent<Image>()!.Color);
        Vector2 dot = rig.Dot.Position - centre;
        Assert.Equal(dotX, dot.X, 3);
        Assert.Equal(dotY, dot.Y, 3);
    }

    [Fact]
    public void Dot_grows_inside_the_ring_and_keeps_its_size_beyond_it()
    {
        var rig = new PlayerRig(floor: false);
        Assert.Equal(100f, rig.Joystick.DotSize);

        rig.Joystick.Moving(Centre(rig) + new Vector2(92.5f, 0f));
        Assert.Equal(new Vector2(110f, 110f), rig.Dot.SizeDelta);

        // The same rig is reused on purpose: beyond the ring the size has to stay at the 110 left
        // by the drag before.
        rig.Joystick.Moving(Centre(rig) + new Vector2(500f, 0f));
        Assert.Equal(new Vector2(110f, 110f), rig.Dot.SizeDelta);
    }

    [Fact]
    public void Touch_drag_places_the_ring_where_the_finger_lands_and_drag_end_sends_stop()
    {
        var rig = new PlayerRig(floor: false);
        UiSystem ui = rig.World.GetSystem<UiSystem>();
        var down = new Vector2(300f, 700f); // window pixels, y down: inside the left half

        ui.InjectTouch(0, TouchPhase.Began, down);
        // Both touch phases are queued before a single step, so landing and dragging have to work
        // within one frame.
        ui.InjectTouch(0, TouchPhase.Moved, down + new Vector2(92.5f, 0f));
        rig.World.Step();

        Assert.Equal(down, rig.Ring.PixelPosition);
        Assert.Equal(0.5f, rig.Player.moveX, 4);
        Assert.Equal(0.5f, rig.Player.willSpeed, 4);

        // Window y points down, so -370 is upwards and must arrive as positive moveZ; being twice
        // the radius, it is also capped at 1.
        ui.InjectTouch(0, TouchPhase.Moved, down + new Vector2(0f, -370f)); // finger moves up the screen
        rig.World.Step();
        Assert.Equal(1f, rig.Player.moveZ, 4);

        ui.InjectTouch(0, TouchPhase.Ended, down + new Vector2(0f, -370f));
        rig.World.Step();

        // Lifting the finger sends zeros to the player and puts the dot, its size and the ring's
        // alpha back to rest.
        Assert.Equal((0f, 0f, 0f), (rig.Player.moveX, rig.Player.moveZ, rig.Player.willSpeed));
        Assert.Equal(1f, rig.Joystick.WillSpeed); // the joystick keeps its own last deflection
        Assert.Equal(Vector2.Zero, rig.Joystick.Direction);
        Assert.Equal(rig.Ring.Position, rig.Dot.Position);
        Assert.Equal(new Vector2(100f, 100f), rig.Dot.SizeDelta);
        Assert.Equal(JoystickController.IdleAlpha, rig.Ring.SceneObject.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void Ring_radius_follows_the_canvas_scale()
    {
        var rig = new PlayerRig(floor: false);
        // Set before Centre is called, since that multiplies by the scale factor; a centre taken
        // earlier would be in the old pixels.
        rig.World.GetSystem<UiSystem>().ScreenSize = new Vector2(3840f, 2160f);

        rig.Joystick.Moving(Centre(rig) + new Vector2(185f, 0f)); // 185 px is half the ring at scale 2

        Assert.Equal(2f, rig.Ring.ScaleFactor);
        Assert.Equal(0.5f, rig.Player.willSpeed, 4);
    }

    [Fact]
    public void Run_button_toggles_and_is_forced_off_while_locked()
    {
        var rig = new PlayerRig(floor: false);
        JoystickController j = rig.Joystick;

        j.SpeedUpButton();
        Assert.True(rig.Player.isRun);
        Assert.Equal(PlayerRig.Enabled, rig.Buttons[3].Color);

        j.lockSpeedUpButton = true;
        // Run is on at this point, so the locked press has to switch it off and not merely be
        // ignored.
        j.SpeedUpButton();
        Assert.False(j.isSpeedUpButton);
        Assert.False(rig.Player.isRun);
        Assert.Equal(PlayerRig.RunOff, rig.Buttons[3].Color);

        j.SpeedUpButton(); // still locked: stays off
        Assert.False(rig.Player.isRun);

        // Two presses return a toggle to where it began, so ending with run off also shows that
        // the locked presses left it off.
        j.lockSpeedUpButton = false;
        j.SpeedUpButton();
        j.SpeedUpButton();
        Assert.False(rig.Player.isRun);
        Assert.Equal(PlayerRig.RunOff, rig.Buttons[3].Color);
    }

    [Fact]
    public void Crouch_and_stand_buttons_alternate_and_start_with_stand_up_disabled()
    {
        var rig = new PlayerRig(floor: false);
        // Index 1 is the stand-up button and 2 the crouch button; just one of them is enabled at a
        // time in the states checked here.
        Assert.False(rig.Joystick.IsButtonEnabled(1));
        Assert.Equal(PlayerRig.Disabled, rig.Buttons[1].Color);
        Assert.False(rig.Buttons[1].GetComponent<Button>()!.Interactable);

        rig.Joystick.DownButton(1f);
        Assert.True(rig.Player.isCrouch);
        Assert.True(rig.Joystick.IsButtonEnabled(1));
        Assert.False(rig.Joystick.IsButtonEnabled(2));

        rig.Joystick.MiddleButton();
        Assert.False(rig.Player.isCrouch);
        Assert.False(rig.Joystick.IsButtonEnabled(1));
        Assert.True(rig.Joystick.IsButtonEnabled(2));
        Assert.Equal(PlayerRig.Enabled, rig.Buttons[2].Color);
    }

    [Fact]
    public void Linking_sets_run_from_the_joystick()
    {
        var rig = new PlayerRig(floor: false);
        Assert.Same(rig.Joystick, rig.Player.Joystick);
        // Writing the field does not go through SpeedUpButton, so it is the linking call that has
        // to carry the value over to isRun.
        rig.Joystick.isSpeedUpButton = true;

        rig.Joystick.LinkJoystick(rig.Player.SceneObject);

        Assert.True(rig.Player.isRun);
        Assert.Same(rig.Player, rig.Joystick.ControlledObject);
    }
}

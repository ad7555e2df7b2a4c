/*
 * Checks the player's movement in the physics world: walking, running on stamina, flight, jumping,
 * landing, crouching under ceilings and teleporting. Most tests settle a PlayerRig on its floor,
 * give input through Player or the joystick, run a counted number of 1/60 s steps and compare
 * positions, speeds or UI state. The counts matter, since input moves a grounded player one step
 * late and several values are measured from the step before. Tests that need free air leave out
 * the floor and start high up.
 */
using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Tests.Players;

public class PlayerMovementTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Displacement over <paramref name="steps"/> steps of pushing the stick fully forward in free air.</summary>
    private static Vector3 FreeFlightDisplacement(float viscosity, int steps)
    {
        var rig = new PlayerRig(floor: false, start: new Vector3(0f, 20f, 0f), configure: p => p.viscosityMultiplier = viscosity);
        Vector3 start = rig.Position;
        rig.Player.Move(0f, 1f, 1f);
        rig.World.Step(steps);
        return rig.Position - start;
    }

    [Fact]
    public void Viscosity_scales_every_steps_motion_including_falls()
    {
        Vector3 free = FreeFlightDisplacement(0f, 20);
        Vector3 half = FreeFlightDisplacement(0.5f, 20);
        Vector3 stuck = FreeFlightDisplacement(1f, 20);

        // Guards the comparison below: with hardly any motion, half of nothing would pass as well.
        Assert.True(free.Z > 1f && free.Y < -0.1f, $"free motion {free}");
        Assert.True(Vector3.Distance(free * 0.5f, half) < 1e-4f, $"{half} is not half of {free}");
        // Motion is scaled by one minus the viscosity, so a value of 1 leaves exactly zero,
        // gravity included.
        Assert.Equal(Vector3.Zero, stuck);
    }

    [Fact]
    public void Grounded_motion_lags_one_step_and_carries_on_after_release()
    {
        PlayerRig rig = new PlayerRig().Settle();
        rig.Player.Move(0f, 1f, 1f);

        float z0 = rig.Position.Z;
        rig.World.Step();
        Assert.Equal(z0, rig.Position.Z, 4); // the first step moves by the previous (zero) input
        rig.World.Step(10);

        rig.Player.Move(0f, 0f, 0f);
        float z1 = rig.Position.Z;
        // The release shows the same lag as the start: this step still covers walkSpeed / 60, and
        // only the next one stands still.
        rig.World.Step();
        Assert.Equal(Player.walkSpeed * Dt, rig.Position.Z - z1, 3);
        float z2 = rig.Position.Z;
        rig.World.Step();
        Assert.Equal(z2, rig.Position.Z, 4);
    }

    [Fact]
    public void Walk_follows_the_bodys_yaw()
    {
        PlayerRig rig = new PlayerRig().Settle();
        // A yaw of 90 degrees turns forward from +z to +x, so the distance has to appear in X
        // alone.
        rig.Player.Transform.Rotation = Pointfall.Platform.Math.Rotations.Euler(0f, 90f, 0f);
        Vector3 start = rig.Position;
        rig.Player.Move(0f, 1f, 1f);

        // One step is lost to the input lag, which leaves 30 steps of motion to compare.
        rig.World.Step(31);

        Vector3 d = rig.Position - start;
        Assert.Equal(Player.walkSpeed * 30 * Dt, d.X, 2);
        Assert.Equal(0f, d.Z, 3);
        Assert.Equal(1f, rig.Player.cleanSpeed, 2);
    }

    [Fact]
    public void Standing_still_with_run_on_drains_nothing_and_regenerates_fast()
    {
        PlayerRig rig = new PlayerRig().Settle();
        rig.Joystick.SpeedUpButton();
        rig.Player.stamina = 0.5f;

        // Sixty steps are one second at the resting rate of 0.2, so 0.5 becomes 0.7. The drain
        // follows actual motion, not the run flag.
        rig.World.Step(60);

        Assert.True(rig.Player.isRun);
        Assert.Equal(0.7f, rig.Player.stamina, 3);
    }

    [Fact]
    public void Running_drains_a_full_bar_in_ten_seconds_and_draws_the_bar()
    {
        PlayerRig rig = new PlayerRig().Settle();
        rig.Joystick.SpeedUpButton();
        rig.Player.Move(0f, 1f, 1f);

        rig.World.Step(62);

        // Two steps of start-up at low measured speed, then a tenth per second.
        Assert.InRange(rig.Player.stamina, 0.895f, 0.91f);
        Assert.Equal(Player.runSpeed, rig.Player.movingSpeed);
        Assert.True(rig.StaminaImage.Visible);
        // The bar shrinks from both ends towards its middle: stamina 0.9 spans 0.05 to 0.95, and a
        // full bar spans 0 to 1.
        Assert.Equal(0.5f - 0.5f * rig.Player.stamina, rig.StaminaRect.AnchorMin.X, 5);
        Assert.Equal(0.5f + 0.5f * rig.Player.stamina, rig.StaminaRect.AnchorMax.X, 5);
        Assert.Equal((0f, 1f), (rig.StaminaRect.AnchorMin.Y, rig.StaminaRect.AnchorMax.Y));
    }

    [Fact]
    public void Empty_stamina_switches_run_off_through_the_joystick_until_it_is_back_at_three_tenths()
    {
        PlayerRig rig = new PlayerRig().Settle();
        rig.Joystick.SpeedUpButton();
        rig.Player.Move(0f, 1f, 1f);
        // Lets the measured speed build up first, because a player who is not yet moving would not
        // drain.
        rig.World.Step(10);
        rig.Player.stamina = 0.003f;

        int steps = 0;
        // Running costs 0.1 / 60, about 0.0017 a step, so 0.003 is gone after two; the limit of 30
        // only keeps a failure from looping forever.
        while (rig.Player.isRun && steps++ < 30)
        {
            rig.World.Step();
        }

        Assert.True(rig.Player.stamina < 0f);
        Assert.False(rig.Player.isRun);
        Assert.False(rig.Joystick.isSpeedUpButton);
        Assert.True(rig.Joystick.lockSpeedUpButton);
        Assert.Equal(PlayerRig.RunOff, rig.Buttons[3].Color);
        // Pressing during the lock must not bring run back, or the player could sprint on an empty
        // bar.
        rig.Joystick.SpeedUpButton();
        Assert.False(rig.Player.isRun);

        rig.Player.Move(0f, 0f, 0f);
        rig.World.Step(80); // 0.2 per second at rest: 0.27
        Assert.True(rig.Joystick.lockSpeedUpButton);
        // Now 95 steps at rest, about 0.316, which is past 0.3 and lifts the lock.
        rig.World.Step(15);
        Assert.False(rig.Joystick.lockSpeedUpButton);
        // One press turns run on, so lifting the lock did not resume it by itself.
        rig.Joystick.SpeedUpButton();
        Assert.True(rig.Player.isRun);
    }

    [Fact]
    public void Full_stamina_hides_the_bar()
    {
        PlayerRig rig = new PlayerRig().Settle();
        // Shown by hand first, so that the step has something to hide.
        rig.StaminaImage.Visible = true;

        rig.World.Step();

        Assert.False(rig.StaminaImage.Visible);
        Assert.Equal(1f, rig.Player.stamina);
    }

    [Fact]
    public void Speed_multiplier_holds_for_one_step_only()
    {
        PlayerRig rig = new PlayerRig().Settle();
        rig.Player.Move(0f, 1f, 1f);

        // The bob's animation speed changes at once, while the walking speed follows in the next
        // step. That step then resets the multiplier to 1, so a lasting slowdown has to be set
        // again before each step.
        rig.Player.SetPlayerSpeed(0.2f);
        Assert.Equal(0.2f, rig.Bob.animationSpeedMultiplier, 6);
        rig.World.Step();
        Assert.Equal(Player.walkSpeed * 0.2f, rig.Player.movingSpeed, 5);
        Assert.Equal(1f, rig.Player.speedMultiplier);
        rig.World.Step();
        Assert.Equal(Player.walkSpeed, rig.Player.movingSpeed, 5);
    }

    [Fact]
    public void Flight_follows_the_camera_pitch_without_gravity_at_five_times_the_speed()
    {
        var rig = new PlayerRig(floor: false, start: new Vector3(0f, 20f, 0f));
        rig.Follower.x = 90f; // looking straight down
        // Writes the pitch to the transform right away, so that the first flying step already sees
        // the camera looking down.
        rig.Follower.Apply();
        rig.Player.OnFlying(true);
        rig.Player.Move(0f, 1f, 1f);

        // Gets past the start-up steps, so that the single step measured below runs at full flight
        // speed.
        rig.World.Step(2);
        Assert.Equal(5f, rig.Player.speedMultiplier);
        Vector3 before = rig.Position;
        rig.World.Step();

        Vector3 d = rig.Position - before;
        Assert.Equal(-Player.walkSpeed * 5f * Dt, d.Y, 4);
        Assert.Equal(0f, d.X, 4);
        Assert.Equal(0f, d.Z, 4);
        Assert.Equal(0f, rig.Player.playerGravity);

        rig.Player.OnFlying(false);
        rig.World.Step();
        Assert.Equal(1f, rig.Player.speedMultiplier);
        // Gravity has to resume in the first step after flight ends.
        Assert.True(rig.Player.playerGravity < 0f);
    }

    [Theory]
    [InlineData(0.5f, false, false, false)] // a short drop: no sound, no damage
    [InlineData(6f, true, true, false)]     // a hard landing hurts
    [InlineData(6f, true, false, true)]     // unless in god mode
    public void LandingsPlayTheThumpAndHurtByFallSpeed(float height, bool thump, bool hurts, bool god)
    {
        var rig = new PlayerRig(start: new Vector3(0f, height, 0f), configure: p =>
        {
            // Lets the tracked fall speed keep up with the real one; a small fallDelta would make
            // a hard landing look soft. With gravity 20, a drop of 6 units ends at about 15 units
            // per second and one of 0.5 at about 4.5.
            p.fallDelta = 1000f;
            p.playerGravityMultiplier = 20f;
            p.godMode = god;
        });
        // Takes the scheduled parameter update out of the run, so that it cannot act on the player
        // between the fall and the health check.
        rig.Player.CancelCall(nameof(rig.Player.UpdatePlayerParameters));
        // Stops at the landing step because the sound is checked straight afterwards; the cap of
        // 120 ends the loop if the player does not land.
        for (int i = 0; i < 120 && !rig.Player.isGrounded; i++) // the first grounded step is the landing
        {
            rig.World.Step();
        }
        bool thumped = rig.Source.IsPlaying && rig.Source.Clip is { } c && PlayerRig.Sounds.adClipFall.Contains(c);

        Assert.Equal(thump, thumped);
        Assert.Equal(hurts, rig.Player.healthBar.value < 100);
        Assert.Equal(Player.GroundedGravity, rig.Player.playerGravity);
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]  // floating jumps without ground
    [InlineData(false, false, true, true)]  // so does god mode
    public void JumpNeedsGroundUnlessFloatingOrGodMode(bool grounded, bool floating, bool god, bool jumps)
    {
        var rig = new PlayerRig(floor: false);
        rig.Player.isGrounded = grounded;
        rig.Player.isFloating = floating;
        rig.Player.godMode = god;

        // Press and release are both sent, and the jump speed has to survive the release. No step
        // runs, so gravity has not yet reduced the value.
        rig.Player.UpButton(1f);
        rig.Player.UpButton(0f);

        Assert.Equal(jumps ? 2.5f / 60f : 0f, rig.Player.playerGravity, 6);
        Assert.Equal(jumps, rig.Source.IsPlaying);
    }

    [Fact]
    public void Jump_lifts_off_the_floor()
    {
        PlayerRig rig = new PlayerRig(configure: p =>
        {
            p.jumpForce = 300f; // 5 units per second
            p.playerGravityMultiplier = 20f;
        }).Settle();
        float ground = rig.Position.Y;

        rig.Player.UpButton(1f);
        float top = ground;
        // At 5 units per second against 20 the peak comes after 0.25 s, or 15 steps, well within
        // 30. The range leaves room for the error of moving in whole steps.
        for (int i = 0; i < 30; i++)
        {
            rig.World.Step();
            top = MathF.Max(top, rig.Position.Y);
        }

        Assert.InRange(top - ground, 0.5f, 0.7f); // v² / 2g = 0.625
    }

    /// <summary>
    /// Builds a slab 0.5 thick whose lower face is at bottom and which spans minX to 5 in x. For
    /// minX = 0.1 the centre is 2.55 and the width 4.9.
    /// </summary>
    private static void Ceiling(PlayerRig rig, float bottom, float minX = -5f)
    {
        SceneObject c = rig.World.CreateObject("Ceiling");
        c.Transform.Position = new Vector3((minX + 5f) / 2f, bottom + 0.25f, 0f);
        c.AddComponent<BoxCollider>().Size = new Vector3(5f - minX, 0.5f, 10f);
    }

    [Theory]
    [InlineData(1.0f, -5f, true)]
    [InlineData(1.0f, 0.1f, true)]   // only the corners at +x are covered
    [InlineData(1.0f, 0.3f, false)]  // beyond the rays' square
    [InlineData(2.0f, -5f, false)]   // above the rays' reach of 1.7
    public void CrouchingUnderACeilingKeepsTheStandUpButtonDisabled(float bottom, float minX, bool blocked)
    {
        PlayerRig rig = new PlayerRig().Settle();
        // Added after settling and directly before the crouch, so that no step runs with the
        // standing body inside a low ceiling.
        Ceiling(rig, bottom, minX);

        rig.Joystick.DownButton(1f);
        rig.World.Step();

        // The headroom check belongs to the player's step; the lock and the button are therefore
        // read after World.Step, not right after the press.
        Assert.Equal(blocked, rig.Joystick.lockMiddleButton);
        Assert.Equal(!blocked, rig.Joystick.IsButtonEnabled(JoystickController.MiddleButtonId));
        Assert.Equal(blocked ? PlayerRig.Disabled : PlayerRig.Enabled, rig.Buttons[1].Color);
    }

    [Fact]
    public void Crouch_shrinks_body_and_eye_and_slows_the_walk()
    {
        PlayerRig rig = new PlayerRig().Settle();

        rig.Joystick.DownButton(1f);
        rig.World.Step();

        // Crouched height is twice the body radius of 0.17, with the centre at half of it so that
        // the feet stay on the ground. The eye and the bob's rest height move together; if they
        // differed, the bob would pull the camera back up.
        Assert.Equal(0.34f, rig.Controller.Height, 5);
        Assert.Equal(new Vector3(0f, 0.17f, 0f), rig.Controller.Center);
        Assert.Equal(new Vector3(0f, 0.34f, 0f), rig.Follower.localPosition);
        Assert.Equal(0.34f, rig.Bob.startBobVertical, 5);
        Assert.Equal(Player.walkSpeed * Player.crouchSpeed, rig.Player.movingSpeed, 5);

        rig.Joystick.MiddleButton();
        // Standing up restores the body and the eye in the call itself, without a step.
        Assert.Equal(1.6f, rig.Controller.Height);
        Assert.Equal(new Vector3(0f, 0.8f, 0f), rig.Controller.Center);
        Assert.Equal(0.17f * 10f * 0.888f, rig.Follower.localPosition.Y, 5);
    }

    [Fact]
    public void Own_wide_capsule_is_not_headroom()
    {
        PlayerRig rig = new PlayerRig().Settle();
        rig.Controller.Radius = 0.4f; // the corner rays pass through the player's own body

        rig.Joystick.DownButton(1f);
        // Standing size is put back by hand after the crouch call, which would otherwise shrink it
        // again; the upward rays then meet the player's own capsule and have to ignore it.
        rig.Controller.Height = 1.6f;
        rig.Controller.Center = new Vector3(0f, 0.8f, 0f);
        rig.World.Step();

        Assert.False(rig.Joystick.lockMiddleButton);
    }

    [Fact]
    public void Teleport_places_and_turns_without_counting_the_jump_as_speed()
    {
        PlayerRig rig = new PlayerRig().Settle();

        rig.Player.Teleport(new Vector3(50f, 0.05f, -20f), 90f);
        // A jump of about 54 units counted within one step would read as more than 3000 units per
        // second, so the measurement has to restart from the new place.
        rig.World.Step(2);

        Assert.Equal(50f, rig.Position.X, 3);
        Assert.Equal(-20f, rig.Position.Z, 3);
        Assert.Equal(1f, rig.Player.Transform.Forward.X, 4);
        // The controller has to be on again after the move, or the player would no longer collide
        // or walk.
        Assert.True(rig.Controller.Enabled);
        Assert.True(rig.Player.vectorSpeed < 1f, $"measured {rig.Player.vectorSpeed}");
    }

    [Fact]
    public void Change_mass_resizes_eye_height_but_not_the_controller()
    {
        PlayerRig rig = new PlayerRig(floor: false);

        rig.Player.ChangeMass(150f);

        // Radius 0.34 gives an eye height of 0.34 × 10 × 0.888 = 3.02, and the bob's rest height
        // must follow it.
        Assert.Equal(0.34f, rig.Player.playerRadius, 5);
        Assert.Equal(new Vector3(0f, 0.34f * 10f * 0.888f, 0f), rig.Follower.localPosition);
        Assert.Equal(rig.Follower.localPosition.Y, rig.Bob.startBobVertical);
        Assert.Equal(1.6f, rig.Controller.Height);
    }

    [Fact]
    public void First_step_with_no_commanded_speed_has_zero_clean_speed()
    {
        var rig = new PlayerRig(floor: false);
        // Clean speed is measured speed over commanded speed, and nothing has been commanded
        // before the first step. Dividing by that zero would give infinity or NaN, so the result
        // must be set to 0 instead.
        rig.Player.vectorSpeed = 3f;
        rig.Player.willSpeed = 1f;

        rig.World.Step();

        Assert.Equal(0f, rig.Player.cleanSpeed);
        Assert.False(float.IsNaN(rig.Player.cleanSpeed));
    }

    [Fact]
    public void Tracked_fall_speed_rises_slowly_but_never_past_the_measured_speed()
    {
        // Both fall from 50 units, so neither lands. The tracked speed may grow by fallDelta / 60
        // a step: 0.1 for the slow rig, and 16.7 for the fast one, where the measured speed is the
        // limit.
        var slow = new PlayerRig(floor: false, start: new Vector3(0f, 50f, 0f), configure: p => p.fallDelta = 6f);
        var fast = new PlayerRig(floor: false, start: new Vector3(0f, 50f, 0f), configure: p => p.fallDelta = 1000f);

        for (int i = 0; i < 30; i++)
        {
            slow.World.Step();
            fast.World.Step();
            Assert.True(fast.Player.fallVectorSpeed <= fast.Player.vectorSpeed, $"step {i}: {fast.Player.fallVectorSpeed} > {fast.Player.vectorSpeed}");
        }

        // The first of the 30 steps measures no motion yet, which leaves 29 × 0.1 = 2.9.
        Assert.Equal(29 * 6f / 60f, slow.Player.fallVectorSpeed, 3); // 0.1 per moving step, well below the fall speed
        Assert.Equal(fast.Player.vectorSpeed, fast.Player.fallVectorSpeed);
    }
}

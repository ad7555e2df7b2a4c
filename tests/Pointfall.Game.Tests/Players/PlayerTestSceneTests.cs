/*
 * Runs the player in the complete scene made by PlayerTestScene.Build, driven through simulated
 * keys. Scene builds the world, finds the player and the joystick, and steps until the player
 * stands, so each test begins from the same state. The tests then hold or tap keys, step the world
 * and compare the player's state with the joystick buttons, which have to agree. A key takes
 * effect only when the world is stepped.
 */
using Pointfall.Game.Players;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Game.Tests.Players;

public class PlayerTestSceneTests
{
    private static (World World, Player Player, JoystickController Joystick) Scene()
    {
        var world = new World(seed: 11);
        PlayerTestScene.Build(world);
        Player player = world.FindComponent<Player>()!;
        JoystickController joystick = world.FindComponent<JoystickController>()!;
        // Half a second is enough to land, and it includes the first survival tick, so hunger is
        // at 99 when a test starts.
        world.Step(30);
        Assert.True(player.isGrounded);
        return (world, player, joystick);
    }

    [Fact]
    public void Starts_standing_on_the_floor_with_stand_up_disabled_and_full_bars()
    {
        (World world, Player player, JoystickController joystick) = Scene();

        // The middle button stands the player up, so it is off while the player already stands.
        Assert.False(joystick.IsButtonEnabled(JoystickController.MiddleButtonId));
        Assert.True(joystick.IsButtonEnabled(JoystickController.DownButtonId));
        Assert.Same(player, joystick.ControlledObject);
        Assert.Equal(100, player.healthBar.value);
        Assert.Equal(99, player.famineBar.value); // the first tick ran at once
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Standing_player_is_stopped_by_the_slab_but_crawls_under_it_crouched()
    {
        (World world, Player player, JoystickController joystick) = Scene();
        world.Input.SetKey(Key.W, true);
        world.Step(150);
        Assert.True(player.Transform.Position.Z < PlayerTestScene.SlabStart, $"walked through the slab to {player.Transform.Position}");

        // Walking stops for the crouch, which gets a step of its own, so the player is low before
        // pushing against the slab again.
        world.Input.SetKey(Key.W, false);
        world.Input.TapKey(Key.C);
        world.Step();
        world.Input.SetKey(Key.W, true);
        world.Step(200); // crouched walk: about 1 m per second
        world.Input.SetKey(Key.W, false);
        world.Step(2);

        Assert.True(player.isCrouch);
        // 200 steps at about 1 m per second cover some 3.3 m, so the player is well under the slab
        // and within the upper limit of 4 m.
        Assert.InRange(player.Transform.Position.Z, PlayerTestScene.SlabStart + 0.3f, PlayerTestScene.SlabStart + 4f);
        Assert.True(joystick.lockMiddleButton);
        Assert.False(joystick.IsButtonEnabled(JoystickController.MiddleButtonId));

        world.Input.TapKey(Key.C);
        world.Step();
        Assert.True(player.isCrouch); // the stand-up button's lock holds
    }

    [Fact]
    public void Running_until_stamina_runs_out_switches_run_off_and_shows_the_bar()
    {
        (World world, Player player, JoystickController joystick) = Scene();
        player.Transform.Rotation = Pointfall.Platform.Math.Rotations.Euler(0f, 180f, 0f); // open floor behind the start
        world.Input.SetKey(Key.W, true);
        world.Input.SetKey(Key.LeftShift, true);
        world.Step();
        // Stamina is lowered only after a step of running, because a run could not be started at
        // this level. The small rest must outlast the next 20 steps, where the run is checked, and
        // be used up within the 60 after them.
        player.stamina = 0.05f; // below the run lock, but run is already on

        world.Step(20);
        Assert.True(player.isRun);
        Assert.True(player.staminaBar!.GetComponent<Pointfall.Platform.UI.Image>()!.Visible);
        world.Step(60);

        Assert.False(player.isRun);
        Assert.True(joystick.lockSpeedUpButton);
        Assert.Equal(PlayerTestScene.RunOff, joystick.button[JoystickController.SpeedUpButtonId].Color);
    }
}

/*
 * Drives the settings screen with simulated keys on the real game scene. Open starts a game and
 * brings the screen up with Escape, and Tap sends a key and runs a step for it to be handled.
 * While the screen is open, World.Step still handles input and the interface, but the step count
 * and clock stand still. The tests check the screen, the store and the live game systems together,
 * since a change must reach all of them.
 */
using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Game.Tests.Level;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Settings;

/// <summary>The game scene's settings screen: pause, keyboard, rebinding and leaving, on the committed scene.</summary>
public sealed class SettingsScreenTests
{
    private static (GameWorld Game, SettingsScreenToggle Toggle) Open(ISettingsStore? store = null)
    {
        var g = new GameWorld(settings: store);
        // The steps let the scene come up before its toggle is looked up and Escape is sent.
        g.World.Step(3);
        SettingsScreenToggle toggle = g.World.FindComponent<SettingsScreenToggle>()!;
        Tap(g.World, Key.Escape);
        Assert.True(toggle.IsOpen);
        return (g, toggle);
    }

    private static void Tap(World world, Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            world.Input.TapKey(key);
            // One step per tap makes repeated presses count separately: five taps of Right move a
            // slider five notches.
            world.Step();
        }
    }

    [Fact]
    public void The_open_screen_stops_the_clock_physics_and_play_and_ducks_the_sound_until_it_closes()
    {
        var g = new GameWorld();
        World w = g.World;
        w.Step(3);
        Tap(w, Key.L);
        LIDARGun gun = w.FindComponent<LIDARGun>()!;
        w.Input.SetKey(Key.W, true);
        w.Input.SetKey(Key.F, true);
        w.Step(5);
        // Confirms that scanning was under way, so the unchanged point count below is due to the
        // pause.
        Assert.True(gun.scan);
        Tap(w, Key.Escape);
        // These values are read after the screen has opened, so any difference later would have
        // happened during the pause.
        long steps = w.StepCount;
        float clock = w.Time.TimeSinceStart;
        long points = w.Counters["points"]();
        var player = w.FindComponent<Player>()!;
        var at = player.Transform.Position;

        // L switched LIDAR mode on earlier; pressed while paused it must not switch it off again.
        Tap(w, Key.L);
        w.Step(30);

        Assert.Equal(steps, w.StepCount);
        Assert.Equal(clock, w.Time.TimeSinceStart);
        Assert.Equal(points, w.Counters["points"]());
        Assert.Equal(at, player.Transform.Position);
        Assert.True(w.FindComponent<ToggleLIDARMode>()!.IsLidarMode);
        Assert.Equal(GamePreferences.DuckedGain, w.GetSystem<AudioMixer>().MasterVolume, 5);

        // F is let go while the screen is open but W stays down, so after closing the scan must
        // stop while the player walks on.
        w.Input.SetKey(Key.F, false);
        Tap(w, Key.Escape);
        w.Step(3);
        // F came up while paused: the scan ends when play resumes.
        Assert.False(gun.scan);
        Assert.False(w.FindComponent<SettingsScreenToggle>()!.IsOpen);
        Assert.True(w.StepCount > steps);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(1f, w.GetSystem<AudioMixer>().MasterVolume, 5);
        Assert.NotEqual(at, player.Transform.Position);
    }

    [Fact]
    public void Tab_arrows_and_Enter_work_the_screen_and_each_change_is_stored_and_applied_at_once()
    {
        (GameWorld g, _) = Open();
        World w = g.World;
        Camera camera = w.FindComponent<ViewPreferences>()!.viewCamera!;
        Assert.Equal(GamePreferences.DefaultFieldOfView, camera.FieldOfView);

        Tap(w, Key.Down);         // straight after opening: the first row, mouse sensitivity
        // Five notches reach 0.25, and three back at the end give 0.22, so a notch is 0.01 and the
        // slider starts at 0.20.
        Tap(w, Key.Right, 5);
        Assert.Equal(0.25f, w.Preferences().MouseSensitivity, 4);
        // Left and Right change the value when a row has the focus and switch tabs when the tab
        // bar has it, so the focus must go up first.
        Tap(w, Key.Up);
        Tap(w, Key.Right);        // tab bar: Controls -> Display
        Tap(w, Key.Down);         // field of view
        Tap(w, Key.Right, 3);     // 75 -> 78
        Assert.Equal(78f, w.Settings.GetFloat(StoredKeys.FieldOfView));
        Assert.Equal(78f, camera.FieldOfView);

        Tap(w, Key.Down, 4);      // graphics tier, stored High by the first run
        Tap(w, Key.Left);
        Assert.Equal(1, w.Settings.GetInt(StoredKeys.GraphicsTier));
        // The renderer is checked as well as the store, because a change has to take effect while
        // the screen is still open.
        Assert.Equal(1, w.GetSystem<RenderScene>().GraphicsTier);

        Tap(w, Key.Down, 3);      // head bob: Enter switches it off
        Tap(w, Key.Enter);
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.HeadBob));
        Assert.False(w.FindComponent<Game.Players.PlayerHeadBob>()!.bobEnabled);

        Tap(w, Key.Tab, 2);       // round the ring back to the tab bar
        Tap(w, Key.Left);         // Controls
        Tap(w, Key.Tab);          // mouse sensitivity
        Tap(w, Key.Left, 3);
        // Counting down from 0.25 shows that the value outlived the visit to the other tab.
        Assert.Equal(0.22f, w.Preferences().MouseSensitivity, 4);
    }

    [Fact]
    public void A_rebind_waits_for_the_next_key_Esc_cancels_it_without_closing_and_a_shared_key_is_shown()
    {
        (GameWorld g, SettingsScreenToggle toggle) = Open();
        World w = g.World;
        KeyBindingButton scan = w.FindComponents<KeyBindingButton>().Single(static b => b.action == GameAction.Scan && b.slot == 0);
        Text status = w.FindComponent<KeyBindingCapture>()!.status!;

        scan.GetComponent<Button>()!.Click();
        w.Step();
        Assert.Equal("press a key", scan.label!.Value);
        // Escape has two uses here. While a key is awaited it ends the capture and keeps F, and it
        // must not also close the screen.
        Tap(w, Key.Escape);
        w.Step();
        Assert.True(toggle.IsOpen);
        Assert.Equal(InputBinding.Of(Key.F), w.Controls().Binding(GameAction.Scan, 0));

        scan.GetComponent<Button>()!.Click();
        w.Step();
        // L already belongs to LIDAR mode. The binding is accepted all the same, and the clash is
        // shown by the button's colour and a status text naming both actions.
        Tap(w, Key.L);
        Assert.Equal(InputBinding.Of(Key.L), w.Controls().Binding(GameAction.Scan, 0));
        // The store key is made of "bind", the action and the slot number.
        Assert.Equal("Key.L", w.Settings.GetString("bindScan0"));
        Assert.Equal(scan.conflictColor, scan.image!.Color);
        Assert.Contains("Scan (held)", status.Value);
        Assert.Contains("LIDAR mode", status.Value);

        w.FindComponent<KeyBindingCapture>()!.ResetToDefaults();
        Assert.Equal(InputBinding.Of(Key.F), w.Controls().Binding(GameAction.Scan, 0));
        Assert.Equal(scan.normalColor, scan.image!.Color);
    }

    [Fact]
    public void Leaving_asks_first_Esc_stays_Enter_goes_and_the_menu_gets_a_running_clock()
    {
        (GameWorld g, SettingsScreenToggle toggle) = Open();
        World w = g.World;
        ExitQuestion exit = w.FindComponent<ExitQuestion>()!;

        exit.AskQuit();
        w.Step();
        Assert.True(exit.dialog!.ActiveSelf);
        // With the question showing, Escape closes just the dialog; the screen below stays open
        // and nothing is requested.
        Tap(w, Key.Escape);
        w.Step();
        Assert.False(exit.dialog.ActiveSelf);
        Assert.True(toggle.IsOpen);
        Assert.False(w.QuitRequested);

        exit.AskQuit();
        w.Step();
        Tap(w, Key.Enter);
        // Quitting sets a flag on the world and does not end it, so the same world can go on to
        // test the way to the menu.
        Assert.True(w.QuitRequested);

        // An empty scene under the menu's name gives the switch somewhere to go without loading a
        // real menu.
        g.Scenes.RegisterScene(ExitQuestion.MenuScene, static _ => { });
        exit.AskReturnToMenu();
        w.Step();
        Tap(w, Key.Enter);
        w.Step();
        Assert.Equal(ExitQuestion.MenuScene, g.Scenes.CurrentSceneName);
        // Time scale, suspended play, held keyboard and ducked sound are kept by the world, not
        // the scene, so leaving must release them or the menu would start paused.
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(w.Controls().PlaySuspended);
        Assert.False(w.Controls().KeyboardHeld);
        Assert.False(w.Preferences().Ducked);
    }
}

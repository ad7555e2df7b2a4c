/*
 * Drives the settings screen with scripted keys and pointer moves in a hidden window with the
 * canvases drawn, then checks pixels and world state. One test opens the screen over a running
 * game with keys held down, and compares screenshots and simulation values taken before and after.
 * The other changes settings through the screen, tries the new key, then starts a second session
 * on the same data folder to see that the values were stored. Both find controls by object name
 * through Centre, after some frames have run.
 */
using System.Numerics;
using Pointfall.Desktop.Rendering;
using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>The settings screen in a real window, driven through the program's input path.</summary>
public sealed class SettingsScreenWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests never see each other's settings,
    /// while two sessions within one test share this folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("pf-settings-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static Vector2 Centre(World world, string name)
    {
        // Single throws if no object or more than one has this name, so a renamed or duplicated
        // control fails here. A rect at X 100 with width 40 gives 120.
        UiRect r = world.Objects.Single(o => o.Name == name).GetComponent<RectTransform>()!.PixelRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>
    /// The largest difference in one channel, ignoring alpha: channel differences of 0.1, 0 and 0.4
    /// give 0.4.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [WindowFact]
    public void The_open_screen_covers_every_hud_control_and_the_world_stands_still_behind_it()
    {
        using var s = new GameSession(_data, GameScene.Name, window: true, ui: true);
        // The touch controls shown for good (the HUD reads the setting about once a second).
        s.World.Preferences().SetInt(OnScreenControls.SettingKey, OnScreenControls.Always);
        s.Run(70);
        string[] controls = ["Jump Button", "Run Button", "LIDAR Button", "Settings Button"];
        Vector2[] at = controls.Select(n => Centre(s.World, n)).ToArray();
        Screenshot before = s.Host.CaptureScreenshot();
        foreach ((string name, Vector2 p) in controls.Zip(at))
        {
            // A control that already looked like the backdrop would make the later check for being
            // covered prove nothing.
            Assert.True(Distance(before.GetPixel((int)p.X, (int)p.Y), GameScene.SettingsBackdrop) > 0.1f, $"{name} is not drawn before the screen opens");
        }

        // Escape comes first, so the walk, scan and fire inputs at frame 2 arrive with the screen
        // open. They are never released, so they stay held through the frames compared below.
        s.Script("0 key Escape\n2 keydown W\n2 keydown F\n2 mousedown left");
        s.Run(3);
        long steps = s.World.StepCount;
        float clock = s.World.Time.TimeSinceStart;
        Vector3 position = s.Find<Player>().Transform.Position;
        long parts = s.World.Counters["parts"]();
        s.Run(30);

        // Where each control was, the open screen shows exactly what it shows with no HUD at all.
        Screenshot covered = s.Host.CaptureScreenshot();
        SceneObject[] hud = [s.World.Find("Canvas")!, s.World.Objects.Single(static o => o.Name == "LIDAR Canvas")];
        // The prior states are kept so that a canvas that was already inactive is not switched on
        // afterwards.
        bool[] wasActive = hud.Select(static h => h.ActiveSelf).ToArray();
        foreach (SceneObject h in hud)
        {
            h.SetActive(false);
        }
        // One frame must be drawn without the HUD before the capture; it also counts towards the
        // standstill checked at the end.
        s.Run(1);
        Screenshot bare = s.Host.CaptureScreenshot();
        foreach ((string name, Vector2 p) in controls.Zip(at))
        {
            Color c = covered.GetPixel((int)p.X, (int)p.Y);
            // Allows one byte step of rounding per channel, while the next check demands a clear
            // change from the picture before opening.
            Assert.True(Distance(c, bare.GetPixel((int)p.X, (int)p.Y)) < 2f / 255f, $"{name} shows through the settings screen: {c}");
            Assert.True(Distance(c, before.GetPixel((int)p.X, (int)p.Y)) > 0.05f, $"{name} looks the same with the screen open: {c}");
        }
        for (int i = 0; i < hud.Length; i++)
        {
            hud[i].SetActive(wasActive[i]);
        }
        Assert.Equal(steps, s.World.StepCount);
        Assert.Equal(clock, s.World.Time.TimeSinceStart);
        Assert.Equal(position, s.Find<Player>().Transform.Position);
        Assert.Equal(parts, s.World.Counters["parts"]());
    }

    [WindowFact]
    public void Sensitivity_field_of_view_and_a_binding_changed_on_the_screen_act_at_once_and_survive_a_restart()
    {
        // The block ends the first session, closing its settings store, before the second opens
        // the same folder.
        using (var s = new GameSession(_data, GameScene.Name, window: true, ui: true))
        {
            s.Run(60);
            Vector2 scanKey = Centre(s.World, "Scan (held) Control 1");
            string xy = FormattableString.Invariant($"{scanKey.X:0} {scanKey.Y:0}");
            // Open; sensitivity +5 steps; the Display tab, field of view +5; back to Controls; click the
            // scanner's first control (no Tab needed) and press K; close.
            s.Script($"""
                0 key Escape
                3 key Down
                5 key Right
                7 key Right
                9 key Right
                11 key Right
                13 key Right
                15 key Up
                17 key Right
                19 key Down
                21 key Right
                23 key Right
                25 key Right
                27 key Right
                29 key Right
                31 key Up
                33 key Left
                36 pointer move {xy}
                38 pointer down {xy}
                40 pointer up {xy}
                44 key K
                48 key Escape
                """);
            // Runs frames 0 to 51, leaving three after the closing Escape at 48.
            s.Run(52);

            Assert.False(s.Find<SettingsScreenToggle>().IsOpen);
            Assert.Equal(0.25f, s.World.Preferences().MouseSensitivity, 4);
            Assert.Equal(80f, s.Find<ViewPreferences>().viewCamera!.FieldOfView);
            Assert.Equal(InputBinding.Of(Key.K), s.World.Controls().Binding(GameAction.Scan, 0));

            // The new key scans at once (in LIDAR mode, where the scanner is out); the old one no longer does.
            s.Script("0 key L\n3 keydown F");
            s.Run(6);
            LIDARGun gun = s.Find<LIDARGun>();
            Assert.False(gun.scan);
            // F is released a frame before K goes down, so a scan can only come from the new
            // binding.
            s.Script("0 keyup F\n1 keydown K");
            s.Run(4);
            Assert.True(gun.scan);
        }

        using (var again = new GameSession(_data, GameScene.Name, window: true, ui: true))
        {
            again.Run(3);
            Assert.Equal(80f, again.Find<ViewPreferences>().viewCamera!.FieldOfView);
            Assert.Equal(0.25f, again.World.Preferences().MouseSensitivity, 4);
            Assert.Equal(InputBinding.Of(Key.K), again.World.Controls().Binding(GameAction.Scan, 0));
            Assert.Equal(0, again.World.Log.ExceptionCount);
        }
    }
}

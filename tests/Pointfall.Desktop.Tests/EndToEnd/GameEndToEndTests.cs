/*
 * Plays the game in-process: each test opens a GameSession on a temporary data folder, queues
 * input with Script, advances frames with Run, then reads the world, the log or a screenshot. The
 * number that starts a script line counts frames from the Script call, so nothing happens until
 * Run passes that frame. Time is fixed at 60 frames a second, which is how seconds turn into frame
 * counts below. Tests that read pixels need the real window and are marked WindowFact. The last
 * test goes through DesktopProgram.Run instead and judges the printed statistics.
 */
using System.Numerics;
using Pointfall.Desktop.Rendering;
using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Ads;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>The game from the menu to the level, played through the program's own input path.</summary>
public sealed class GameEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no settings leak between tests,
    /// while two sessions opened inside one test share what the first one stored.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("pf-e2e-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Play_shows_the_advert_then_the_loading_bar_follows_the_load_into_the_game()
    {
        using var s = new GameSession(_data, "Menu");
        // The Play button's middle at 1280 x 720 (canvas scale 2/3, 60 units below the centre).
        s.Script("30 pointer down 640 400\n32 pointer up 640 400");
        s.Run(40);
        Assert.True(s.World.GetSystem<AdService>().Card.IsVisible);

        // No input closes the card here, so the scene has to change without any. The guard of 900
        // frames, 15 seconds of game time, turns a hang into a failure at the assertion after the
        // loop.
        int guard = 0;
        while (s.Scenes.CurrentSceneName != "Loading Scene" && guard++ < 900)
        {
            s.Run(1);
        }
        Assert.Equal("Loading Scene", s.Scenes.CurrentSceneName);
        Assert.True(s.World.Log.Contains("Starting game..."));
        var bar = new List<float>();
        guard = 0;
        while (s.Scenes.CurrentSceneName != GameScene.Name && guard++ < 5000)
        {
            // The anchor's right edge is the filled fraction of the bar. It is read before the
            // frame runs, while the loading scene is still current and the object is sure to be
            // found.
            bar.Add(s.World.Find("Bar Fill")!.GetComponent<RectTransform>()!.AnchorMax.X);
            if (s.Scenes.ActiveOperation is not null)
            {
                // The files are read on a worker thread; give it real time while frames run at fixed time.
                Thread.Sleep(1);
            }
            s.Run(1);
        }

        Assert.Equal(GameScene.Name, s.Scenes.CurrentSceneName);
        // Each sample is paired with the next one. Equal neighbours pass, because several frames
        // can run while the worker is still reading the same file.
        Assert.True(bar.Zip(bar.Skip(1)).All(static p => p.Second >= p.First), "the bar never shrinks");
        // A bar that jumps straight from 0 to 1 has no value strictly between them and fails;
        // three different ones are asked for.
        Assert.True(bar.Distinct().Count(static v => v is > 0f and < 1f) >= 3, $"the bar moved through {string.Join(", ", bar.Distinct())}");
        s.Run(3);
        Assert.NotEmpty(s.Controller.voxelObjects);
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }

    [WindowFact]
    public void From_the_keyboard_the_menu_plays_the_card_closes_and_the_loading_bar_is_drawn_before_the_game_starts()
    {
        using var s = new GameSession(_data, "Menu", window: true, ui: true);
        // Down and Up move the focus and come back to Play; Enter plays; Esc closes the card.
        s.Script("2 key down\n4 key up\n6 key enter\n20 key esc");
        // Stops right after Esc at frame 20, so the card can be seen closed while the menu is
        // still the current scene.
        s.Run(21);
        AdCard card = s.World.GetSystem<AdService>().Card;
        Assert.False(card.IsVisible);
        Assert.Equal("Menu", s.Scenes.CurrentSceneName);

        int guard = 0;
        bool barSeen = false;
        while (s.Scenes.CurrentSceneName != GameScene.Name && guard++ < 3000)
        {
            if (s.Scenes.ActiveOperation is not null)
            {
                Thread.Sleep(1);
            }
            s.Run(1);
            // The lookup comes after the frame, which may already have left the loading scene, so
            // a missing bar is allowed for here.
            RectTransform? fill = s.World.Find("Bar Fill")?.GetComponent<RectTransform>();
            // At 0.3 the fill reaches about x 507 (307 plus 0.3 of 666 pixels), so the sample at x
            // 330 lies well inside it. The flag keeps the screenshot to a single one.
            if (!barSeen && fill is not null && fill.AnchorMax.X > 0.3f)
            {
                // The bar spans x 307..973 at y 573..599 at 1280 x 720; its fill is teal.
                Color c = s.Host.CaptureScreenshot().GetPixel(330, 586);
                Assert.True(c.G > 0.7f && c.B > 0.6f && c.R < 0.5f, $"the bar's fill is drawn, not {c}");
                barSeen = true;
            }
        }
        Assert.True(barSeen, "the loading bar was drawn past a third of its width");
        Assert.Equal(GameScene.Name, s.Scenes.CurrentSceneName);

        // The level's clock starts when it is shown, not while the card or the loading screen was up.
        s.Run(1);
        Assert.Equal("Time 00:00", s.World.Find("Timer")!.GetComponent<Text>()!.Value);
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }

    [WindowFact]
    public void Mouse_and_keys_leave_the_touch_controls_off_screen_and_a_finger_brings_them_up()
    {
        using var s = new GameSession(_data, GameScene.Name, window: true, ui: true);
        // Inside the LIDAR button at 1280 x 720 (third column from the right, bottom row), off its label: green when drawn.
        bool LidarButtonDrawn()
        {
            // Both channels are tested because a bright grey or white pixel would pass on green
            // alone.
            Color c = s.Host.CaptureScreenshot().GetPixel(945, 610);
            return c.G > 0.55f && c.R < 0.5f;
        }
        // The same spot is clicked before and after Tab, at frames 24 and 30, so neither click may
        // be taken for a finger, whatever Tab does to the mouse.
        s.Script("2 keydown W\n20 keyup W\n22 mousemove 40 0\n24 pointer down 980 646\n26 pointer up 980 646\n28 key Tab\n30 pointer down 980 646\n31 pointer up 980 646");
        s.Run(34);
        OnScreenControls onScreen = s.Find<OnScreenControls>();
        Assert.False(onScreen.IsShown);
        Assert.False(LidarButtonDrawn());
        Assert.False(onScreen.controls.Single(static o => o.Name == "Jump Button").ActiveInHierarchy);
        Assert.NotEmpty(onScreen.controls);

        s.Script("2 touch down 300 500\n4 touch move 340 440\n12 touch up 340 440");
        s.Run(14);
        Assert.True(onScreen.IsShown);
        Assert.True(LidarButtonDrawn());
        // With the controls up the mouse is free: a click works the Menu button without Tab.
        Assert.False(s.World.Input.WantsPointerLock);
        // Frame numbers start again with this call: the click comes two frames from now, not at
        // the session's second frame.
        s.Script("2 pointer down 1226 46\n3 pointer up 1226 46");
        s.Run(5);
        Assert.True(s.Find<SettingsScreenToggle>().IsOpen);
    }

    [Theory]
    [InlineData(OnScreenControls.Always, true)]
    [InlineData(OnScreenControls.Never, false)]
    public void The_stored_setting_shows_or_hides_the_touch_controls_whatever_the_input(int mode, bool shown)
    {
        // The first session is closed before the second opens the same folder. No frame runs after
        // SetMode, so the mode has to be stored by that call or by the closing of the session.
        using (var first = new GameSession(_data, GameScene.Name))
        {
            first.Run(2);
            first.Find<OnScreenControls>().SetMode(mode);
        }
        using var s = new GameSession(_data, GameScene.Name);
        // In the test above a touch brings the controls up, so under Never they stay hidden only
        // if the stored mode outranks the touch.
        s.Script("2 touch down 300 500\n4 touch up 300 500");
        s.Run(6);
        Assert.Equal(shown, s.Find<OnScreenControls>().IsShown);
        Assert.Equal(shown, s.Find<OnScreenControls>().controls.Single(static o => o.Name == "Jump Button").ActiveInHierarchy);
    }

    [Fact]
    public void Walking_over_a_ration_or_using_a_canister_restores_the_bar_and_the_supply_comes_back_later()
    {
        using var s = new GameSession(_data, GameScene.Name);
        s.Run(3);
        Player player = s.Find<Player>();
        Supply ration = s.World.FindComponents<Supply>().Single(static x => x.SceneObject.Name == "Ration 1");
        Supply water = s.World.FindComponents<Supply>().Single(static x => x.SceneObject.Name == "Water 1");
        // Two seconds are 120 frames, which keeps the wait for the restock at the end of the test
        // short.
        ration.restockSeconds = 2f;
        // Both bars start low enough for the whole supply amount to show, and at different values
        // so that a mix-up between them would be noticed.
        player.famineBar.SetValue(30);
        player.thirstBar.SetValue(50);

        // Ration 1 lies 2.3 m ahead and to the right, about half a right angle off the start's heading.
        s.Script("0 mousemove 225 0\n2 keydown W\n80 keyup W");
        s.Run(85);
        Assert.Equal(30 + GameScene.SupplyAmount, player.famineBar.value);
        Assert.False(ration.IsAvailable);
        Assert.False(ration.visual!.ActiveSelf);
        Assert.Equal($"Ration eaten: hunger +{GameScene.SupplyAmount}", player.consoleT!.Value);
        // The ration may feed hunger only. The exact value also shows that thirst did not run down
        // during the 85 frames of the walk.
        Assert.Equal(50, player.thirstBar.value);

        // The use key takes the canister from a step away; a second press finds nothing there.
        player.Teleport(water.Transform.Position + new Vector3(0f, 0.05f, -1.4f), 0f);
        s.Script("2 key G\n10 key G");
        // Covers both presses, at frames 2 and 10. Were the second one to count, thirst would rise
        // by two amounts and the exact check below would fail.
        s.Run(14);
        Assert.Equal(50 + GameScene.SupplyAmount, player.thirstBar.value);
        Assert.False(water.IsAvailable);

        // The ration was taken before the 14 frames above, so 120 more take it past its two
        // seconds.
        s.Run(120);
        Assert.True(ration.IsAvailable);
        Assert.True(ration.visual!.ActiveSelf);
    }

    [Fact]
    public void Walking_off_the_trench_rim_lands_hard_enough_to_hurt_and_says_so_on_one_line()
    {
        using var s = new GameSession(_data, GameScene.Name);
        Player player = s.Find<Player>();
        // A little east of the bridge, straight on until the rim.
        s.Script("5 mousemove 150 0\n10 keydown W\n500 keyup W");
        s.Run(520);
        Assert.True(player.Transform.Position.Y < GameScene.TrenchFloor + 0.5f, $"in the trench, at {player.Transform.Position}");
        // Single fails both when no landing was logged and when one fall was logged twice.
        LogEntry landing = s.World.Log.Entries.Single(static e => e.Message.StartsWith("LANDING: ", StringComparison.Ordinal));
        // The bar starts at its full 100 and nothing else in this walk is meant to hurt, so what
        // is missing is the fall's damage. It must equal the figure in the log line.
        int damage = 100 - player.healthBar.value;
        Assert.InRange(damage, 30, 50);
        Assert.EndsWith($" m/s, {damage} damage", landing.Message, StringComparison.Ordinal);
        Assert.False(landing.IsDetail);
    }

    [WindowFact]
    public void At_zero_health_the_death_screen_shows_then_the_player_is_back_at_the_saved_spot_with_full_bars_and_the_world_kept()
    {
        using var s = new GameSession(_data, GameScene.Name, window: true, ui: true);
        s.Run(3);
        Player player = s.Find<Player>();
        LIDARPointsController points = s.Find<LIDARPointsController>();
        // Forward for 30 frames, save at 34, back for 24 frames, then scan from 62 to 100. The
        // walk back separates the player from the saved spot, and the scan leaves points whose
        // survival can be checked.
        s.Script("0 keydown W\n30 keyup W\n34 key F6\n36 keydown S\n60 keyup S\n62 keydown F\n100 keyup F");
        s.Run(104);
        // Read from the settings store rather than from the player, so the return is measured
        // against what F6 really saved.
        Vector3 saved = new(
            s.World.Settings.GetFloat("slot1_" + StoredKeys.PlayerPosX), s.World.Settings.GetFloat("slot1_" + StoredKeys.PlayerPosY),
            s.World.Settings.GetFloat("slot1_" + StoredKeys.PlayerPosZ));
        // Without this distance the later check would pass even if the respawn moved nobody.
        Assert.True(Vector3.Distance(saved, player.Transform.Position) > 1f, "walked back from the saved spot");
        int pointsBefore = points.pointsCount, objectsBefore = s.Controller.voxelObjects.Count;
        Assert.True(pointsBefore > 0);

        // Hunger is lowered first, so that a full bar after the respawn can only come from
        // refilling it.
        player.famineBar.SetValue(20);
        // Twice a full bar, enough to kill at any health.
        player.Hurt(200, 0);
        s.Run(2);
        PlayerRespawn respawn = s.Find<PlayerRespawn>();
        Assert.True(respawn.IsDead);
        Assert.True(respawn.deathScreen!.ActiveInHierarchy);
        Assert.Equal("You died", s.World.Find("You Died")!.GetComponent<Text>()!.Value);
        // The red shade covers the view, here where the level's dark floor shows otherwise.
        Color shade = s.Host.CaptureScreenshot().GetPixel(640, 620);
        // Red must be both visible and more than three times green: (0.30, 0.05) passes, a grey
        // (0.30, 0.30) does not. The same test, negated, shows later that the screen has gone.
        Assert.True(shade.R > 0.15f && shade.R > 3f * shade.G, $"the death screen is drawn, not {shade}");
        Assert.True(s.World.Log.Contains("PLAYER: died"));

        // The death time in frames, with two to spare for the cast dropping a fraction and for the
        // frame that does the respawn.
        s.Run((int)(respawn.deathSeconds * 60f) + 2);
        Assert.False(respawn.IsDead);
        Assert.False(respawn.deathScreen.ActiveInHierarchy);
        Assert.True(Vector3.Distance(saved, player.Transform.Position) < 0.05f, $"back at {saved}, now {player.Transform.Position}");
        Assert.Equal((100, 100, 100), (player.healthBar.value, player.famineBar.value, player.thirstBar.value));
        Assert.Equal(pointsBefore, points.pointsCount);
        Assert.Equal(objectsBefore, s.Controller.voxelObjects.Count);
        Color after = s.Host.CaptureScreenshot().GetPixel(640, 620);
        Assert.False(after.R > 0.15f && after.R > 3f * after.G, $"the death screen has gone, {after}");
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }

    [WindowFact]
    public void Lidar_mode_and_a_held_scan_leave_coloured_dots_on_black()
    {
        using var s = new GameSession(_data, GameScene.Name, window: true, width: 320, height: 180);
        LIDARPointsController points = s.Find<LIDARPointsController>();
        // Let the fixed emitters finish their sweeps first, so that what follows is the player's scan.
        s.Run(100);
        // The emitters' points are already in the count, so only the difference from here on
        // belongs to the player's scan.
        int before = points.pointsCount;

        // F is held from frame 2 to 122, which is 120 frames or one sweep of two seconds.
        s.Script("0 key L\n2 keydown F\n122 keyup F");
        s.Run(123);

        Assert.True(s.Find<ToggleLIDARMode>().IsLidarMode);
        Assert.True(points.pointsCount - before >= 10_000, $"{points.pointsCount - before} points from the scan");
        Screenshot shot = s.Host.CaptureScreenshot();
        int black = 0, lit = 0;
        // Channels are cut to whole quarters, so 0.60 and 0.70 both become 2 and slight shading
        // does not pass for another colour.
        var hues = new HashSet<(int, int, int)>();
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                Color c = shot.GetPixel(x, y);
                // Pixels too bright for black and too dim for a dot are counted as neither. Of the
                // 57,600 pixels, more than 19,200 must be black and more than 1,152 lit.
                if (c.R + c.G + c.B < 0.03f)
                {
                    black++;
                }
                else if (MathF.Max(c.R, MathF.Max(c.G, c.B)) > 0.2f)
                {
                    lit++;
                    hues.Add(((int)(c.R * 4), (int)(c.G * 4), (int)(c.B * 4)));
                }
            }
        }
        int all = shot.Width * shot.Height;
        Assert.True(black > all / 3, $"{black} of {all} pixels black");
        Assert.True(lit > all / 50, $"{lit} of {all} pixels lit by dots");
        Assert.True(hues.Count >= 4, $"{hues.Count} dot colours");
    }

    [Fact]
    public void A_gun_shot_breaks_a_falling_part_out_of_a_wall_and_the_oldest_parts_go_beyond_the_cap()
    {
        using var s = new GameSession(_data, GameScene.Name);
        s.Run(2);
        Player player = s.Find<Player>();
        VoxelObject panel = s.World.Objects.Single(static o => o.Name == LevelStructures.Gallery + " 1").GetComponent<VoxelObject>()!;
        // Stand 3 m in front of the first gallery panel's left end, facing it (+z).
        Vector3 face = panel.Transform.Position + new Vector3(0.4f, 0f, 0f);
        player.Teleport(new Vector3(face.X, 0.05f, face.Z - 3f), 0f);
        s.Run(5);
        int full = panel.voxelsCount;

        s.Script("0 mousedown left\n1 mouseup left");
        s.Run(3);
        Assert.True(panel.voxelsCount < full, $"{panel.voxelsCount} of {full} left");
        // Single also asserts that one shot cuts out exactly one part.
        SceneObject part = s.Controller.parts.Single();
        Assert.StartsWith("newPart", part.Name);
        // No cell is lost or doubled: what the wall is missing is what the part holds.
        Assert.Equal(full - panel.voxelsCount, part.GetComponent<VoxelObject>()!.voxelsCount);
        float startY = part.GetComponent<VoxelObject>()!.boundsCenter.Y;
        s.Run(40);
        Assert.True(part.GetComponent<VoxelObject>()!.boundsCenter.Y < startY - 0.2f, "the part falls");

        // From 4 m before the gallery's middle, shot after shot at fresh wall, row by row from the top,
        // each aimed with the mouse and each at another panel than the last, so the debris the last
        // shot threw back out of its hole is not on the next one's road: beyond the cap the oldest
        // parts are destroyed.
        int cap = s.Controller.maxPartsOnScene;
        Vector3 gallery = s.World.Find("Gallery")!.Transform.Position;
        // Panels stand 8 cells apart, and the last has no gap after it, hence the 8 taken off:
        // three panels have two gaps. Dividing by the cells per metre gives metres.
        float span = (LevelStructures.GalleryPanels * (LevelStructures.GalleryPanel + 8) - 8) / GameScene.VoxelsPerMetre;
        player.Teleport(new Vector3(gallery.X + span / 2f, 0.05f, gallery.Z - 4f), 0f);
        s.Run(5);
        var targets = new List<Vector3>();
        foreach (float y in (float[])[1.65f, 1.05f, 0.45f])
        {
            foreach (float u in (float[])[0.35f, 1f, 1.65f])
            {
                // Panels are the innermost loop, which is what puts consecutive shots on different
                // panels.
                for (int i = 0; i < LevelStructures.GalleryPanels; i++)
                {
                    // The first shot's hole is at the first panel's left end, a little below the top row.
                    if (i == 0 && u < 0.5f && y > 1f)
                    {
                        continue;
                    }
                    targets.Add(gallery + new Vector3(i * (LevelStructures.GalleryPanel + 8) / GameScene.VoxelsPerMetre + u, y, 0f));
                }
            }
        }
        int breaking = 0;
        // With the shot above this makes cap + 2 shots. The nine spots per panel, less the one
        // skipped, must supply at least cap + 1 targets, or the count below falls short.
        foreach (Vector3 target in targets.Take(cap + 1))
        {
            AimAt(s, player, target);
            VoxelObject[] walls = s.World.Objects.Where(static o => o.Name.StartsWith(LevelStructures.Gallery, StringComparison.Ordinal))
                .Select(static o => o.GetComponent<VoxelObject>()!).ToArray();
            // Summed over the whole gallery, so a shot counts whichever panel it hits.
            int before = walls.Sum(static w => w.voxelsCount);
            s.Script("0 mousedown left\n1 mouseup left");
            s.Run(10);
            breaking += walls.Sum(static w => w.voxelsCount) < before ? 1 : 0;
        }
        // Only cap + 1 shots are counted, so more than cap means that each of them broke
        // something.
        Assert.True(breaking > cap, $"{breaking} of {cap + 1} shots broke the gallery");
        Assert.True(s.Controller.parts.Count > cap, $"{s.Controller.parts.Count} parts after {cap + 2} shots");
        // The count may stand above the cap for a while, as just asserted; the surplus is gone
        // once a part's lifetime, here in frames with ten to spare, has passed.
        s.Run((int)(60 * s.Controller.partLifetime) + 10);

        // The very first part is the oldest, so it has to be among those destroyed. The lower
        // bound of 1 below makes sure that not all of them went.
        Assert.False(part.IsAlive);
        Assert.InRange(s.Controller.parts.Count, 1, cap);
        Assert.All(s.Controller.parts, static p => Assert.True(p.IsAlive && p.Name.StartsWith("newPart", StringComparison.Ordinal)));
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }

    /// <summary>
    /// Turns the player's view onto <paramref name="target"/> with scripted mouse moves, reading the
    /// view back after each move, as a player corrects by eye.
    /// </summary>
    private static void AimAt(GameSession s, Player player, Vector3 target)
    {
        Transform eye = s.World.Objects.First(static o => o.Tag == WorldSettingsManager.MainCameraTag).Transform;
        // At most four corrections. The method returns after the last without a check of its own,
        // so a poor aim shows up in the caller's count of breaking shots.
        for (int i = 0; i < 4; i++)
        {
            Vector3 to = target - eye.Position;
            // Yaw 0 looks along +z and grows towards +x, so a target at equal x and z offsets is
            // at 45 degrees.
            float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            // Y is negated because looking down is positive: one metre below and one metre ahead
            // gives 45.
            float pitch = MathF.Atan2(-to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * 180f / MathF.PI;
            // Yaw is read from the player and pitch from the camera's local rotation, since
            // sideways moves turn the body and vertical ones tilt only the eye.
            float dYaw = Angle(yaw - player.Transform.EulerAngles.Y), dPitch = Angle(pitch - eye.LocalEulerAngles.X);
            if (MathF.Abs(dYaw) < 0.3f && MathF.Abs(dPitch) < 0.3f)
            {
                return;
            }
            // Five mouse counts turn the view by about one degree. Rounding to whole counts leaves
            // at most 0.1 degree, inside the 0.3 accepted above.
            s.Script($"0 mousemove {MathF.Round(dYaw * 5f)} {MathF.Round(dPitch * 5f)}");
            s.Run(2);
        }
    }

    /// <summary>
    /// Brings an angle into -180 to 180 so that the view turns the short way: 350 becomes 350 - 360
    /// = -10.
    /// </summary>
    private static float Angle(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);

    [Fact]
    public void Holding_F_sweeps_again_and_again_with_the_hum_on_until_release_and_a_tap_sweeps_once()
    {
        using var s = new GameSession(_data, GameScene.Name);
        s.Run(3);
        s.Script("0 key L\n2 keydown F\n602 keyup F");
        // The fixed emitters' own sweeps are done within two seconds; count the scanner's points from then on.
        s.Run(125);
        LIDARPointsController points = s.Find<LIDARPointsController>();
        LIDARGun gun = s.Find<LIDARGun>();
        // A baseline that holds the emitters' points and the first sweep, so the differences below
        // come from the held key alone.
        int oneSweep = points.pointsCount;
        Assert.True(gun.audio!.IsPlaying, "the hum plays while the sweep runs");
        // Two sweeps of 120 frames each.
        s.Run(240);
        int twoMore = points.pointsCount - oneSweep;
        // Brings the total to 603 frames, the end of the hold, where the hum must not have stopped
        // between sweeps.
        s.Run(238);
        Assert.True(gun.audio.IsPlaying, "the hum still plays in the fifth sweep");
        // Four more sweeps of some 15,000 points each in the last eight seconds: holding keeps adding.
        Assert.True(twoMore > 20_000, $"{twoMore} points in the two sweeps after the first");
        // The four sweeps must roughly double the first two, with 10,000 points of slack: 30,000
        // in two asks for more than 50,000 in four.
        Assert.True(points.pointsCount - oneSweep > 2 * twoMore - 10_000, $"{points.pointsCount - oneSweep} points in four sweeps");
        Text label = s.World.Find("LIDAR Budget")!.GetComponent<Text>()!;
        Assert.Equal(PointBudgetLabel.TextFor(points.BudgetUsed), label.Value);
        // The pattern admits 1 to 99 percent, so a label stuck at 0 or already full fails.
        Assert.Matches(@"^points [1-9]\d?%$", label.Value);

        s.Run(4);
        Assert.False(gun.audio.IsPlaying, "release stops the hum");
        int released = points.pointsCount;
        s.Run(60);
        Assert.Equal(released, points.pointsCount);

        // A tap: one whole sweep of two seconds, then nothing more.
        s.Script("0 key F");
        s.Run(60);
        Assert.True(gun.audio.IsPlaying, "the tap's sweep runs on after the key is up");
        // With the 60 frames above this makes 130, just past the 120 of one sweep, so the count is
        // final and the hum is off.
        s.Run(70);
        int tapped = points.pointsCount - released;
        Assert.InRange(tapped, 10_000, 20_000);
        Assert.False(gun.audio.IsPlaying);
        s.Run(120);
        Assert.Equal(released + tapped, points.pointsCount);
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }

    [Fact]
    public void F6_and_F7_return_the_player_and_a_second_run_keeps_lidar_mode_and_point_colour()
    {
        // Declared outside the sessions because the colour seen in the first is compared in the
        // second, after the first has closed.
        Vector3 saved;
        Color colour;
        using (var s = new GameSession(_data, GameScene.Name))
        {
            s.Run(3);
            Player player = s.Find<Player>();
            s.Script("0 key L\n5 mousemove 120 0\n10 key F6\n20 keydown W\n80 keyup W\n100 key F7");
            // Ends between F6 at frame 10 and W at frame 20, so the player still stands on the
            // saved spot when it is noted.
            s.Run(15);
            saved = player.Transform.Position;
            Assert.Equal("Position saved", player.consoleT!.Value);
            Assert.True(player.consoleA!.IsPlaying, "the notice is on screen");
            // Frame 95, after the walk and before F7 at frame 100, is the moment to see that the
            // player really went away.
            s.Run(80);
            Assert.True(Vector3.Distance(saved, player.Transform.Position) > 1f, "walked away");
            s.Run(10);
            Assert.True(Vector3.Distance(saved, player.Transform.Position) < 0.05f, $"back at {saved}, now {player.Transform.Position}");
            Assert.Equal("Position loaded", player.consoleT!.Value);

            LIADRColorPicker picker = s.Find<LIADRColorPicker>();
            // Only red and blue are moved; the second session then checks that green kept its
            // value along with them.
            picker.sliderR!.Value = 0.9f;
            picker.sliderB!.Value = 0.2f;
            s.Run(2);
            Assert.True(s.Find<ToggleLIDARMode>().IsLidarMode);
            colour = s.Find<LIDARGun>().lightColor;
        }

        using (var again = new GameSession(_data, GameScene.Name))
        {
            again.Run(2);
            // L is not pressed in this session, so the mode can only come from the stored
            // settings.
            Assert.True(again.Find<ToggleLIDARMode>().IsLidarMode);
            Assert.Equal(colour, again.Find<LIDARGun>().lightColor);
            Assert.Equal(new Color(0.9f, colour.G, 0.2f, 1f), colour);
            Assert.Equal(2, again.World.Settings.GetInt(StoredKeys.FirstLoad));
        }
    }

    [Fact]
    public void A_scripted_minute_of_walking_scanning_shooting_and_hammering_reports_no_exception()
    {
        string script = Path.Combine(_data, "minute.txt");
        File.WriteAllLines(script, MinuteOfPlay());
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Uses the same arguments a user would type. 3600 frames at fixed time are the minute,
        // without waiting for a real one.
        int code = DesktopProgram.Run(["--scene", GameScene.Name, "--headless", "--fixed-time", "--stats", "--frames", "3600",
            "--input-script", script, "--data-dir", _data, "--no-audio"], stdout, stderr);

        string stats = stdout.ToString();
        Assert.True(code == 0, stderr.ToString());
        Assert.Contains("frames: 3600", stats);
        Assert.Contains("exceptions: 0", stats);
        // Some parts lie about, no more than the cap keeps (pieces cut off loose bodies count too).
        System.Text.RegularExpressions.Match parts = System.Text.RegularExpressions.Regex.Match(stats, @"parts: (\d+)\b");
        Assert.True(parts.Success, stats);
        // At least one part shows that the shooting had an effect and that the count is not
        // trivially within the cap.
        Assert.InRange(int.Parse(parts.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, GameScene.MaxParts);
        Assert.Matches(@"points: \d{5,}", stats);
    }

    /// <summary>
    /// Walk to the house and round it, shoot and hammer its walls, switch to LIDAR mode and sweep,
    /// shoot in the dark, look about and walk back, a second of each in turn.
    /// </summary>
    private static IEnumerable<string> MinuteOfPlay()
    {
        yield return "10 mousemove 300 0";
        yield return "20 keydown W";
        yield return "80 keyup W";
        // A shot every 40 frames with a hammer blow halfway between, 85 of each, the last blow at
        // frame 3480.
        for (int f = 100; f < 3500; f += 40)
        {
            yield return $"{f} mousedown left";
            yield return $"{f + 1} mouseup left";
            yield return $"{f + 20} key E";
        }
        // From here the lines overlap the shots in time and are not in frame order, so playback
        // has to go by each line's number and not by its place in the script.
        yield return "600 key L";
        // Ten rounds, begun at 620 to 3320. F is held for 130 frames, a little over one sweep, and
        // the last line falls at 3580, inside the 3600 frames played.
        for (int f = 620; f < 3400; f += 300)
        {
            yield return $"{f} keydown F";
            yield return $"{f + 130} keyup F";
            yield return $"{f + 140} mousemove -40 2";
            yield return $"{f + 150} keydown A";
            yield return $"{f + 190} keyup A";
            yield return $"{f + 200} keydown Space";
            yield return $"{f + 201} keyup Space";
            yield return $"{f + 220} keydown S";
            yield return $"{f + 260} keyup S";
        }
        // The last round is still sending movement keys until 3580, so the mode change and both
        // Escape presses happen amid other input.
        yield return "3420 key L";
        yield return "3440 key Escape";
        yield return "3480 key Escape";
    }
}

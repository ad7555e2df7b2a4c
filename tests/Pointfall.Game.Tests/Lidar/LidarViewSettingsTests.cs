/*
 * Checks how LidarViewSettings carries the stored preferences to the renderer's point view
 * options, the points controller's budgets and the camera. NewScene wires these together and steps
 * once, so the defaults are already applied when a test starts. After that a changed preference or
 * mode is checked only after another world step, because the step is what passes it on.
 */
using Pointfall.Game.Lidar;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Lidar;

public class LidarViewSettingsTests
{
    private static (World World, ToggleLIDARMode Toggle, Camera Camera, LIDARPointsController Points) NewScene()
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        Camera camera = world.CreateObject("Camera").AddComponent<Camera>();
        ToggleLIDARMode toggle = world.CreateObject("Mode").AddComponent<ToggleLIDARMode>();
        toggle.mainCamera = camera;
        toggle.LIDARCanvas = world.CreateObject("LIDAR Canvas");
        toggle.LIDARGunObject = world.CreateObject("LIDAR Gun");
        LIDARPointsController points = world.CreateObject("LIDAR Points").AddComponent<LIDARPointsController>();
        // The settings component needs both references before the first step, which applies the
        // preferences through them.
        LidarViewSettings view = toggle.SceneObject.AddComponent<LidarViewSettings>();
        view.scr_ToggleLIDARMode = toggle;
        view.scr_LIDARPointsController = points;
        world.Step();
        return (world, toggle, camera, points);
    }

    [Fact]
    public void The_defaults_shade_and_fade_the_lidar_view_as_scanned_and_keep_the_scene_budgets()
    {
        (World world, ToggleLIDARMode toggle, Camera camera, LIDARPointsController points) = NewScene();
        PointViewOptions pv = world.GetSystem<RenderScene>().PointView;
        Assert.Equal((true, 30f, PointColouring.AsScanned, false), (pv.EyeDomeLighting, pv.FadeDistance, pv.Colouring, pv.ThinFarPoints));
        Assert.Equal((224000, 1000), (points.maxPointsCount, points.maxPointsCloud));
        // The point view belongs to LIDAR mode and not to the preferences alone: the camera's flag
        // is off at first and follows each toggle after one step.
        Assert.False(camera.PointView);
        toggle.ToggleMode();
        world.Step();
        Assert.True(camera.PointView);
        toggle.ToggleMode();
        world.Step();
        Assert.False(camera.PointView);
    }

    [Fact]
    public void Changed_preferences_reach_the_renderer_and_the_budget_in_the_same_frame()
    {
        (World world, _, _, LIDARPointsController points) = NewScene();
        GamePreferences prefs = world.Preferences();
        prefs.SetInt(StoredKeys.LidarEyeDome, 0);
        prefs.SetInt(StoredKeys.LidarFade, 0);
        prefs.SetInt(StoredKeys.LidarViewColouring, 2);
        // The cloud budget keeps the default ratio of 224000 / 1000 = 224 points per cloud:
        // 2000000 / 224 = 8928.6, rounded up to 8929.
        prefs.SetInt(StoredKeys.PointBudget, 2000000);
        prefs.SetInt(StoredKeys.LidarThinFar, 1);
        world.Step();
        PointViewOptions pv = world.GetSystem<RenderScene>().PointView;
        Assert.Equal((false, 0f, PointColouring.ByHeight, true), (pv.EyeDomeLighting, pv.FadeDistance, pv.Colouring, pv.ThinFarPoints));
        // The cloud budget grows with the point budget, so the point budget is the one that binds.
        Assert.Equal((2000000, 8929), (points.maxPointsCount, points.maxPointsCloud));
        Assert.Equal(2000000, world.Settings.GetInt(StoredKeys.PointBudget));

        // Lowering the point budget has to bring the cloud budget back down with it.
        prefs.SetInt(StoredKeys.PointBudget, 224000);
        world.Step();
        Assert.Equal((224000, 1000), (points.maxPointsCount, points.maxPointsCloud));
    }

    /// <summary>
    /// A value above the range ends at 2000000 and one below it at 224000, so a negative number
    /// never reaches the controller as a budget.
    /// </summary>
    [Theory]
    [InlineData(9000000, 2000000)]
    [InlineData(-5, 224000)]
    public void A_stored_budget_out_of_range_is_held_to_what_the_game_offers(int stored, int applied)
    {
        (World world, _, _, LIDARPointsController points) = NewScene();
        world.Preferences().SetInt(StoredKeys.PointBudget, stored);
        world.Step();
        Assert.Equal(applied, points.maxPointsCount);
    }
}

/*
 * Tests the switch between the normal view and lidar mode, which changes the camera's mask, clear
 * mode and background, shows or hides the canvas and the gun, and stores the choice. NewScene
 * writes the stored setting and wires up the objects before the first step, because that step
 * applies the stored mode. AssertNormal and AssertLidar then check the complete state of either
 * mode.
 */
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Lidar;

public class ToggleLIDARModeTests
{
    /// <summary>
    /// Four different channel values, alpha included, expose a background that is only partly
    /// restored.
    /// </summary>
    private static readonly Color NormalBackground = new(0.2f, 0.3f, 0.4f, 0.9f);
    /// <summary>
    /// Layers 0, 4 and 5, value 49. Layer 7, which holds the points, is left out.
    /// </summary>
    private const int NormalMask = 0b0011_0001;

    private static (World world, ToggleLIDARMode toggle, Camera camera) NewScene(int? stored)
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        // Null leaves the key unset, which tests the default.
        if (stored is int s)
        {
            world.Settings.SetInt("LIDARMODEENABLE", s);
        }
        Camera camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.CullingMask = NormalMask;
        camera.ClearMode = CameraClear.Skybox;
        camera.BackgroundColor = NormalBackground;
        ToggleLIDARMode toggle = world.CreateObject("Mode").AddComponent<ToggleLIDARMode>();
        toggle.mainCamera = camera;
        toggle.LIDARCanvas = world.CreateObject("LIDAR Canvas");
        toggle.LIDARGunObject = world.CreateObject("LIDAR Gun");
        // Differs from the camera's own Skybox on purpose: AssertNormal expects Skybox, so the
        // camera's actual setting has to be restored, not this field.
        toggle.mainCameraClearFlags = CameraClear.SolidColor;
        world.Step();
        return (world, toggle, camera);
    }

    private static void AssertNormal(ToggleLIDARMode t, Camera camera)
    {
        Assert.False(t.IsLidarMode);
        Assert.False(t.LIDARCanvas!.ActiveSelf);
        Assert.False(t.LIDARGunObject!.ActiveSelf);
        Assert.Equal(NormalMask, camera.CullingMask);
        Assert.Equal(CameraClear.Skybox, camera.ClearMode);
        Assert.Equal(NormalBackground, camera.BackgroundColor);
    }

    private static void AssertLidar(ToggleLIDARMode t, Camera camera)
    {
        Assert.True(t.IsLidarMode);
        Assert.True(t.LIDARCanvas!.ActiveSelf);
        Assert.True(t.LIDARGunObject!.ActiveSelf);
        // 128 is 1 << 7, the points layer alone.
        Assert.Equal(128, camera.CullingMask);
        Assert.Equal(CameraClear.SolidColor, camera.ClearMode);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), camera.BackgroundColor);
    }

    /// <summary>
    /// Only 1 means lidar mode. Other values, such as 2 and -1, start the normal view and are
    /// overwritten with 0.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0)]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(2, false, 0)]
    [InlineData(-1, false, 0)]
    public void Start_takes_the_stored_mode_and_stores_it_again(int? stored, bool lidar, int storedAfter)
    {
        (World world, ToggleLIDARMode t, Camera camera) = NewScene(stored);
        if (lidar)
        {
            AssertLidar(t, camera);
        }
        else
        {
            AssertNormal(t, camera);
        }
        Assert.Equal(storedAfter, world.Settings.GetInt("LIDARMODEENABLE"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Pressing_L_twice_gives_the_camera_back_exactly_and_stores_each_switch(int stored)
    {
        (World world, ToggleLIDARMode t, Camera camera) = NewScene(stored);
        // The tap is handled in the next step, which also stores the new mode.
        world.Input.TapKey(Key.L);
        world.Step();
        Assert.Equal(1 - stored, world.Settings.GetInt("LIDARMODEENABLE"));
        Assert.Equal(stored == 0, t.IsLidarMode);

        world.Input.TapKey(Key.L);
        world.Step();
        Assert.Equal(stored, world.Settings.GetInt("LIDARMODEENABLE"));
        if (stored == 0)
        {
            AssertNormal(t, camera);
        }
        else
        {
            AssertLidar(t, camera);
            // Starting in lidar mode, the camera's normal values must have been saved before they
            // were first replaced; this extra switch shows whether they were.
            t.ToggleMode();
            AssertNormal(t, camera);
        }
    }

    [Fact]
    public void Leaving_lidar_mode_hides_the_clouds_but_keeps_them()
    {
        (World world, ToggleLIDARMode t, Camera camera) = NewScene(1);
        LIDARPointsController points = world.CreateObject("Points").AddComponent<LIDARPointsController>();
        points.CreatePointsCloud([System.Numerics.Vector3.One], [Color.White]);
        Assert.True(camera.DrawsLayer(7));
        Assert.False(camera.DrawsLayer(0));

        t.ToggleMode();
        world.Step();
        Assert.Single(points.pointsCloud);
        // Checked after a step, by which time a destroyed cloud would no longer be alive.
        Assert.True(points.pointsCloud[0].IsAlive);
        Assert.False(camera.DrawsLayer(7));
    }
}

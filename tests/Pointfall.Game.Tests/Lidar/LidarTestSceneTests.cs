/*
 * Builds the playable test scene and takes it through one visit to LIDAR mode: L switches the
 * view, F is held to scan, and L switches back. The normal culling mask is saved before the first
 * switch so that the return can be compared with it.
 */
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Lidar;

public class LidarTestSceneTests
{
    [Fact]
    public void The_scanning_ground_scans_in_lidar_mode_and_returns_to_the_normal_view()
    {
        var world = new World(1);
        world.Log.ConsoleEnabled = false;
        LidarTestScene.Build(world);
        world.Step(2);
        Camera camera = world.Find("Main Camera")!.GetComponent<Camera>()!;
        int normalMask = camera.CullingMask;
        LIDARGun gun = world.FindComponent<LIDARGun>(includeInactive: true)!;
        Assert.False(gun.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Pointfall.Platform.Math.Color(0.4f, 1f, 0.6f, 1f), gun.lightColor);

        world.Input.TapKey(Key.L);
        world.Step();
        // 128 is 1 << 7, so the camera draws layer 7 alone, the layer every cloud is checked for
        // below.
        Assert.Equal(128, camera.CullingMask);
        Assert.True(gun.SceneObject.ActiveInHierarchy);

        // The fixed spot has swept its house by now; what comes next is the scanner's.
        LIDARPointsController points = world.FindComponent<LIDARPointsController>()!;
        world.Step(120);
        // Counting from here leaves the fixed spot's points out of the scanner's total.
        int before = points.pointsCount;
        world.Input.SetKey(Key.F, true);
        world.Step(250);
        world.Input.SetKey(Key.F, false);
        world.Step(2);
        Assert.True(points.pointsCount - before > 5_000, $"only {points.pointsCount - before} points scanned");
        Assert.All(points.pointsCloud, static c => Assert.Equal(7, c.SceneObject.Layer));

        world.Input.TapKey(Key.L);
        world.Step();
        Assert.Equal(normalMask, camera.CullingMask);
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}

using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Lidar;

/// <summary>
/// A whole scan through the game's own wiring: the stored mode starts LIDAR mode, the F key drives
/// the scanner through its frame handler, rows of hits become point clouds on the points layer under
/// the budget, and the camera shows those clouds alone on black.
/// </summary>
public class LidarScanRoadTests
{
    private const int NormalMask = ~(1 << LIDARPointsController.PointsLayer);

    [Fact]
    public void Holding_F_in_lidar_mode_turns_rows_of_hits_into_budgeted_clouds_that_the_black_view_shows_alone()
    {
        var scene = new LidarScene();
        World world = scene.World;
        world.Settings.SetInt(ToggleLIDARMode.ModeKey, 1);
        var lightColor = new Color(1f, 0.5f, 0f, 1f);
        SceneObject wall = scene.WallAt(5f, material: new Color(0.3f, 0.3f, 0.3f, 1f));
        scene.Points.maxPointsCloud = 2;

        var rig = new GunRig(scene);
        rig.Gun.showRays = false;
        rig.Gun.lightColor = lightColor;

        Camera camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.CullingMask = NormalMask;
        camera.ClearMode = CameraClear.Skybox;
        ToggleLIDARMode toggle = world.CreateObject("Mode").AddComponent<ToggleLIDARMode>();
        toggle.mainCamera = camera;
        toggle.LIDARCanvas = world.CreateObject("LIDAR Canvas");
        toggle.LIDARGunObject = rig.Gun.SceneObject;
        world.Step();

        Assert.True(toggle.IsLidarMode);
        Assert.True(rig.Gun.SceneObject.ActiveInHierarchy);
        Assert.Equal(CameraClear.SolidColor, camera.ClearMode);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), camera.BackgroundColor);
        Assert.False(camera.DrawsLayer(wall.Layer));

        // The frame of the press sets the request; the next step is the scan start and casts the top row.
        world.Input.SetKey(Key.F, true);
        world.Step();
        Assert.True(rig.Gun.scan);
        world.Step();
        Assert.Equal(160, rig.Pending.Count);
        Assert.Empty(scene.Points.pointsCloud);
        Assert.Equal(160, scene.Points.pointsCount);
        Assert.True(rig.Light.Enabled);
        Assert.True(rig.Audio.IsPlaying);
        Assert.Equal(0.2f, rig.Player.speedMultiplier);

        // The second row brings the pending points past the group size of 300: both rows go into one cloud,
        // whose mesh draws exactly those points.
        world.Step();
        Assert.Empty(rig.Pending);
        MeshFilter first = Assert.Single(scene.Points.pointsCloud);
        Mesh mesh = first.SharedMesh!;
        Assert.Equal(320, scene.Points.PointCountOf(first));
        Assert.Equal(MeshTopology.Points, mesh.Topology);
        Assert.Equal(Enumerable.Range(0, 320), mesh.Indices);
        Assert.Equal("Points Cloud", first.SceneObject.Name);
        Assert.Equal(LIDARPointsController.PointsLayer, first.SceneObject.Layer);
        Assert.Same(scene.Points.Transform, first.Transform.Parent);
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        Vector3 muzzle = rig.Muzzle.Transform.Position;
        for (int i = 0; i < 320; i++)
        {
            // Lifted 0.05 m off the wall's face towards the gun, darkened by the distance over the 20 m range.
            Vector3 p = mesh.Vertices[i];
            Assert.Equal(4.95f, p.Z, 3);
            float k = 1f - Vector3.Distance(muzzle, p + new Vector3(0f, 0f, 0.05f)) / 20f;
            Color c = mesh.Colors[i];
            Assert.Equal(lightColor.R * k, c.R, 3);
            Assert.Equal(lightColor.G * k, c.G, 3);
            Assert.Equal(0f, c.B);
            Assert.Equal(k, c.A, 3);
        }
        Vector3 last = mesh.Vertices[319] + new Vector3(0f, 0f, 0.05f);
        Assert.Equal(1.4f - Vector3.Distance(muzzle, last) / 20f, rig.Audio.Pitch, 4);

        // Six more hand-overs fill two clouds and open a third: under a cloud budget of 2 the first goes,
        // with its points uncounted.
        world.Step(12);
        Assert.Equal(2, scene.Points.pointsCloud.Count);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.DoesNotContain(first, scene.Points.pointsCloud);
        Assert.Equal(7 * 320 - LIDARPointsController.BlockCapacity, scene.Points.pointsCount);
        Assert.Equal(scene.Points.pointsCount, scene.Points.pointsCloud.Sum(scene.Points.PointCountOf));

        // What the LIDAR view draws: the clouds, and nothing else of the scene.
        MeshRenderer[] drawn = world.GetSystem<RenderScene>().MeshRenderers
            .Where(r => r.IsAlive && r.SceneObject.ActiveInHierarchy && camera.DrawsLayer(r.SceneObject.Layer))
            .ToArray();
        Assert.Equal(scene.Points.pointsCloud.Select(static f => f.SceneObject), drawn.Select(static r => r.SceneObject));

        // Leaving LIDAR mode mid-scan stops the scanner where it is: no idle step, so the slowed head
        // bob stays; the clouds stay, hidden by the normal view's mask.
        world.Input.SetKey(Key.F, false);
        world.Input.TapKey(Key.L);
        world.Step();
        int counted = scene.Points.pointsCount;
        world.Step(3);
        Assert.False(toggle.IsLidarMode);
        Assert.False(rig.Gun.SceneObject.ActiveInHierarchy);
        Assert.Equal(counted, scene.Points.pointsCount);
        Assert.Equal(0.1f, rig.Bob.animationSpeedMultiplier, 5);
        Assert.Equal(2, scene.Points.pointsCloud.Count);
        Assert.Equal(NormalMask, camera.CullingMask);
        Assert.False(camera.DrawsLayer(LIDARPointsController.PointsLayer));
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}

/*
 * Checks that WorldSettingsManager reads six settings, applies them to the renderer, sky, camera
 * and player, writes them back and starts two voxel controllers. The constructor builds those
 * targets around a VoxelTestWorld that uses a memory store, and Manager attaches the component
 * with its references filled in. The work is finished when Manager returns, so tests fill the
 * store before calling it and assert straight afterwards without stepping a frame.
 */
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Settings;

public class WorldSettingsManagerTests
{
    private readonly VoxelTestWorld _v = new();
    private readonly MemorySettingsStore _store = new();
    private readonly SceneObject _sky;
    private readonly Camera _camera;
    private readonly Player _player;

    public WorldSettingsManagerTests()
    {
        _v.World.Settings = _store;
        _sky = _v.World.CreateObject("Sky");
        SceneObject cam = _v.World.CreateObject("Main Camera");
        // Manager passes no camera to the component, so this tag is the way it finds the one to
        // change.
        cam.Tag = WorldSettingsManager.MainCameraTag;
        _camera = cam.AddComponent<Camera>();
        _player = _v.World.CreateObject("Player").AddComponent<Player>();
    }

    private WorldSettingsManager Manager(bool onlyStart = false, VoxelObjectsController? second = null) =>
        _v.VoxelWorld.AddComponent<WorldSettingsManager>(m =>
        {
            m.onlyStart = onlyStart;
            m.scr_VoxelWorld = _v.Controller;
            // A separate second controller is made unless the test passes one, since sharing a
            // controller changes how often it is started.
            m.scr_VoxelObjectsController = second ?? _v.World.CreateObject("Second").AddComponent<VoxelObjectsController>();
            m.skyObject = _sky;
            m.scr_Player = _player;
        });

    private static readonly string[] SixKeys = ["GRAPHICSTIER", "QUALITYLEVEL", "POSTPROCCESSING", "SKYDRAW", "SKYBOXDRAW", "PLAYERGODMODE"];

    [Fact]
    public void An_empty_store_applies_and_writes_all_six_settings_as_zero_then_starts_both_controllers()
    {
        // Starts as true so that the false asserted below can only come from the manager.
        _player.godMode = true;
        VoxelPlayerPlugin plugin = _player.SceneObject.AddComponent<VoxelPlayerPlugin>();
        // Has to be set before Manager runs, because the controller subscribes to the plugin's
        // callback while it is being started.
        _v.Controller.scr_VoxelPlayerPlugin = plugin;
        VoxelObjectsController second = _v.World.CreateObject("Second").AddComponent<VoxelObjectsController>();
        Manager(second: second);

        // A single subscriber, on the first controller, also shows that the second one does not
        // subscribe to this plugin.
        Delegate subscriber = Assert.Single(plugin.del_UpdatePosCallback!.GetInvocationList());
        Assert.Equal(nameof(VoxelObjectsController.CheckViewDistance), subscriber.Method.Name);
        Assert.Same(_v.Controller, subscriber.Target);

        RenderScene render = _v.World.GetSystem<RenderScene>();
        Assert.Equal(0, render.GraphicsTier);
        Assert.Equal(0, render.QualityLevel);
        Assert.False(render.PostProcessing);
        Assert.False(_sky.ActiveSelf);
        Assert.Equal(CameraClear.SolidColor, _camera.ClearMode);
        Assert.False(_player.godMode);
        foreach (string key in SixKeys)
        {
            // GetInt gives 0 for a missing key as well, so only HasKey proves that the setting was
            // written.
            Assert.True(_store.HasKey(key), key);
            Assert.Equal(0, _store.GetInt(key));
        }
        // Starting a controller schedules these calls; they are still pending because no frame has
        // run.
        Assert.True(_v.Controller.IsCallPending("CheckParts"));
        Assert.True(_v.Controller.IsCallPending("CheckRig"));
        Assert.True(second.IsCallPending("CheckParts"));
    }

    [Fact]
    public void Stored_settings_are_applied_and_only_a_stored_one_reads_as_true()
    {
        _store.SetInt("GRAPHICSTIER", 1);
        _store.SetInt("QUALITYLEVEL", 5);
        _store.SetInt("SKYDRAW", 1);
        // Only 1 counts as true: 2 is applied as false, giving the solid colour, and is written
        // back as 0.
        _store.SetInt("SKYBOXDRAW", 2);
        _store.SetInt("PLAYERGODMODE", 1);
        Manager();

        RenderScene render = _v.World.GetSystem<RenderScene>();
        Assert.Equal(1, render.GraphicsTier);
        Assert.Equal(5, render.QualityLevel);
        Assert.True(_sky.ActiveSelf);
        Assert.Equal(CameraClear.SolidColor, _camera.ClearMode);
        Assert.Equal(0, _store.GetInt("SKYBOXDRAW"));
        Assert.True(_player.godMode);
    }

    [Fact]
    public void With_only_start_nothing_is_read_or_written_and_the_controllers_still_start()
    {
        // A stored 0 would hide the sky if it were read, so an active sky shows that the store was
        // left alone.
        _store.SetInt("SKYDRAW", 0);
        Manager(onlyStart: true);
        Assert.True(_sky.ActiveSelf);
        Assert.False(_store.HasKey("GRAPHICSTIER"));
        Assert.True(_v.Controller.IsCallPending("CheckRig"));
    }

    [Fact]
    public void Naming_one_controller_twice_starts_it_twice()
    {
        // Timers may already be waiting in the fixture, so only the difference is compared.
        int before = _v.World.Timers.PendingCount;
        Manager(second: _v.Controller);
        // Two starts: two "CheckParts" and two "CheckRig" on the same controller.
        Assert.Equal(4, _v.World.Timers.PendingCount - before);
        // With no plugin set, the start logs this and still schedules its calls.
        Assert.True(_v.World.Log.Contains("scr_VoxelPlayerPlugin is not set"));
    }
}

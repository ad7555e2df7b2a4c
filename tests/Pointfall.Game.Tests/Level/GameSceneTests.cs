/*
 * Loads the committed game scene through GameWorld, steps it three frames and inspects the result
 * without changing it. The Loaded fixture holds that one world for the whole class. The tests go
 * from the broad to the fine: a clean log and built structures, then object references looked up
 * by reflection from a table, then the seeded settings and what they restored, and last the
 * geometry of the hinges that join structures.
 */
using System.Numerics;
using System.Reflection;
using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Level;

/// <summary>The committed game scene, loaded once and run for a few frames: whole, wired and seeded.</summary>
public class GameSceneTests(GameSceneTests.Loaded loaded) : IClassFixture<GameSceneTests.Loaded>
{
    /// <summary>The scene after its first three frames, shared by the tests that only look.</summary>
    public sealed class Loaded
    {
        /// <summary>
        /// xUnit builds the fixture once and passes it to each test's constructor, so a test that
        /// altered this world would change what the others find, depending on the order they run
        /// in. Tests that knock things down need a GameWorld of their own.
        /// </summary>
        public Loaded()
        {
            Game = new GameWorld();
            Game.World.Step(3);
        }

        public GameWorld Game { get; }
    }

    [Fact]
    public void The_committed_scene_loads_and_starts_without_a_problem()
    {
        GameWorld g = loaded.Game;

        // Comparing the messages, not a count, makes a failure print the warnings and errors
        // themselves. Exceptions are counted separately on the next line.
        Assert.Empty(g.Problems.Select(static e => e.Message));
        Assert.Equal(0, g.World.Log.ExceptionCount);
        SceneObject voxelWorld = g.World.Find(VoxelObject.VoxelWorldName)!;
        Assert.NotNull(voxelWorld.GetComponent<VoxelObjectsController>());
        Assert.NotNull(voxelWorld.GetComponent<WorldSettingsManager>());
        Assert.NotNull(voxelWorld.GetComponent<StoredKeysLoader>());
        // Every structure registered and built; the crates lie loose as bodies.
        VoxelObjectsController c = g.Controller;
        int structures = g.World.FindComponents<VoxelObject>().Count();
        // The minimum keeps the checks below from passing on a nearly empty scene, where equal
        // counts and an empty list would prove nothing.
        Assert.True(structures >= 15, $"{structures} structures");
        // The left side counts components in the world and the right side what the controller
        // holds, so a structure that failed to register makes them differ.
        Assert.Equal(structures, c.voxelObjects.Count);
        // The pattern also rejects a missing mesh, so a structure must have both filled cells and
        // a mesh with at least one vertex.
        Assert.All(c.voxelObjects, static v => Assert.True(v.isInit && v.voxelsCount > 0 && v.meshFilter!.SharedMesh is { Vertices.Length: > 0 }, v.Name));
        // The crates are recognised by the start of their name. The count also guards the rest of
        // the level: a wall or roof that came loose in the first three frames would make one body
        // too many.
        Assert.Equal(c.voxelObjects.Count(static v => v.Name.StartsWith("Crate", StringComparison.Ordinal)), c.rigidbodyObjects.Count);
        Assert.True(g.World.Log.Contains("Loaded prefs 1"));
    }

    /// <summary>References the game needs, by component type and field: none may be missing after loading.</summary>
    public static TheoryData<Type, string> RequiredReferences => new()
    {
        { typeof(VoxelObjectsController), nameof(VoxelObjectsController.scr_VoxelPlayerPlugin) },
        { typeof(VoxelObjectsController), nameof(VoxelObjectsController.voxelManager) },
        { typeof(WorldSettingsManager), nameof(WorldSettingsManager.scr_VoxelWorld) },
        { typeof(WorldSettingsManager), nameof(WorldSettingsManager.scr_VoxelObjectsController) },
        { typeof(WorldSettingsManager), nameof(WorldSettingsManager.skyObject) },
        { typeof(WorldSettingsManager), nameof(WorldSettingsManager.scr_Player) },
        { typeof(Player), nameof(Player.playerCharacterController) },
        { typeof(Player), nameof(Player.camPos) },
        { typeof(Player), nameof(Player.staminaBar) },
        { typeof(Player), nameof(Player.consoleT) },
        { typeof(PlayerHeadBob), nameof(PlayerHeadBob.headBob) },
        { typeof(VoxelPlayerPlugin), nameof(VoxelPlayerPlugin.scr_Player) },
        { typeof(JoystickController), nameof(JoystickController.controllableObject) },
        { typeof(PlayerCamera), nameof(PlayerCamera.cameraPos) },
        { typeof(PlayerInput), nameof(PlayerInput.joystickController) },
        { typeof(LIDARGun), nameof(LIDARGun.scr_LIDARPointsController) },
        { typeof(LIDARGun), nameof(LIDARGun.scr_Player) },
        { typeof(LIDARGun), nameof(LIDARGun.target) },
        { typeof(LIDARGun), nameof(LIDARGun.light) },
        { typeof(LIDARGun), nameof(LIDARGun.audio) },
        { typeof(LIDARGun), nameof(LIDARGun.lineRay) },
        { typeof(LIDARPointsController), nameof(LIDARPointsController.pointsMaterial) },
        { typeof(ToggleLIDARMode), nameof(ToggleLIDARMode.mainCamera) },
        { typeof(ToggleLIDARMode), nameof(ToggleLIDARMode.LIDARCanvas) },
        { typeof(ToggleLIDARMode), nameof(ToggleLIDARMode.LIDARGunObject) },
        { typeof(LIADRColorPicker), nameof(LIADRColorPicker.scr_LIDARGun) },
        { typeof(LIADRColorPicker), nameof(LIADRColorPicker.sliderR) },
        { typeof(LIADRColorPicker), nameof(LIADRColorPicker.colorImage) },
        { typeof(LIDARLight), nameof(LIDARLight.scr_LIDARPointsController) },
        { typeof(SettingsScreenToggle), nameof(SettingsScreenToggle.settingsScreen) },
        { typeof(ViewPreferences), nameof(ViewPreferences.viewCamera) },
        { typeof(ViewPreferences), nameof(ViewPreferences.headBob) },
        { typeof(KeyBindingButton), nameof(KeyBindingButton.capture) },
        { typeof(ExitQuestion), nameof(ExitQuestion.dialog) },
        { typeof(StepSurfaceProbe), nameof(StepSurfaceProbe.steps) },
        { typeof(VoxelObject), nameof(VoxelObject.voxelStructureAttribute) },
        { typeof(VoxelGun), nameof(VoxelGun.scr_VoxelObjectsController) },
        { typeof(VoxelGun), nameof(VoxelGun.lineRay) },
        { typeof(VoxelGun), nameof(VoxelGun.hitPointPos) },
        { typeof(VoxelHammer), nameof(VoxelHammer.scr_VoxelObjectsController) },
        { typeof(VoxelHammer), nameof(VoxelHammer.buttonMask) },
        { typeof(ToolInput), nameof(ToolInput.voxelGun) },
        { typeof(ToolInput), nameof(ToolInput.voxelHammer) },
        { typeof(Game.Ambience.Timer), nameof(Game.Ambience.Timer.timetext) },
    };

    [Theory]
    [MemberData(nameof(RequiredReferences))]
    public void Every_needed_reference_is_set(Type type, string field)
    {
        GameWorld g = loaded.Game;
        // GetField finds public fields only. The table uses nameof, so a rename carries over, but
        // a field turned into a property or made private gives null here and fails the test.
        FieldInfo f = type.GetField(field)!;
        // The type is known only at run time, so the generic lookups cannot be used.
        // IsInstanceOfType accepts derived components too.
        List<Component> components = g.World.Objects.SelectMany(static o => o.Components).Where(type.IsInstanceOfType).ToList();

        // Without this a component type absent from the scene would pass, since Assert.All accepts
        // an empty list.
        Assert.NotEmpty(components);
        // A reference to a destroyed component is not null, so components must be alive as well as
        // set. Other values, such as materials or scene objects, only have to be present.
        Assert.All(components, c => Assert.True(f.GetValue(c) is { } v && (v is not Component comp || comp.IsAlive), $"{c.SceneObject.Name}.{type.Name}.{field}"));
    }

    [Fact]
    public void The_first_run_seeds_the_settings_and_the_screen_restores_the_scanner()
    {
        GameWorld g = loaded.Game;

        ISettingsStore s = g.World.Settings;
        // The world started with an empty store, so these values can only have been written while
        // the scene started up.
        Assert.Equal(2, s.GetInt(StoredKeys.GraphicsTier));
        Assert.Equal(3, s.GetInt(StoredKeys.QualityLevel));
        Assert.Equal(1, s.GetInt(StoredKeys.SkyboxDraw));
        Assert.Equal("slot1_", s.GetString(StoredKeys.CurrentSaveName));
        // Single requires exactly one scanner in the scene; a second one would throw here before
        // any mode is compared.
        LIDARGun gun = g.World.Objects.Select(static o => o.GetComponent<LIDARGun>()).Single(static x => x is not null)!;
        Assert.Equal(LIDARGun.ShootingMode.squareScan, gun.choseShootingMode);
        Assert.Equal(LIDARGun.PointColorMode.HitMaterialColor, gun.chosePointColorMode);
        // The last argument is the number of decimals compared, not a second expected value.
        Assert.Equal(3f, g.World.FindComponent<LIDARPointsController>()!.pointsMaterial!.GetFloat(LIDARPointsController.PointSizeProperty), 3);
        Assert.Equal(CameraClear.Skybox, g.World.Find("Main Camera")!.GetComponent<Camera>()!.ClearMode);
        // Normal view at first: no LIDAR canvas, the scanner put away.
        Assert.False(g.World.FindComponent<ToggleLIDARMode>()!.IsLidarMode);
        Assert.False(gun.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_hinge_bears_a_pivot_of_the_held_structure_from_a_filled_cell()
    {
        GameWorld g = loaded.Game;
        // The bearing structure owns the hinge list, so here it is the holder, and hingeVObj is
        // the structure resting on it.
        List<VoxelObject> holders = g.Controller.voxelObjects.Where(static v => v.hinge.Count > 0).ToList();

        // The loops below check nothing if there are no holders, so a lower limit comes first.
        Assert.True(holders.Count >= 8, $"{holders.Count} holders");
        foreach (VoxelObject a in holders)
        {
            foreach (VoxelObject.Hinge h in a.hinge)
            {
                foreach (VoxelObject.HingePivot q in h.hingePivot)
                {
                    // A joint needs matter on both sides: the bearing cell must be filled, and the
                    // held cell must be filled and be one of the held structure's own pivots.
                    // Moving a structure or editing its cells without updating the hinge breaks
                    // one of these.
                    Assert.NotEqual(0, a.GetVoxel(q.hingePos));
                    Assert.Contains(q.vObjPrivotPos, h.hingeVObj!.pivot.pos);
                    Assert.NotEqual(0, h.hingeVObj.GetVoxel(q.vObjPrivotPos));
                    // The held cell sits right above the bearing one.
                    Vector3 bearing = VoxelTestWorld.CellCenter(a, q.hingePos), held = VoxelTestWorld.CellCenter(h.hingeVObj, q.vObjPrivotPos);
                    // One cell is 1 / voxelsInMeter high, so the centres of touching cells are
                    // that far apart. The difference is signed: a held cell below its bearing
                    // gives a negative value and fails.
                    Assert.Equal(1f / VoxelData.voxelsInMeter, held.Y - bearing.Y, 3);
                    // Height is left out here, so this checks only that the two cells line up
                    // sideways, to within a hundredth of a metre.
                    Assert.True(Vector2.Distance(new Vector2(held.X, held.Z), new Vector2(bearing.X, bearing.Z)) < 0.01f, $"{a.Name} -> {h.hingeVObj.Name}");
                }
            }
        }
    }

}

/*
 * Builds the level's lights, the lighthouse, two spinning beacons, the run clock and the
 * frame-rate object, and later attaches the settings components to the voxel controller's object.
 * The steps share their results through the Parts object: BuildAmbience needs its Canvas and Saves
 * already filled, and leaves the sky there. FinishVoxelWorld reads that sky together with the
 * controller and the player, so it has to run after BuildAmbience.
 */
using System.Numerics;
using Pointfall.Game.Ambience;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using static Pointfall.Game.Players.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>Sky, lamps, the lighthouse, spinning beacons, the run timer and the frame-rate sample; then the voxel world's settings.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Ground point on the north field (z 24 to 50); the tower and lamp positions are offsets from
    /// it, so changing it moves the whole lighthouse.
    /// </summary>
    public static readonly Vector3 LighthouseBase = new(18f, 0f, 44f);

    private static void BuildAmbience(World world, Parts parts)
    {
        SceneObject sky = world.CreateObject("Sky");
        SceneObject moon = world.CreateObject("Moonlight", sky);
        moon.Transform.Rotation = Rotations.Euler(55f, -35f, 0f);
        Light moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color(0.55f, 0.62f, 0.85f, 1f);
        moonLight.Intensity = 0.35f;
        parts.Sky = sky;

        SceneObject lamps = world.CreateObject("Lamps");
        // Centre of the south room, whose walls span x -22 to -12 and z -4 to 4; at 2.6 the lamp
        // hangs just below the 3 m wall tops.
        Lamp(world, lamps, "Room Lamp South", new Vector3(-17f, 2.6f, 0f), new Color(1f, 0.75f, 0.45f, 1f), 7f);
        Lamp(world, lamps, "Room Lamp North", new Vector3(-14.5f, 2.6f, 9f), new Color(0.6f, 0.8f, 1f, 1f), 6f);
        Lamp(world, lamps, "House Lamp", HouseCorner + new Vector3(2f, 2.5f, 2f), new Color(1f, 0.85f, 0.6f, 1f), 5f);

        SceneObject lighthouse = world.CreateObject("Lighthouse");
        lighthouse.Transform.Position = LighthouseBase;
        Block(world, "Lighthouse Tower", LighthouseBase + new Vector3(0f, 4f, 0f), new Vector3(2f, 8f, 2f), new Color(0.8f, 0.8f, 0.78f, 1f), null, lighthouse);
        SceneObject lamp = world.CreateObject("Lighthouse Lamp", lighthouse);
        lamp.Transform.Position = LighthouseBase + new Vector3(0f, 8.5f, 0f);
        lamp.AddComponent<Lighthouse>();
        SceneObject beam = world.CreateObject("Lighthouse Beam", lamp);
        // Local to the lamp, so any turn of the lamp carries the beam round with its tilt kept.
        // From 8.5 m up, a 12 degree slope meets ground level after 8.5 / sin 12°, about 41 m,
        // within the range of 45.
        beam.Transform.LocalRotation = Rotations.Euler(12f, 0f, 0f);
        Light beamLight = beam.AddComponent<Light>();
        beamLight.Type = LightType.Spot;
        beamLight.Color = new Color(1f, 0.95f, 0.75f, 1f);
        beamLight.Range = 45f;
        beamLight.SpotAngle = 22f;
        beamLight.Intensity = 1.6f;

        Beacon(world, "Beacon", new Vector3(-4f, 0f, 2f), new Vector3(0f, 1f, 0f), 45f);
        Beacon(world, "Beacon North", new Vector3(10f, 0f, 34f), new Vector3(0.3f, 1f, 0f), -70f);

        SceneObject timer = Element(world, parts.Canvas, "Timer", new Vector2(1f, 1f), new Vector2(-320f, -60f), new Vector2(260f, 50f));
        Text timerText = timer.AddComponent<Text>();
        timerText.FontSize = 30f;
        timerText.Alignment = TextAlignment.MiddleRight;
        timerText.Color = new Color(1f, 1f, 1f, 0.7f);
        // Qualified, since a bare Timer could also mean System.Threading.Timer where that
        // namespace is imported.
        Ambience.Timer clock = timer.AddComponent<Ambience.Timer>();
        clock.timetext = timerText;
        clock.clockLabel = "Time";
        parts.Saves.scr_Timer = clock;

        world.CreateObject("Frame Rate").AddComponent<GameDebug>();
    }

    private static void Lamp(World world, SceneObject parent, string name, Vector3 at, Color color, float range)
    {
        SceneObject o = world.CreateObject(name, parent);
        // Position is in world space, unlike the LocalPosition used for structures, so callers
        // pass level coordinates whatever the parent.
        o.Transform.Position = at;
        Light l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Range = range;
    }

    /// <summary>A steel block spinning above a pedestal.</summary>
    private static void Beacon(World world, string name, Vector3 foot, Vector3 axis, float speed)
    {
        SceneObject o = world.CreateObject(name);
        o.Transform.Position = foot;
        Block(world, name + " Pedestal", foot + new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1f, 0.6f), new Color(0.3f, 0.3f, 0.34f, 1f), LevelSurfaces.Concrete, o);
        // The pedestal ends 1 m above the foot. The cube's centre is at 1.6 and its half diagonal
        // about 0.43, so it clears the pedestal at any angle.
        SceneObject top = Block(world, name + " Cube", foot + new Vector3(0f, 1.6f, 0f), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.3f, 0.8f, 1f, 1f), null, o);
        ObjectRotation spin = top.AddComponent<ObjectRotation>();
        // Callers may pass an axis of any length except zero, which would normalize to NaN; (0.3,
        // 1, 0) becomes about (0.29, 0.96, 0).
        spin.axis = Vector3.Normalize(axis);
        spin.speed = speed;
    }

    /// <summary>The settings components of "VoxelWorld", added last so that every reference they take exists.</summary>
    private static void FinishVoxelWorld(World world, Parts parts)
    {
        SceneObject voxelWorld = parts.Controller.SceneObject;
        StoredKeysLoader loader = voxelWorld.AddComponent<StoredKeysLoader>();
        loader.key = FirstLoadKeys();
        WorldSettingsManager manager = voxelWorld.AddComponent<WorldSettingsManager>();
        // One controller in the level: both references name it (its clean-up passes are idempotent).
        manager.scr_VoxelWorld = parts.Controller;
        manager.scr_VoxelObjectsController = parts.Controller;
        // Set by BuildAmbience; calling this method earlier would pass on a sky that has not been
        // assigned.
        manager.skyObject = parts.Sky;
        manager.scr_Player = parts.Player;
    }
}

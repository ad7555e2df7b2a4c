/*
 * Checks the path from a drag to the view: PlayerCamera turns the body for yaw and keeps the pitch
 * in cameraRot, which it hands to PlayerCameraTransform, and that follower writes its stored pose
 * to the transform during World.Step. Rig wires the pieces by hand, so tests can call Drag without
 * any UI input.
 */
using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Players;

public class PlayerCameraTests
{
    private static (World World, PlayerCamera Camera, PlayerCameraTransform Follower, SceneObject Body) Rig()
    {
        var world = new World(seed: 1);
        SceneObject body = world.CreateObject("Player");
        SceneObject cam = world.CreateObject("Camera", body);
        // The follower's stored localPosition is expected to start from this eye offset, so it is
        // set before the component is added.
        cam.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        PlayerCameraTransform follower = cam.AddComponent<PlayerCameraTransform>();
        PlayerCamera camera = world.CreateObject("LookArea").AddComponent<PlayerCamera>();
        camera.cameraPos = follower;
        camera.cameraBody = body.Transform;
        return (world, camera, follower, body);
    }

    /// <summary>
    /// Pitch moves 0.2 degrees per pixel, and a step that would reach 90 is dropped, not shortened:
    /// 89 + 10 × 0.2 = 91 leaves 89, while 89 + 2.5 × 0.2 gives 89.5.
    /// </summary>
    [Theory]
    [InlineData(89f, 10f, 89f)]    // 2 degrees down would reach the lock of 90: dropped whole
    [InlineData(89f, 2.5f, 89.5f)] // 0.5 degrees down stays inside
    [InlineData(-89f, -10f, -89f)] // the same at the upper lock
    [InlineData(-89f, -2.5f, -89.5f)]
    [InlineData(0f, 25f, 5f)]      // finger moving down (negative y) looks down
    [InlineData(0f, -25f, -5f)]
    public void PitchStaysStrictlyInsideTheHorizonLock(float start, float fingerDown, float expected)
    {
        (_, PlayerCamera camera, PlayerCameraTransform follower, _) = Rig();
        camera.cameraRot = start;

        camera.Drag(new Vector2(0f, -fingerDown));

        Assert.Equal(expected, camera.cameraRot, 4);
        // The start value was given to the camera only, so a dropped step must still pass the
        // pitch on to the follower.
        Assert.Equal(camera.cameraRot, follower.x);
    }

    [Fact]
    public void Horizontal_drag_turns_the_body_right_by_yaw_sensitivity()
    {
        (_, PlayerCamera camera, _, SceneObject body) = Rig();

        camera.Drag(new Vector2(450f, 0f)); // 450 px × 0.2 °/px = 90°: +z turns into +x

        Vector3 f = body.Transform.Forward;
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
        Assert.Equal(0f, camera.cameraRot);
    }

    [Fact]
    public void Set_sensivity_stores_both_keys_and_separates_pitch_from_yaw()
    {
        (World world, PlayerCamera camera, _, SceneObject body) = Rig();

        // X is the pitch factor and Y the yaw factor, named after the axis turned about: 10 px ×
        // 0.5 = 5 degrees of pitch, 100 px × 0.3 = 30 of yaw.
        camera.SetSensivity(new Vector2(0.5f, 0.3f));
        camera.Drag(new Vector2(100f, -10f));

        Assert.Equal(0.5f, world.Settings.GetFloat("sensivityX"));
        Assert.Equal(0.3f, world.Settings.GetFloat("sensivityY"));
        Assert.Equal(5f, camera.cameraRot, 4);
        Assert.Equal(30f, Rotations.ToEuler(body.Transform.Rotation).Y, 3);
    }

    [Fact]
    public void Follower_applies_stored_pose_in_the_same_frame()
    {
        (World world, _, PlayerCameraTransform follower, _) = Rig();
        Assert.Equal(new Vector3(0f, 1.5f, 0f), follower.localPosition);

        // Quarter turns on two axes expose the order of rotation: with pitch applied first,
        // Forward would end at +x and Right at +y.
        follower.x = 90f;
        follower.z = 90f;
        follower.localPosition = new Vector3(0.05f, 0.3f, 0f);
        world.Step();

        Transform t = follower.Transform;
        Assert.Equal(new Vector3(0.05f, 0.3f, 0f), t.LocalPosition);
        // Roll first, then pitch: +z pitches to −y; +x rolls to +y, which the pitch turns to +z.
        AssertClose(-Vector3.UnitY, t.Forward);
        AssertClose(Vector3.UnitZ, t.Right);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Compares by distance, because the rotation's sines and cosines leave tiny remainders
        // where exact equality would fail.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

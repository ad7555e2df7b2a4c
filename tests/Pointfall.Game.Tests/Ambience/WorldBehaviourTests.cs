/*
 * Runs small world components for a set number of frames and compares the result with worked-out
 * directions or rates. The rotation tests read the object's axes or position before stepping,
 * since those are the reference for what follows. They count on 60 steps making one second. The
 * GameDebug tests choose each frame's length themselves through RunFrame, because the sampled
 * value depends on it.
 */
using System.Numerics;
using Pointfall.Game.Ambience;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Tests.Ambience;

public class WorldBehaviourTests
{
    private static World NewWorld()
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        return world;
    }

    /// <summary>
    /// Many small turns add up rounding error, so vectors are compared by distance. For unit
    /// vectors the default of 1e-3 allows about 0.06 degrees.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(135, 0f, 1f)]   // 2.25 s: a quarter turn, forward has become the old right
    [InlineData(270, -1f, 0f)]  // 4.5 s: half a turn
    [InlineData(540, 1f, 0f)]   // 9 s: the full turn
    public void Lighthouse_turns_40_degrees_a_second_about_its_own_up(int frames, float alongForward, float alongRight)
    {
        World world = NewWorld();
        SceneObject lamp = world.CreateObject("Lamp");
        // Tilted, so that its own up differs from the world's: the turn must follow the lamp's axis.
        lamp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // All three axes are read before the first step, because the expected forward is built
        // from the old forward and right. At 270 frames, 4.5 s × 40 = 180 degrees gives -1 ×
        // forward + 0 × right.
        Vector3 up = lamp.Transform.Up;
        Vector3 forward = lamp.Transform.Forward;
        Vector3 right = lamp.Transform.Right;
        lamp.AddComponent<Lighthouse>();

        world.Step(frames);

        AssertNear(up, lamp.Transform.Up);
        AssertNear(alongForward * forward + alongRight * right, lamp.Transform.Forward);
    }

    [Fact]
    public void ObjectRotation_makes_a_quarter_turn_a_second_in_place()
    {
        World world = NewWorld();
        SceneObject o = world.CreateObject("Fan");
        o.Transform.Position = new Vector3(3f, 1f, -2f);
        ObjectRotation rot = o.AddComponent<ObjectRotation>();
        rot.axis = new Vector3(0f, 1f, 0f);
        rot.speed = 90f;

        world.Step(60);

        // 60 steps at 90 degrees a second turn forward from +Z to +X. The position check below is
        // much tighter because turning in place should add no drift.
        AssertNear(Vector3.UnitX, o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
        AssertNear(new Vector3(3f, 1f, -2f), o.Transform.Position, 1e-5f);
    }

    [Fact]
    public void ObjectRotation_about_a_world_axis_ignores_the_parent_turn()
    {
        World world = NewWorld();
        SceneObject parent = world.CreateObject("Base");
        // This turn lays the fan's forward along world -Y and the parent's own Y along world +Z.
        // Turning about world Y therefore keeps forward at -Y, whereas turning about the parent's
        // Y would swing it to +X.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        SceneObject o = world.CreateObject("Fan", parent);
        o.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        Vector3 position = o.Transform.Position;
        ObjectRotation rot = o.AddComponent<ObjectRotation>();
        rot.axis = Vector3.UnitY;
        rot.speed = 90f;
        Vector3 forward = o.Transform.Forward;

        world.Step(60);

        AssertNear(Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)), o.Transform.Forward);
        AssertNear(position, o.Transform.Position, 1e-4f);
    }

    [Fact]
    public void ObjectRotation_with_no_axis_leaves_the_object_intact()
    {
        World world = NewWorld();
        SceneObject o = world.CreateObject("Fan");
        // Speed is set but the axis is left at its default. Normalising a zero vector gives NaN,
        // which would spoil the rotation for good; the exact comparison with identity catches
        // that.
        o.AddComponent<ObjectRotation>().speed = 90f;
        world.Step(10);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
    }

    [Theory]
    [InlineData(1f, 0.03f, 33)]
    [InlineData(0.5f, 0.03f, 33)]   // the rate is of real time, whatever the scale
    [InlineData(1f, 0.25f, 4)]
    public void GameDebug_samples_the_rate_of_the_frame_after_a_second(float scale, float sampleFrame, int expected)
    {
        World world = NewWorld();
        GameDebug dbg = world.CreateObject("Debug").AddComponent<GameDebug>();
        world.Time.TimeScale = scale;
        // Dividing by the scale gives both scales the same 0.125 of scaled time per frame. In the
        // tenth frame 1 / 0.03 = 33.3 is expected as 33; measured in scaled time at 0.5 it would
        // be about 66.
        float frame = 0.125f / scale;
        // Scaled time 0.125 per frame, exact in binary: eight frames reach one second, which is not
        // yet above it; the ninth passes it, so the tenth frame samples.
        for (int i = 0; i < 9; i++)
        {
            world.RunFrame(frame);
        }
        Assert.Equal(0, dbg.framerate);

        world.RunFrame(sampleFrame);

        Assert.Equal(expected, dbg.framerate);
    }

    [Fact]
    public void GameDebug_never_samples_while_time_stands_still()
    {
        World world = NewWorld();
        GameDebug dbg = world.CreateObject("Debug").AddComponent<GameDebug>();
        // The 20 frames cover 4 s of real time but no scaled time, so the one-second wait never
        // ends.
        world.Time.TimeScale = 0f;
        for (int i = 0; i < 20; i++)
        {
            world.RunFrame(0.2f);
        }
        Assert.Equal(0, dbg.framerate);
    }

    [Fact]
    public void GameDebug_skips_a_zero_length_frame_and_samples_the_next()
    {
        World world = NewWorld();
        GameDebug dbg = world.CreateObject("Debug").AddComponent<GameDebug>();
        // Five frames make 1.25 s, so the sixth is due to sample. Its length is zero, which has no
        // finite rate, so the sample must stay due for the next frame: 1 / 0.05 = 20.
        for (int i = 0; i < 5; i++)
        {
            world.RunFrame(0.25f);
        }
        world.RunFrame(0f);
        Assert.Equal(0, dbg.framerate);
        world.RunFrame(0.05f);
        Assert.Equal(20, dbg.framerate);
    }
}

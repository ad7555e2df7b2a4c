/*
 * Checks the head bob and the footstep rhythm that comes with it. Walking switches the player's
 * own step off and sets speed, run, crouch and ground state by hand; the tests then step the world
 * and read the follower's pose, the roll and the audio source. Footsteps and Gaps turn the sounds
 * into step counts, so rhythm is asserted in whole physics steps.
 */
using System.Numerics;

namespace Pointfall.Game.Tests.Players;

public class PlayerHeadBobTests
{
    /// <summary>A player whose own step is off, so that the bob sees exactly the state the test sets.</summary>
    private static PlayerRig Walking(float clean, bool run = false, bool crouch = false, bool grounded = true)
    {
        var rig = new PlayerRig(floor: false);
        rig.Player.Enabled = false;
        rig.Player.cleanSpeed = clean;
        rig.Player.isRun = run;
        rig.Player.isCrouch = crouch;
        rig.Player.isGrounded = grounded;
        return rig;
    }

    /// <summary>Steps of the physics steps in which a footstep sounded, over <paramref name="steps"/> steps.</summary>
    private static List<int> Footsteps(PlayerRig rig, int steps)
    {
        var at = new List<int>();
        for (int i = 0; i < steps; i++)
        {
            // Stopping the source first means that IsPlaying after the step can only come from a
            // sound started in that step.
            rig.Source.Stop();
            rig.World.Step();
            if (rig.Source.IsPlaying)
            {
                at.Add(i);
            }
        }
        return at;
    }

    /// <summary>
    /// Yields one entry fewer than there are footsteps, and none for fewer than two; Assert.All
    /// passes on an empty array, so callers also check the count.
    /// </summary>
    private static int[] Gaps(List<int> at) => at.Zip(at.Skip(1), (a, b) => b - a).ToArray();

    /// <summary>
    /// The step is 0.006 × clean speed, × 1.6 when running and × 0.66 when crouching; both factors
    /// combine.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false, 0.006f)]
    [InlineData(1f, true, false, 0.0096f)]
    [InlineData(1f, true, true, 0.0096f * 0.66f)]
    [InlineData(0.5f, false, true, 0.003f * 0.66f)]
    public void Vertical_step_scales_with_speed_run_and_crouch(float clean, bool run, bool crouch, float step)
    {
        PlayerRig rig = Walking(clean, run, crouch);

        rig.World.Step();

        Assert.Equal(step, rig.Bob.BobUpSpeed, 6);
        Assert.Equal(clean, rig.Steps.playerCleanSpeed);
    }

    /// <summary>
    /// Cycle lengths are whole physics steps, so running gives 18 and not 26 / 1.6 = 16.25. A
    /// change to the bob's step size or amplitude can shift both counts.
    /// </summary>
    [Theory]
    [InlineData(false, 26)]
    [InlineData(true, 18)]
    public void One_footstep_per_cycle_at_full_speed(bool run, int cycle)
    {
        PlayerRig rig = Walking(1f, run);

        List<int> at = Footsteps(rig, 200);

        Assert.True(at.Count >= 5, $"only {at.Count} footsteps");
        Assert.All(Gaps(at), g => Assert.Equal(cycle, g));
    }

    [Fact]
    public void Bob_stays_within_its_amplitude_and_sways_each_cycle()
    {
        PlayerRig rig = Walking(1f);
        float rest = rig.Bob.startBobVertical;
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;

        // 120 steps cover more than four cycles of 26, enough to meet both extremes.
        for (int i = 0; i < 120; i++)
        {
            rig.World.Step();
            minY = MathF.Min(minY, rig.Follower.localPosition.Y);
            maxY = MathF.Max(maxY, rig.Follower.localPosition.Y);
            minX = MathF.Min(minX, rig.Follower.localPosition.X);
            maxX = MathF.Max(maxX, rig.Follower.localPosition.X);
        }

        Assert.Equal(0.17f * 10f * 0.888f, rest, 5);
        // Each range is bounded on both sides: the bob may not leave its amplitude, but it must
        // also come close to it. Sideways, an overshoot of about one 0.006 step is allowed.
        Assert.InRange(minY, rest - 0.04f - 1e-4f, rest - 0.03f);
        Assert.InRange(maxY, rest + 0.03f, rest + 0.04f + 1e-4f);
        Assert.InRange(minX, -0.05f - 0.0061f, -0.04f);
        Assert.InRange(maxX, 0.04f, 0.05f + 0.0061f);
    }

    [Fact]
    public void Standing_still_neither_bobs_nor_steps_but_rolls_with_the_last_grounded_input()
    {
        // A clean speed of 0.01 counts as standing, although the sideways input still rolls the
        // view.
        PlayerRig rig = Walking(0.01f);
        rig.Player.moveX = 0.5f;
        float y = rig.Follower.localPosition.Y;

        Assert.Empty(Footsteps(rig, 60));
        Assert.Equal(y, rig.Follower.localPosition.Y);
        Assert.Equal(-1f, rig.Follower.z);

        rig.Player.isGrounded = false;
        // Opposite input in the air would swing the roll the other way if it were followed; the
        // grounded value of -1 has to stay.
        rig.Player.moveX = -1f;
        rig.World.Step();
        Assert.Equal(-1f, rig.Follower.z);
    }

    [Fact]
    public void Zero_animation_speed_stops_bob_and_footsteps()
    {
        PlayerRig rig = Walking(1f);
        rig.Bob.animationSpeedMultiplier = 0f;
        Vector3 pose = rig.Follower.localPosition;

        Assert.Empty(Footsteps(rig, 100));
        Assert.Equal(pose, rig.Follower.localPosition);
    }

    [Fact]
    public void Bob_switched_off_keeps_the_rhythm_and_leaves_the_camera_alone()
    {
        PlayerRig rig = Walking(1f);
        // Moves the camera off its rest height first, so the test shows that switching off holds
        // the current pose and the footsteps keep their 26-step cycle.
        rig.World.Step(10);
        rig.Bob.bobEnabled = false;
        Vector3 pose = rig.Follower.localPosition;

        List<int> at = Footsteps(rig, 200);

        Assert.Equal(pose, rig.Follower.localPosition);
        Assert.True(at.Count >= 5);
        Assert.All(Gaps(at), g => Assert.Equal(26, g));
    }

    [Fact]
    public void Airborne_internal_rhythm_pauses()
    {
        PlayerRig rig = Walking(1f, grounded: false);
        // With the visible bob off the rhythm runs on InternalBob, which has to stay at zero
        // without ground even at full clean speed.
        rig.Bob.bobEnabled = false;

        Assert.Empty(Footsteps(rig, 100));
        Assert.Equal(0f, rig.Bob.InternalBob);
    }
}

/*
 * Checks how PlayerSteps picks a clip, a volume and a surface, using silent clips whose names tell
 * which one was chosen. Steps builds an object with an audio source and the given sound sets, and
 * each test sets the public fields and calls the play methods itself. The world is not stepped, so
 * what the source shows comes straight from those calls. The surface name selects a set, and that
 * set supplies the walk, jump and fall clips.
 */
using Pointfall.Game.Players;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Tests.Players;

public class PlayerStepsTests
{
    /// <summary>
    /// 4410 mono samples at 22050 a second make 0.2 s of silence; only the name matters to the
    /// tests.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[4410], 1, 22050);

    private static StepSoundsAttributes Set(string name, string prefix) => new()
    {
        Name = name,
        adClipWalk = [Clip(prefix + "-walk-0"), Clip(prefix + "-walk-1")],
        adClipJump = [Clip(prefix + "-jump")],
        adClipFall = [Clip(prefix + "-fall")],
    };

    /// <summary>
    /// Called without arguments it passes an empty array, which is the case of a player with no
    /// sound sets at all.
    /// </summary>
    private static PlayerSteps Steps(params StepSoundsAttributes[] sets)
    {
        var world = new World(seed: 3);
        SceneObject o = world.CreateObject("Player");
        o.AddComponent<AudioSource>();
        PlayerSteps steps = o.AddComponent<PlayerSteps>();
        steps.class_AudioClips = sets;
        return steps;
    }

    /// <summary>
    /// The sets are Stone, Grass and a second Grass, at indexes 0, 1 and 2. Grass must give 1 and
    /// not 2, and a name that matches none gives 0.
    /// </summary>
    [Theory]
    [InlineData("Grass", 1)]
    [InlineData("Stone", 0)]
    [InlineData("Water", 0)] // no match: the fallback entry
    [InlineData("grass", 0)] // names match exactly
    [InlineData("", 0)]
    public void IdentitySurfaceFindsTheFirstExactName(string surface, int expected)
    {
        PlayerSteps steps = Steps(Set("Stone", "s"), Set("Grass", "g"), Set("Grass", "g2"));
        Assert.Equal(expected, steps.IdentitySurface(surface));
    }

    /// <summary>
    /// A step is quiet when the speed is strictly below the threshold and the player is not
    /// floating. It is dropped only if the surroundings are silent too: 0.4 against 0.5 still plays
    /// in the first row and is dropped in the second. In the last row 0 is not below 0, so the clip
    /// plays, at volume 0.
    /// </summary>
    [Theory]
    // cleanSpeed, sielentStep, floating, silent surroundings → quiet, plays
    [InlineData(0.4f, 0.5f, false, false, true, true)]
    [InlineData(0.4f, 0.5f, false, true, true, false)]
    [InlineData(0.6f, 0.5f, false, true, false, true)]
    [InlineData(0.4f, 0.5f, true, true, false, true)]   // floating: no step is quiet
    [InlineData(0.99f, 1f, false, true, true, false)]   // 1: every step below full speed is quiet
    [InlineData(0f, 0f, false, true, false, true)]      // 0: no quiet walking
    public void QuietStepsFollowTheThresholdAndSurroundings(float clean, float threshold, bool floating, bool silent,
        bool quiet, bool plays)
    {
        PlayerSteps steps = Steps(Set("Stone", "s"));
        steps.playerCleanSpeed = clean;
        steps.sielentStep = threshold;
        steps.isFloating = floating;
        steps.isSilentSurronding = silent;

        steps.PlayWalkClip();

        AudioSource ad = steps.Source!;
        Assert.Equal(quiet, steps.isSilentMove);
        Assert.Equal(plays, ad.IsPlaying);
        if (plays)
        {
            Assert.Equal(clean, ad.Volume);
            Assert.StartsWith("s-walk-", ad.Clip!.Name);
        }
    }

    [Fact]
    public void Jump_and_fall_play_at_full_volume_from_the_current_surface()
    {
        PlayerSteps steps = Steps(Set("Stone", "s"), Set("Grass", "g"));
        steps.surface = "Grass";
        steps.playerCleanSpeed = 0.3f;
        // The walk leaves the source at volume 0.3, so the jump has to set the volume itself to
        // reach 1.
        steps.PlayWalkClip();
        Assert.Equal(0.3f, steps.Source!.Volume);

        steps.PlayJumpClip();
        Assert.Equal(1f, steps.Source.Volume);
        Assert.Equal("g-jump", steps.Source.Clip!.Name);
        Assert.Equal(1, steps.surfaceId);

        // No set is called Mud, so the fall comes from entry 0 and surfaceId moves from 1 back to
        // 0.
        steps.surface = "Mud";
        steps.PlayFallClip();
        Assert.Equal("s-fall", steps.Source.Clip!.Name);
        Assert.Equal(0, steps.surfaceId);
    }

    [Fact]
    public void Play_clip_picks_every_clip_at_a_pitch_within_ten_percent_and_restarts()
    {
        PlayerSteps steps = Steps(Set("Stone", "s"));
        AudioClip[] clips = [Clip("a"), Clip("b"), Clip("c")];
        var seen = new HashSet<string>();
        // With an even pick from three clips, missing one in 200 draws is practically impossible,
        // so the check on all three names is stable.
        for (int i = 0; i < 200; i++)
        {
            steps.PlayClip(clips);
            AudioSource ad = steps.Source!;
            seen.Add(ad.Clip!.Name);
            Assert.InRange(ad.Pitch, 0.9f, 1.1f);
            Assert.True(ad.IsPlaying);
            Assert.Equal(0, ad.Position);
        }
        Assert.Equal(["a", "b", "c"], seen.Order());
    }

    [Fact]
    public void Empty_sets_and_arrays_play_nothing_instead_of_failing()
    {
        PlayerSteps none = Steps();
        none.PlayWalkClip();
        none.PlayFallClip();
        Assert.False(none.Source!.IsPlaying);

        PlayerSteps empty = Steps(new StepSoundsAttributes { Name = "Bare" });
        // At full speed the step is not held back as quiet, so it is the empty clip arrays that
        // keep the source silent.
        empty.playerCleanSpeed = 1f;
        empty.PlayWalkClip();
        empty.PlayJumpClip();
        empty.PlayClip([]);
        Assert.False(empty.Source!.IsPlaying);
    }
}

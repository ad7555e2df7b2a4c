/*
 * Checks the generated step sounds by measuring their samples, since a test cannot listen to them.
 * ZeroCrossingRate stands in for pitch: the more often the wave changes sign per second, the
 * brighter the sound. The other tests check level, length and ending, that a variant index gives a
 * repeatable clip, and that CreateSet fills a whole set from such clips.
 */
using Pointfall.Game.Players;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Tests.Players;

public class StepSoundSynthTests
{
    /// <summary>
    /// Counts neighbouring samples of different sign and divides by the length in seconds. A pure
    /// tone crosses twice per cycle, so 100 Hz gives about 200. Zero counts as positive. Neighbours
    /// are consecutive in time only because the clips are mono.
    /// </summary>
    private static float ZeroCrossingRate(AudioClip c)
    {
        int n = 0;
        for (int i = 1; i < c.Samples.Length; i++)
        {
            if (c.Samples[i - 1] < 0f != c.Samples[i] < 0f)
            {
                n++;
            }
        }
        return n / c.Length;
    }

    public static TheoryData<string, AudioClip> Clips() => new()
    {
        { "hard", StepSoundSynth.Footstep(StepSoundSynth.StepSurface.Hard, 0) },
        { "soft", StepSoundSynth.Footstep(StepSoundSynth.StepSurface.Soft, 1) },
        { "jump", StepSoundSynth.Jump(2) },
        { "land", StepSoundSynth.Landing(0) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_are_short_mono_peak_normalised_and_end_silently(string kind, AudioClip clip)
    {
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.05f, 0.4f);
        float peak = clip.Samples.Max(MathF.Abs);
        // The loudest sample, of either sign, must match the common peak to three decimals, so no
        // clip is louder than another by its peak.
        Assert.Equal(StepSoundSynth.Peak, peak, 3);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s), kind));
        // Ending exactly on zero avoids a click when playback stops.
        Assert.Equal(0f, clip.Samples[^1]);
    }

    [Fact]
    public void Surfaces_sound_different_and_the_landing_is_the_deepest()
    {
        float hard = ZeroCrossingRate(StepSoundSynth.Footstep(StepSoundSynth.StepSurface.Hard, 0));
        float soft = ZeroCrossingRate(StepSoundSynth.Footstep(StepSoundSynth.StepSurface.Soft, 0));
        float land = ZeroCrossingRate(StepSoundSynth.Landing(0));

        // The order required is hard above twice soft, and soft above landing, so the landing is
        // also the lowest of the three.
        Assert.True(hard > 2f * soft, $"hard {hard}/s against soft {soft}/s");
        Assert.True(land < soft, $"landing {land}/s against soft {soft}/s");
    }

    [Fact]
    public void Variants_differ_and_repeat_exactly()
    {
        AudioClip a = StepSoundSynth.Footstep(StepSoundSynth.StepSurface.Hard, 0);
        AudioClip again = StepSoundSynth.Footstep(StepSoundSynth.StepSurface.Hard, 0);
        AudioClip b = StepSoundSynth.Footstep(StepSoundSynth.StepSurface.Hard, 1);

        Assert.Equal(a.Samples, again.Samples);
        // Only the first 200 samples are compared, so variants must differ from the very start and
        // not just in their tails.
        Assert.NotEqual(a.Samples.Take(200), b.Samples.Take(200));
    }

    [Fact]
    public void Create_set_fills_every_kind_under_the_surface_name()
    {
        StepSoundsAttributes set = StepSoundSynth.CreateSet("Concrete", StepSoundSynth.StepSurface.Hard, variants: 2);

        Assert.Equal("Concrete", set.Name);
        Assert.Equal(2, set.adClipWalk.Length);
        Assert.Equal(2, set.adClipJump.Length);
        Assert.Equal(2, set.adClipFall.Length);
        // The variant count is the length of each clip array, and a count of zero is refused with
        // an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => StepSoundSynth.CreateSet("x", StepSoundSynth.StepSurface.Soft, 0));
    }

    [Fact]
    public void Step_sound_asset_is_listed_in_the_create_menu()
    {
        // Read by reflection from the type itself, so no asset has to be created.
        var menu = (CreateAssetAttribute)Attribute.GetCustomAttribute(typeof(StepSoundsAttributes), typeof(CreateAssetAttribute))!;
        Assert.Equal("Player/Step sounds attribute", menu.MenuPath);
        Assert.Equal("Step sounds attribute", menu.DefaultFileName);
    }
}

/*
 * Checks the tone generator: the wave and frequency of its clips, and when a change of mode or
 * level swaps the clip and starts playback. Tests build a world with one generator, step it so
 * that the generator starts, then change a field or call SetMode and inspect the audio source.
 * Changes to fields are picked up by the next step, while SetMode changes the clip at once. The
 * mode names do not match the waves: sawtooth gives a rectangle wave, triangle a sawtooth and
 * rectangle a triangle.
 */
using Pointfall.Game.Ambience;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Tests.Ambience;

public class AudioGeneratorTests
{
    /// <summary>
    /// Also the number of samples in a one-second clip. The tested frequencies divide it evenly:
    /// 1000, 550 and 100 Hz give cycles of 44, 80 and 440 samples.
    /// </summary>
    private const int Rate = 44000;

    /// <summary>
    /// The object is inactive while the generator is added and set up, so the generator first
    /// becomes active with the values the test chose. The audio source is not added here but
    /// expected to be present beside the generator.
    /// </summary>
    private static (World World, AudioGenerator Gen, AudioSource Source) Make(Action<AudioGenerator>? setup = null)
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        SceneObject o = world.CreateObject("Tone");
        o.SetActive(false);
        AudioGenerator gen = o.AddComponent<AudioGenerator>();
        setup?.Invoke(gen);
        o.SetActive(true);
        return (world, gen, o.GetComponent<AudioSource>()!);
    }

    private static float[] Wave(AudioGenerator gen, AudioSource source, AudioGenerator.SoundMode mode)
    {
        gen.SetMode((int)mode);
        return source.Clip!.Samples;
    }

    /// <summary>
    /// Counts direct steps from below zero to above it; a sample of exactly zero in between would
    /// hide one. In a one-second clip of a rectangle wave that starts low, the count is the
    /// frequency in Hz.
    /// </summary>
    private static int RisingEdges(float[] s)
    {
        int n = 0;
        for (int j = 1; j < s.Length; j++)
        {
            if (s[j - 1] < 0f && s[j] > 0f)
            {
                n++;
            }
        }
        return n;
    }

    [Theory]
    [InlineData(0f, 1000)]
    [InlineData(0.5f, 550)]
    [InlineData(1f, 100)]
    public void Level_sets_the_frequency_and_every_clip_holds_whole_cycles(float level, int hz)
    {
        (World? world, AudioGenerator? gen, AudioSource? source) = Make(g => g.level = level);
        world.Step();

        // Mode sawtooth carries the rectangle wave: one rising edge per cycle, each cycle starting low.
        float[] rect = Wave(gen, source, AudioGenerator.SoundMode.sawtooth);
        Assert.Equal(hz, RisingEdges(rect));
        Assert.Equal(-1f, rect[0]);
        // Starting low and ending high shows that the last cycle is complete.
        Assert.Equal(1f, rect[^1]);

        // Mode triangle carries the sawtooth: it falls back to −1 between cycles, hz − 1 times.
        float[] saw = Wave(gen, source, AudioGenerator.SoundMode.triangle);
        int wraps = Enumerable.Range(1, saw.Length - 1).Count(j => saw[j] < saw[j - 1]);
        Assert.Equal(hz - 1, wraps);
        Assert.Equal(-1f, saw[0]);

        // Mode rectangle carries the triangle: −1 at each cycle start, +1 at the middle.
        float[] tri = Wave(gen, source, AudioGenerator.SoundMode.rectangle);
        Assert.Equal(-1f, tri[0]);
        // The middle of the first cycle: at 550 Hz, 44000 / 550 / 2 = sample 40.
        Assert.Equal(1f, tri[Rate / hz / 2], 3);
        // The comparison is strict on one side only, so a top of two equal samples counts as one
        // peak. The range leaves out both ends, which lack a neighbour.
        int peaks = Enumerable.Range(1, tri.Length - 2).Count(j => tri[j] >= tri[j - 1] && tri[j] > tri[j + 1]);
        Assert.Equal(hz, peaks);

        foreach (float[] s in new[] { rect, saw, tri })
        {
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        }
    }

    [Fact]
    public void Clips_are_one_second_mono_named_Test()
    {
        (World? world, AudioGenerator? gen, AudioSource? source) = Make();
        world.Step();
        var seen = new HashSet<AudioClip>();
        foreach (AudioGenerator.SoundMode mode in Enum.GetValues<AudioGenerator.SoundMode>())
        {
            gen.SetMode((int)mode);
            AudioClip clip = source.Clip!;
            Assert.Equal("Test", clip.Name);
            Assert.Equal(1, clip.Channels);
            Assert.Equal(Rate, clip.Frequency);
            Assert.Equal(Rate, clip.Samples.Length);
            seen.Add(clip);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// A cycle has 80 samples at 550 Hz, so the step up comes one sample after the exact middle at
    /// 40. The slice below ends before index 41.
    /// </summary>
    [Fact]
    public void Rectangle_at_550_Hz_is_low_through_sample_40_and_high_at_41()
    {
        (World? world, AudioGenerator? gen, AudioSource? source) = Make();
        world.Step();
        float[] rect = Wave(gen, source, AudioGenerator.SoundMode.sawtooth);
        Assert.All(rect[..41], v => Assert.Equal(-1f, v));
        Assert.Equal(1f, rect[41]);
    }

    [Fact]
    public void Start_gives_the_rectangle_mode_clip_without_playing()
    {
        (World? world, AudioGenerator _, AudioSource? source) = Make();
        world.Step();
        Assert.NotNull(source.Clip);
        Assert.False(source.IsPlaying);
        // The rectangle mode's clip holds the triangle wave, which rises from −1.
        Assert.True(source.Clip!.Samples[1] > source.Clip.Samples[0]);
        // The triangle climbs from -1 to 1 in 40 samples, so sample 1 is near -0.95. A rectangle
        // wave would still be at its first value.
        Assert.True(source.Clip.Samples[1] < 1f);
    }

    [Fact]
    public void Scene_mode_triangle_switches_to_rectangle_and_plays_in_the_first_frame()
    {
        (World? world, AudioGenerator? gen, AudioSource? source) = Make(g => g.soundMode = AudioGenerator.SoundMode.triangle);
        world.Step();
        Assert.Equal(AudioGenerator.SoundMode.rectangle, gen.soundMode);
        Assert.True(source.IsPlaying);
        AudioClip playing = source.Clip!;
        // Asking for the rectangle mode again returns the same clip, which shows that the one
        // playing belongs to that mode.
        gen.SetMode((int)AudioGenerator.SoundMode.rectangle);
        Assert.Same(playing, source.Clip);
    }

    [Fact]
    public void Changing_the_mode_switches_the_clip_and_restarts_playback()
    {
        (World? world, AudioGenerator? gen, AudioSource? source) = Make();
        world.Step();
        AudioClip first = source.Clip!;
        gen.soundMode = AudioGenerator.SoundMode.sawtooth;
        world.Step();
        Assert.NotSame(first, source.Clip);
        Assert.True(source.IsPlaying);
        // One frame at 60 per second is about 733 samples; with the 1 % margin the position must
        // be below about 741, so playback began at the clip's start.
        Assert.True(source.Position < 44000 / 60f * 1.01f);
    }

    [Fact]
    public void SetMode_with_an_unknown_value_keeps_the_clip_and_the_next_frame_restarts_it()
    {
        (World? world, AudioGenerator? gen, AudioSource? source) = Make();
        world.Step();
        AudioClip clip = source.Clip!;
        Assert.False(source.IsPlaying);

        // SetMode stores the value although no clip belongs to it. The source stays as it was
        // until the next step, which notices the changed mode and plays the old clip.
        gen.SetMode(7);

        Assert.Equal((AudioGenerator.SoundMode)7, gen.soundMode);
        Assert.Same(clip, source.Clip);
        Assert.False(source.IsPlaying);
        world.Step();
        Assert.Same(clip, source.Clip);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_level_rebuilds_the_clips_at_the_new_frequency_and_plays()
    {
        (World? world, AudioGenerator? gen, AudioSource? source) = Make(g => g.soundMode = AudioGenerator.SoundMode.sawtooth);
        world.Step();
        gen.SetMode((int)AudioGenerator.SoundMode.sawtooth);
        AudioClip before = source.Clip!;
        // Stopped first, so that playing after the step can only come from the change of level.
        source.Stop();

        gen.level = 1f;
        world.Step();

        Assert.NotSame(before, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(100, RisingEdges(source.Clip!.Samples));
        // The old clip is untouched by the rebuild: clips own their samples.
        Assert.Equal(550, RisingEdges(before.Samples));
    }
}

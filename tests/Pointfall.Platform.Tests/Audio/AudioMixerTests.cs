/*
 * Checks the mixer by its output: sources play generated clips, Mix fills an interleaved stereo
 * buffer, and the tests measure frequency, peak or exact samples in it. Source builds a world with
 * one playing source and hands back both, since the mixer is fetched from that same world. One
 * test never calls Mix and steps the world instead, to check that playback moves on without an
 * audio device.
 */
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Writes the same value to each channel of a frame. The frame count is rate times seconds, cut
    /// to a whole number.
    /// </summary>
    private static AudioClip Sine(float hz, int rate, float seconds, float amplitude = 0.8f, int channels = 1)
    {
        int frames = (int)(rate * seconds);
        float[] s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * MathF.Sin(MathF.Tau * hz * i / rate);
            for (int c = 0; c < channels; c++)
            {
                s[i * channels + c] = v;
            }
        }
        return new AudioClip("sine", s, channels, rate);
    }

    private static (World, AudioSource) Source(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var world = new World(1);
        AudioSource src = world.CreateObject("Speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.Pitch = pitch;
        src.Loop = loop;
        src.Play();
        return (world, src);
    }

    /// <summary>Upward zero crossings per second of the left channel.</summary>
    private static double Frequency(float[] stereo, int frames)
    {
        int crossings = 0;
        // Starts at 1 because each frame is compared with the one before; index i * 2 picks the
        // left sample of an interleaved pair.
        for (int i = 1; i < frames; i++)
        {
            if (stereo[(i - 1) * 2] < 0f && stereo[i * 2] >= 0f)
            {
                crossings++;
            }
        }
        // Divides the count by the buffer's length in seconds: 220 crossings in half a second give
        // 440 Hz.
        return crossings / (frames / (double)AudioMixer.OutputFrequency);
    }

    [Theory]
    [InlineData(440f, 48000, 1f, 440)]
    [InlineData(440f, 48000, 2f, 880)]
    [InlineData(440f, 48000, 0.5f, 220)]
    // A clip recorded at another rate keeps its pitch: the mixer resamples.
    [InlineData(440f, 22050, 1f, 440)]
    [InlineData(440f, 22050, 2f, 880)]
    public void PitchScalesThePlaybackRate(float hz, int rate, float pitch, double expected)
    {
        (World world, _) = Source(Sine(hz, rate, 2f), pitch: pitch);
        const int frames = 24000;
        float[] buf = new float[frames * 2];
        world.GetSystem<AudioMixer>().Mix(buf, frames);
        // The margin allows for crossings lost at the buffer's ends; each one shifts the result by
        // OutputFrequency / frames.
        Assert.InRange(Frequency(buf, frames), expected - 4, expected + 4);
    }

    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(0f, 0f)]
    public void Volume_scales_the_amplitude(float volume, float expectedPeak)
    {
        (World world, _) = Source(Sine(440f, 48000, 1f), volume: volume);
        float[] buf = new float[4800 * 2];
        world.GetSystem<AudioMixer>().Mix(buf, 4800);
        float peak = buf.Max(MathF.Abs);
        Assert.Equal(expectedPeak, peak, 2);
    }

    [Fact]
    public void Sources_add_up_and_stereo_keeps_its_channels()
    {
        var world = new World(1);
        // Two stereo frames with 0.25 on the left and silence on the right. Two such sources add
        // up to 0.5, and any leak between channels would show on the right. Looping fills the four
        // frames requested from a clip of two.
        var left = new AudioClip("l", [0.25f, 0f, 0.25f, 0f], 2, 48000);
        for (int i = 0; i < 2; i++)
        {
            AudioSource s = world.CreateObject("s" + i).AddComponent<AudioSource>();
            s.Clip = left;
            s.Loop = true;
            s.Play();
        }
        float[] buf = new float[8];
        world.GetSystem<AudioMixer>().Mix(buf, 4);
        Assert.Equal([0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f], buf);
    }

    [Fact]
    public void A_one_shot_stops_at_its_end_and_a_loop_wraps_around()
    {
        // At about 480 frames the clip is shorter than the 1000 requested. The one-shot must leave
        // silence after its end, seen in the last left sample, and the loop must wrap its position
        // back into the clip.
        AudioClip clip = Sine(100f, 48000, 0.01f);
        (World once, AudioSource a) = Source(clip);
        (World looped, AudioSource b) = Source(clip, loop: true);
        float[] buf = new float[1000 * 2];
        once.GetSystem<AudioMixer>().Mix(buf, 1000);
        Assert.False(a.IsPlaying);
        Assert.Equal(0f, buf[^2]);
        looped.GetSystem<AudioMixer>().Mix(buf, 1000);
        Assert.True(b.IsPlaying);
        Assert.InRange(b.Position, 0, clip.FrameCount);
    }

    [Fact]
    public void Without_a_device_sources_advance_by_frame_time()
    {
        (World world, AudioSource src) = Source(Sine(440f, 48000, 0.5f));
        // The expected position near 12000 means about 800 clip frames per step. Twenty more steps
        // would reach 28000, beyond the clip's 24000, so the source stops.
        world.Step(15);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Position, 11900, 12100);
        world.Step(20);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Sources_of_inactive_objects_are_silent()
    {
        (World world, AudioSource src) = Source(Sine(440f, 48000, 1f));
        // The object is switched off after Play, so the source was already started when the mixer
        // has to leave it out.
        src.SceneObject.SetActive(false);
        float[] buf = new float[200];
        world.GetSystem<AudioMixer>().Mix(buf, 100);
        Assert.All(buf, v => Assert.Equal(0f, v));
    }
}

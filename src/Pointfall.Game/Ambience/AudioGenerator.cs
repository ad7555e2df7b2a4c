using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Ambience;

/// <summary>
/// Synthesises a steady one-second test tone in three waveforms and hands the clip of the chosen
/// sound mode to the audio source on its own object. A change of <see cref="level"/> rebuilds the
/// clips; a change of <see cref="soundMode"/> switches the clip; either restarts playback.
/// The clips are filed one place over: mode rectangle plays the triangle wave, sawtooth the
/// rectangle wave and triangle the sawtooth wave.
/// </summary>
[Requires(typeof(AudioSource))]
public sealed class AudioGenerator : Behaviour
{
    public enum SoundMode
    {
        rectangle = 0,
        sawtooth = 1,
        triangle = 2,
    }

    private AudioSource? ad;

    /// <summary>Position between <see cref="frequencyMin"/> (0) and <see cref="frequencyMax"/> (1).</summary>
    public float level = 0.5f;

    private float lastLevel;

    /// <summary>Samples per second, and the length of every waveform (one second).</summary>
    private static readonly int sampleFreq = 44000;

    public float frequencyMin = 1000f;

    public float frequencyMax = 100f;

    public SoundMode soundMode;

    private SoundMode lastSoundMode;

    private AudioClip? rectangleClip;

    private AudioClip? sawtoothClip;

    private AudioClip? triangleClip;

    // Allocated once and reused for every rebuild; each clip takes its own copy.
    private readonly float[] rectangleSamples = new float[sampleFreq];

    private readonly float[] sawtoothSamples = new float[sampleFreq];

    private readonly float[] triangleClipSamples = new float[sampleFreq];

    /// <summary>Sets the mode and gives the source that mode's clip; an unknown mode keeps the current clip. Does not play.</summary>
    public void SetMode(int _mode)
    {
        soundMode = (SoundMode)_mode;
        AudioClip? clip = soundMode switch
        {
            SoundMode.rectangle => rectangleClip,
            SoundMode.sawtooth => sawtoothClip,
            SoundMode.triangle => triangleClip,
            _ => null,
        };
        if (clip is not null && ad is not null)
        {
            ad.Clip = clip;
        }
    }

    protected override void OnStarted()
    {
        lastLevel = level;
        lastSoundMode = soundMode;
        ad = GetComponent<AudioSource>();
        GenerateAudioClip();
        SetMode((int)SoundMode.rectangle);
    }

    protected override void OnFrame()
    {
        if (level != lastLevel)
        {
            lastLevel = level;
            GenerateAudioClip();
            SetMode((int)soundMode);
            ad?.Play();
        }
        if (soundMode != lastSoundMode)
        {
            lastSoundMode = soundMode;
            SetMode((int)soundMode);
            ad?.Play();
        }
    }

    /// <summary>
    /// With F the tone's frequency and R the sample rate, sample j lies at phase x = F·j/R cycles;
    /// p is its fraction. The triangle uses the doubled phase modulo 2 so that one cycle runs
    /// −1 → +1 → −1. Single precision throughout, in the order written, so the samples are exact
    /// to the bit from run to run.
    /// </summary>
    private void GenerateAudioClip()
    {
        int r = sampleFreq;
        float f = frequencyMin + (frequencyMax - frequencyMin) * level;
        for (int j = 0; j < r; j++)
        {
            rectangleSamples[j] = Phase(f, j, r) > 0.5f ? 1f : -1f;
        }
        for (int j = 0; j < r; j++)
        {
            sawtoothSamples[j] = Phase(f, j, r) * 2f - 1f;
        }
        for (int j = 0; j < r; j++)
        {
            float y = f * (2 * j) / r;
            float q = System.Math.Clamp(y - 2f * MathF.Floor(y * 0.5f), 0f, 2f);
            triangleClipSamples[j] = (1f - MathF.Abs(q - 1f)) * 2f - 1f;
        }
        rectangleClip = MakeClip(triangleClipSamples);
        sawtoothClip = MakeClip(rectangleSamples);
        triangleClip = MakeClip(sawtoothSamples);
    }

    private static float Phase(float f, int j, int r)
    {
        float x = f * j / r;
        return System.Math.Clamp(x - MathF.Floor(x), 0f, 1f);
    }

    private static AudioClip MakeClip(float[] samples) => new("Test", (float[])samples.Clone(), 1, sampleFreq);
}

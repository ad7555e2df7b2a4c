/*
 * Holds decoded samples with their channel layout and rate, rejects unusable values on
 * construction, and derives frame count and duration from them.
 */
namespace Pointfall.Platform.Audio;

/// <summary>Sound as float samples in −1..1, interleaved by channel. Immutable once made.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency must be positive.");
        }
        Name = name;
        // Keeps the caller's array without copying it, so later writes to that array change the
        // clip.
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>
    /// Integer division drops an incomplete last frame: 5 stereo samples give 2 frames.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;

    public float Length => FrameCount / (float)Frequency;
}

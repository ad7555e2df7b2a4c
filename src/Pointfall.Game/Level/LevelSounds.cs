using Pointfall.Platform.Audio;

namespace Pointfall.Game.Level;

/// <summary>Synthesised sounds of the level that are not footsteps: the scanner's hum.</summary>
public static class LevelSounds
{
    public const int Frequency = 22050;

    /// <summary>
    /// The scanner's hum: 220 Hz with a faint octave and a slow shimmer from a 3 Hz beat against
    /// 223 Hz. One second long, a whole number of periods of every partial, so it loops seamlessly.
    /// </summary>
    public static AudioClip ScannerHum()
    {
        float[] samples = new float[Frequency];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Frequency;
            samples[i] = 0.22f * MathF.Sin(MathF.Tau * 220f * t) + 0.07f * MathF.Sin(MathF.Tau * 440f * t) + 0.05f * MathF.Sin(MathF.Tau * 223f * t);
        }
        return new AudioClip("scanner-hum", samples, 1, Frequency);
    }
}

using Pointfall.Platform.Audio;

namespace Pointfall.Game.Players;

/// <summary>
/// Synthesised step sounds, so that scenes need no recordings: noise-burst footsteps for a hard and
/// a soft surface, a jump scuff and a landing thump. Each variant is deterministic (seeded by kind
/// and variant), mono at <see cref="Frequency"/>, peak-normalised to <see cref="Peak"/>.
/// </summary>
public static class StepSoundSynth
{
    /// <summary>How a surface sounds underfoot.</summary>
    public enum StepSurface
    {
        /// <summary>Stone, concrete, metal: a short, bright click of noise.</summary>
        Hard,

        /// <summary>Earth, grass, carpet: a longer, dull heel-and-toe rustle.</summary>
        Soft,
    }

    public const int Frequency = 22050;

    public const float Peak = 0.9f;

    public static AudioClip Footstep(StepSurface surface, int variant)
    {
        var noise = new Random(Seed(surface == StepSurface.Hard ? 1 : 2, variant));
        float vary = 1f + 0.08f * (variant % 3 - 1);
        float[] s;
        if (surface == StepSurface.Hard)
        {
            // A sharp attack and a 20 ms decay; the difference of successive noise values tilts the
            // spectrum upwards, which reads as a hard sole on stone.
            s = new float[Samples(0.09f * vary)];
            float prev = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Frequency;
                float n = Noise(noise);
                s[i] = (n - 0.7f * prev) * Envelope(t, 0.002f, 0.02f * vary);
                prev = n;
            }
        }
        else
        {
            // Heel then toe, 45 ms apart, through a one-pole low-pass: a muffled double rustle.
            s = new float[Samples(0.16f * vary)];
            float low = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Frequency;
                low += 0.12f * (Noise(noise) - low);
                float env = Envelope(t, 0.006f, 0.035f * vary) + 0.6f * Envelope(t - 0.045f * vary, 0.006f, 0.03f);
                s[i] = low * env;
            }
        }
        return Finish($"step-{surface.ToString().ToLowerInvariant()}-{variant}", s);
    }

    /// <summary>Take-off: a short scuff of low-passed noise that swells and fades.</summary>
    public static AudioClip Jump(int variant)
    {
        var noise = new Random(Seed(3, variant));
        float[] s = new float[Samples(0.14f)];
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Frequency;
            low += 0.2f * (Noise(noise) - low);
            s[i] = low * Envelope(t, 0.03f, 0.04f);
        }
        return Finish($"jump-{variant}", s);
    }

    /// <summary>Landing: a falling 70→40 Hz thump under a short burst of dull noise.</summary>
    public static AudioClip Landing(int variant)
    {
        var noise = new Random(Seed(4, variant));
        float[] s = new float[Samples(0.28f)];
        float low = 0f;
        double phase = 0;
        float start = 70f + 5f * (variant % 3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Frequency;
            float f = 40f + (start - 40f) * MathF.Exp(-t / 0.06f);
            phase += 2 * System.Math.PI * f / Frequency;
            low += 0.08f * (Noise(noise) - low);
            s[i] = MathF.Sin((float)phase) * Envelope(t, 0.003f, 0.08f) + 0.8f * low * Envelope(t, 0.002f, 0.03f);
        }
        return Finish($"land-{variant}", s);
    }

    /// <summary>A step sound set named <paramref name="surfaceName"/> with <paramref name="variants"/> clips of each kind.</summary>
    public static StepSoundsAttributes CreateSet(string surfaceName, StepSurface surface, int variants = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(variants, 1);
        var set = new StepSoundsAttributes { Name = surfaceName };
        set.adClipWalk = new AudioClip[variants];
        set.adClipJump = new AudioClip[variants];
        set.adClipFall = new AudioClip[variants];
        for (int v = 0; v < variants; v++)
        {
            set.adClipWalk[v] = Footstep(surface, v);
            set.adClipJump[v] = Jump(v);
            set.adClipFall[v] = Landing(v);
        }
        return set;
    }

    private static int Seed(int kind, int variant) => kind * 7919 + variant * 104729;

    private static int Samples(float seconds) => System.Math.Max(1, (int)(seconds * Frequency));

    private static float Noise(Random r) => (float)(r.NextDouble() * 2 - 1);

    /// <summary>Linear rise over <paramref name="attack"/>, then exponential decay with time constant <paramref name="decay"/>; 0 before the start.</summary>
    private static float Envelope(float t, float attack, float decay)
    {
        if (t < 0f)
        {
            return 0f;
        }
        return t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
    }

    private static AudioClip Finish(string name, float[] s)
    {
        float peak = 0f;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (peak > 0f)
        {
            float g = Peak / peak;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= g;
            }
        }
        // Fade the last 2 ms so that a clip never ends on a click.
        int fade = System.Math.Min(s.Length, Frequency / 500);
        for (int i = 0; i < fade; i++)
        {
            s[s.Length - 1 - i] *= i / (float)fade;
        }
        return new AudioClip(name, s, 1, Frequency);
    }
}

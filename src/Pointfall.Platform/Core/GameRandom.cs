using System.Numerics;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Core;

/// <summary>
/// Seedable random numbers. Float ranges include both ends; integer ranges exclude the upper end.
/// Not thread-safe: use from the main thread.
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private readonly Random _rng;

    public GameRandom(int? seed = null)
    {
        _rng = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public float Value => _rng.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    /// <summary>
    /// A colour whose hue, saturation and value are drawn uniformly from the given ranges (each
    /// within 0..1) and whose alpha from [alphaMin, alphaMax].
    /// </summary>
    public Color ColorHsv(float hueMin, float hueMax, float saturationMin, float saturationMax,
        float valueMin, float valueMax, float alphaMin = 1f, float alphaMax = 1f)
    {
        float h = Maths.LerpUnclamped(hueMin, hueMax, Value);
        float s = Maths.LerpUnclamped(saturationMin, saturationMax, Value);
        float v = Maths.LerpUnclamped(valueMin, valueMax, Value);
        Color c = Color.FromHsv(h, s, v);
        c.A = Maths.LerpUnclamped(alphaMin, alphaMax, Value);
        return c;
    }
}

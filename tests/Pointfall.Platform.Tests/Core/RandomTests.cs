/*
 * Checks GameRandom's range limits, its repeatability from a seed and its colour generation. Float
 * ranges include their upper end and integer ranges leave it out, which is the difference to keep
 * in mind when changing either.
 */
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Tests.Core;

public class RandomTests
{
    [Fact]
    public void Ranges_respect_their_ends_and_a_seed_repeats_the_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        bool sawLow = false;
        for (int i = 0; i < 20000; i++)
        {
            float f = a.Range(-2f, 3f);
            Assert.Equal(f, b.Range(-2f, 3f));
            Assert.InRange(f, -2f, 3f);
            int k = a.Range(0, 3);
            // The result is unused, but b must make the same draws as a, or the next float
            // comparison would fail.
            b.Range(0, 3);
            Assert.InRange(k, 0, 2);
            sawLow |= k == 0;
        }
        Assert.True(sawLow);
        Assert.Equal(5, a.Range(5, 5));
        // A reversed range does not throw. It answers its first argument, just as an empty one
        // does.
        Assert.Equal(5, a.Range(5, 2));
    }

    [Fact]
    public void A_float_range_can_return_its_upper_end()
    {
        // 2^24 + 1 equally likely steps: over a few million draws the top value shows up.
        var r = new GameRandom(7);
        bool top = false;
        for (int i = 0; i < 40_000_000 && !top; i++)
        {
            top = r.Value == 1f;
        }
        Assert.True(top);
    }

    [Fact]
    public void Hsv_colours_stay_within_their_ranges()
    {
        var r = new GameRandom(3);
        for (int i = 0; i < 1000; i++)
        {
            Color c = r.ColorHsv(0f, 1f, 1f, 1f, 0.5f, 0.5f);
            float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
            float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
            // With saturation 1 and value 0.5, the largest channel equals the value and the
            // smallest is 0.5 * (1 - 1) = 0, whatever the hue.
            Assert.Equal(0.5f, max, 4);
            Assert.Equal(0f, min, 4);
            Assert.Equal(1f, c.A);
        }
        Assert.Equal(Color.Red, Color.FromHsv(0f, 1f, 1f));
    }
}

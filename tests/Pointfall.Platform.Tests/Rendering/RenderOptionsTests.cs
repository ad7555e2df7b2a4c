/*
 * Pins the table by which RenderOptions.From turns a tier, a quality level and a flag into
 * concrete settings, including numbers outside the usual range: tier -3 yields 4 lights, just as
 * tier 0 does.
 */
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Rendering;

public sealed class RenderOptionsTests
{
    [Theory]
    [InlineData(2, 0, false, 0, false, 8, false)]
    [InlineData(2, 3, true, 2, false, 8, true)]
    [InlineData(2, 5, true, 4, true, 8, true)]
    [InlineData(1, 4, false, 4, true, 6, false)]
    [InlineData(0, 5, true, 0, true, 4, true)]
    [InlineData(-3, 99, false, 0, true, 4, false)]
    public void Tier_and_quality_pick_real_options(int tier, int quality, bool post, int samples, bool smooth, int lights, bool vignette)
    {
        RenderOptions o = RenderOptions.From(tier, quality, post);
        Assert.Equal(samples, o.MsaaSamples);
        Assert.Equal(smooth, o.SmoothPoints);
        Assert.Equal(lights, o.MaxLights);
        Assert.Equal(vignette, o.Vignette);
        // The strength must agree with the switch: above zero exactly when the vignette is on.
        Assert.Equal(vignette, o.VignetteStrength > 0f);
    }
}

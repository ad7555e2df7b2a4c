namespace Pointfall.Platform.Rendering;

/// <summary>
/// What the renderer actually does for a graphics tier (0 low, 1 medium, 2 high), quality level
/// (0 to 5) and post-processing switch. Backend-neutral so that the mapping is tested headless.
/// </summary>
public readonly record struct RenderOptions(int MsaaSamples, bool SmoothPoints, int MaxLights, bool Vignette, float VignetteStrength)
{
    /// <summary>Lights beyond this many per frame are ignored even at the highest tier.</summary>
    public const int LightLimit = 8;

    /// <summary>
    /// Quality level picks the multisampling (0–1 none, 2–3 two samples, 4–5 four samples) and, from 4 up,
    /// round anti-aliased dots instead of square ones; the tier caps multisampling (tier 0 never
    /// multisamples) and picks the light budget (4, 6, 8). Post-processing adds a vignette, stronger on
    /// higher tiers. Out-of-range values are clamped.
    /// </summary>
    public static RenderOptions From(int graphicsTier, int qualityLevel, bool postProcessing)
    {
        int tier = System.Math.Clamp(graphicsTier, 0, 2);
        int quality = System.Math.Clamp(qualityLevel, 0, 5);
        int samples = quality switch
        {
            <= 1 => 0,
            <= 3 => 2,
            _ => 4,
        };
        if (tier == 0)
        {
            samples = 0;
        }
        int lights = tier switch
        {
            0 => 4,
            1 => 6,
            _ => LightLimit,
        };
        return new RenderOptions(samples, quality >= 4, lights, postProcessing, postProcessing ? 0.25f + 0.1f * tier : 0f);
    }

    public static RenderOptions From(RenderScene scene) => From(scene.GraphicsTier, scene.QualityLevel, scene.PostProcessing);
}

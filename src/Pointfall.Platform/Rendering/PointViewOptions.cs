namespace Pointfall.Platform.Rendering;

/// <summary>How the point view colours its dots (the scanner's own colour rule is separate).</summary>
public enum PointColouring
{
    /// <summary>The colour each point was scanned with.</summary>
    AsScanned,

    /// <summary>A perceptual ramp by distance from the eye: near bright, far dark.</summary>
    ByDistance,

    /// <summary>A perceptual ramp by height over the points held: low dark, high bright.</summary>
    ByHeight,
}

/// <summary>
/// The look of the point view, drawn by cameras whose <see cref="Camera.PointView"/> is set (the
/// LIDAR camera): opaque round dots, optional eye-dome lighting (a screen-space pass over the dots'
/// depth that darkens where nearer dots stand in front of farther ones, giving flat clouds shape),
/// a fade towards black with distance, and the colouring. Read by the renderer every frame; main
/// thread only.
/// </summary>
public sealed class PointViewOptions
{
    public bool EyeDomeLighting { get; set; } = true;

    /// <summary>Darkening per unit of log₂ depth step against the neighbours; 1 is the default look.</summary>
    public float EyeDomeStrength { get; set; } = 1f;

    /// <summary>Metres from the eye at which dots have faded to black; 0 keeps every dot at full brightness.</summary>
    public float FadeDistance { get; set; } = 30f;

    public PointColouring Colouring { get; set; }

    /// <summary>
    /// Draw only as many points of far, dense cells as their pixels can show (off by default). Faster
    /// where scans pile up, but not the same picture: the dots are opaque with darkened rims and the
    /// nearest dot wins each pixel, so on surfaces seen aslant fewer dots show fewer dark rims, and
    /// dense far floors come out brighter (measured: about a quarter brighter in the densest scans).
    /// </summary>
    public bool ThinFarPoints { get; set; }

    /// <summary>Distance ramp's far end when there is no fade: metres.</summary>
    public const float DefaultRampDistance = 30f;
}

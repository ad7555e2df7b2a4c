namespace Pointfall.Platform.UI;

/// <summary>How an image shows a <see cref="Image.FillAmount"/> below 1.</summary>
public enum ImageFill
{
    /// <summary>The whole image is drawn whatever the fill amount.</summary>
    None,

    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,

    /// <summary>A sweep clockwise from twelve o'clock around the centre.</summary>
    Radial,
}

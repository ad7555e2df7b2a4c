using System.Numerics;

namespace Pointfall.Platform.UI;

/// <summary>The geometry shared by sliders and scrollbars: a value fraction along one axis of a rectangle.</summary>
internal static class SliderAxis
{
    public static bool IsVertical(SliderDirection d) => d is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    public static bool IsReversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// The fraction 0..1 of the way along the rectangle (canvas units) at a canvas point, where
    /// <paramref name="inset"/> canvas units at each end are unreachable (half a scrollbar handle).
    /// </summary>
    public static float FractionAt(UiRect rect, Vector2 canvasPoint, SliderDirection d, float inset = 0f)
    {
        bool vertical = IsVertical(d);
        float lo = vertical ? rect.Y : rect.X;
        float len = vertical ? rect.Height : rect.Width;
        float p = vertical ? canvasPoint.Y : canvasPoint.X;
        float span = len - 2f * inset;
        float t = span <= 0f ? 0f : (p - lo - inset) / span;
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return IsReversed(d) ? 1f - t : t;
    }

    /// <summary>Anchors spanning the fraction range [a, b] along the axis and the whole other axis.</summary>
    public static (Vector2 Min, Vector2 Max) Span(SliderDirection d, float a, float b)
    {
        if (IsReversed(d))
        {
            (a, b) = (1f - b, 1f - a);
        }
        return IsVertical(d) ? (new Vector2(0f, a), new Vector2(1f, b)) : (new Vector2(a, 0f), new Vector2(b, 1f));
    }
}

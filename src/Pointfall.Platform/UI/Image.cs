using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.UI;

/// <summary>
/// A rectangle in its element's rect transform, tinted by <see cref="Graphic.Color"/>, optionally
/// textured and partly filled (bars, masks, cool-down sweeps). Takes touches by default.
/// </summary>
public sealed class Image : Graphic
{
    [Stored]
    private Texture2D? _texture;

    [Stored]
    private ImageFill _fill = ImageFill.None;

    [Stored]
    private float _fillAmount = 1f;

    public Image()
        : base(acceptsTouches: true)
    {
    }

    /// <summary>Stretched over the rectangle; null draws a plain colour.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    public ImageFill Fill
    {
        get => _fill;
        set => _fill = value;
    }

    /// <summary>Fraction shown, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Maths.Clamp01(value);
    }

    /// <summary>
    /// The part of the rectangle a horizontal or vertical fill leaves visible, in window pixels, with the
    /// matching texture coordinates (u0, v0 at the bottom-left of the visible part). Radial fills are
    /// drawn by the renderer as a fan and report the whole rectangle here.
    /// </summary>
    public (UiRect Pixels, float U0, float V0, float U1, float V1) VisiblePart()
    {
        UiRect r = RectTransform.PixelRect;
        float f = _fillAmount;
        return _fill switch
        {
            ImageFill.Horizontal => (r with { Width = r.Width * f }, 0f, 0f, f, 1f),
            ImageFill.Vertical => (new UiRect(r.X, r.Y + r.Height * (1f - f), r.Width, r.Height * f), 0f, 0f, 1f, f),
            _ => (r, 0f, 0f, 1f, 1f),
        };
    }
}

/*
 * Tests how the canvas scale and the rect transforms turn anchors, pivots and sizes into
 * rectangles. Canvas rects have their origin at the bottom left with y upwards, and pixel rects at
 * the top left with y downwards. No frame is run here: the rects must follow a property change at
 * once.
 */
using System.Numerics;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the geometric mean of the ratios to 1920 by 1080: at 3840 by 1080 they are 2
    /// and 1, giving the square root of 2, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 1f)]
    [InlineData(960f, 540f, 0.5f)]
    [InlineData(3840f, 1080f, 1.4142135f)]
    [InlineData(1920f, 2160f, 1.4142135f)]
    public void Scale_factor_blends_width_and_height_ratios(float w, float h, float expected)
    {
        var f = new UiFixture(w, h);
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, f.Canvas.Size.X, 2);
    }

    // A bottom-left corner element, a right-edge stretched bar and a centred child inside a parent,
    // at the reference size and at half of it: pixel rects halve, canvas rects stay.
    [Theory]
    [InlineData(1920f, 1080f, 1f)]
    [InlineData(960f, 540f, 0.5f)]
    public void Anchors_and_sizes_lay_out_in_canvas_units_and_pixels(float w, float h, float s)
    {
        var f = new UiFixture(w, h);
        RectTransform corner = f.Element("Corner", new Vector2(20f, 30f), new Vector2(200f, 100f));
        corner.AnchorMin = corner.AnchorMax = Vector2.Zero;
        corner.Pivot = Vector2.Zero;
        Assert.Equal(new UiRect(20f, 30f, 200f, 100f), corner.Rect);
        Assert.Equal(new UiRect(20f * s, h - 130f * s, 200f * s, 100f * s), corner.PixelRect);

        // Between spread anchors the size is added to the anchor span, so a width of -40 gives
        // 1920 - 40 = 1880, with 20 units free on each side.
        RectTransform bar = f.Element("Bar", Vector2.Zero, new Vector2(-40f, 50f));
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        Assert.Equal(new UiRect(20f, 1030f, 1880f, 50f), bar.Rect);
        Assert.Equal(new UiRect(20f * s, 0f, 1880f * s, 50f * s), bar.PixelRect);

        RectTransform child = f.Element("Child", new Vector2(10f, -10f), new Vector2(40f, 20f), corner.SceneObject);
        Assert.Equal(new UiRect(20f + 100f - 20f + 10f, 30f + 50f - 10f - 10f, 40f, 20f), child.Rect);

        RectTransform fill = f.Element("Fill", Vector2.Zero, Vector2.Zero, corner.SceneObject);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0.25f, 1f);
        Assert.Equal(new UiRect(20f, 30f, 50f, 100f), fill.Rect);
    }

    [Fact]
    public void Setting_pixel_position_moves_the_pivot_there()
    {
        var f = new UiFixture(960f, 540f);
        RectTransform ring = f.Element("Ring", Vector2.Zero, new Vector2(100f, 100f));
        // At scale 0.5, pixel (100, 400) becomes canvas x = 100 / 0.5 = 200 and y = 1080 - 400 /
        // 0.5 = 280.
        ring.PixelPosition = new Vector2(100f, 400f);
        Assert.Equal(new Vector2(100f, 400f), ring.PixelPosition);
        Assert.Equal(new Vector2(200f, 280f), ring.Position);
        Assert.Equal(new UiRect(75f, 375f, 50f, 50f), ring.PixelRect);
    }
}

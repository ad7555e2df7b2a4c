using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.UI;

/// <summary>
/// Places a UI element inside the rectangle of its nearest ancestor that has a rect transform or a
/// canvas. Anchors are fractions of the parent rectangle (0,0 its bottom-left corner, 1,1 its top-right);
/// the element's corners sit at the anchors widened by <see cref="SizeDelta"/>, and the pivot, a fraction
/// of the element's own rectangle, is moved by <see cref="AnchoredPosition"/> from the point the anchors
/// give it. Canvas units throughout, y up. The object's 3D transform plays no part in the layout.
/// Values are computed on demand from the current hierarchy, so a change anywhere shows at once.
/// </summary>
public sealed class RectTransform : Component
{
    [Stored]
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    [Stored]
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    [Stored]
    private Vector2 _anchoredPosition;

    [Stored]
    private Vector2 _sizeDelta = new(100f, 100f);

    [Stored]
    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>Offset of the pivot from its anchor point, canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>Size added to the span of the anchors; with equal anchors, the element's size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The canvas this element belongs to, or null outside any canvas.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in canvas units (origin the canvas's bottom-left corner, y up).</summary>
    public UiRect Rect
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.Rect;
            }
            UiRect parent = ParentRect();
            Vector2 size = parent.Size;
            Vector2 lo = parent.Min + _anchorMin * size;
            Vector2 hi = parent.Min + _anchorMax * size;
            Vector2 own = hi - lo + _sizeDelta;
            Vector2 pivotAt = Vector2.Lerp(lo, hi, _pivot) + _anchoredPosition;
            Vector2 min = pivotAt - _pivot * own;
            return new UiRect(min.X, min.Y, own.X, own.Y);
        }
    }

    /// <summary>The element's rectangle in window pixels (origin top-left, y down).</summary>
    public UiRect PixelRect => ToPixels(Rect);

    /// <summary>The pivot's point in canvas units. Setting it moves the element by its anchored position.</summary>
    public Vector2 Position
    {
        get
        {
            UiRect r = Rect;
            return r.Min + _pivot * r.Size;
        }
        set => _anchoredPosition += value - Position;
    }

    /// <summary>The pivot's point in window pixels (origin top-left), the frame of <see cref="PointerEvent.Position"/>.</summary>
    public Vector2 PixelPosition
    {
        get => CanvasToPixel(Position);
        set => Position = PixelToCanvas(value);
    }

    /// <summary>Pixels per canvas unit of the owning canvas (1 outside any canvas).</summary>
    public float ScaleFactor => Canvas is { } c ? c.ScaleFactor : 1f;

    /// <summary>Whether a point in window pixels lies inside the element.</summary>
    public bool ContainsPixel(Vector2 pixel) => PixelRect.Contains(pixel);

    /// <summary>A point in window pixels (origin top-left) as canvas units (origin bottom-left).</summary>
    public Vector2 PixelToCanvas(Vector2 pixel)
    {
        float s = ScaleFactor;
        float h = UiSystem.ScreenSize.Y;
        return new Vector2(pixel.X / s, (h - pixel.Y) / s);
    }

    public Vector2 CanvasToPixel(Vector2 canvas)
    {
        float s = ScaleFactor;
        float h = UiSystem.ScreenSize.Y;
        return new Vector2(canvas.X * s, h - canvas.Y * s);
    }

    /// <summary>Sets anchors, pivot, size and position in one call; a common authoring shortcut.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        _pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    internal UiSystem UiSystem => World.GetSystem<UiSystem>();

    private UiRect ToPixels(UiRect r)
    {
        float s = ScaleFactor;
        float h = UiSystem.ScreenSize.Y;
        return new UiRect(r.X * s, h - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
    }

    private UiRect ParentRect()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.Rect;
            }
            if (t.SceneObject.GetComponent<RectTransform>() is { } rt)
            {
                return rt.Rect;
            }
        }
        Vector2 screen = UiSystem.ScreenSize;
        return new UiRect(0f, 0f, screen.X, screen.Y);
    }
}

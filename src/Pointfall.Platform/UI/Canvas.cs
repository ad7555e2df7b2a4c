using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.UI;

/// <summary>
/// The root of an on-screen layout. A canvas always spans the whole window; its rect transforms lay out
/// in canvas units, which are window pixels divided by <see cref="ScaleFactor"/>, so a layout authored
/// for <see cref="ReferenceResolution"/> keeps its proportions on other window sizes. Canvases draw in
/// ascending <see cref="SortOrder"/> (equal orders in creation order), the last drawn on top.
/// </summary>
public sealed class Canvas : Component
{
    [Stored]
    private Vector2 _referenceResolution = new(1920f, 1080f);

    [Stored]
    private float _matchWidthOrHeight = 0.5f;

    [Stored]
    private bool _scaleWithScreenSize = true;

    [Stored]
    private int _sortOrder;

    /// <summary>The window size the layout was authored for, in pixels.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>0 scales by the width ratio alone, 1 by the height ratio alone; between blends them geometrically.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Maths.Clamp01(value);
    }

    /// <summary>False: one canvas unit is one pixel whatever the window size.</summary>
    public bool ScaleWithScreenSize
    {
        get => _scaleWithScreenSize;
        set => _scaleWithScreenSize = value;
    }

    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = value;
    }

    /// <summary>Pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor => ComputeScaleFactor(UiSystem.ScreenSize);

    /// <summary>The canvas's extent in canvas units.</summary>
    public Vector2 Size => UiSystem.ScreenSize / ScaleFactor;

    /// <summary>The whole canvas in canvas units (origin bottom-left).</summary>
    public UiRect Rect => new(0f, 0f, Size.X, Size.Y);

    internal UiSystem UiSystem => World.GetSystem<UiSystem>();

    /// <summary>
    /// 2 raised to the blend of the base-2 logarithms of the width and height ratios: a blend of
    /// logarithms keeps a window twice as wide and half as high at scale 1 with a match of 0.5.
    /// </summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (!_scaleWithScreenSize || _referenceResolution.X <= 0f || _referenceResolution.Y <= 0f ||
            screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return 1f;
        }
        float logW = MathF.Log2(screenSize.X / _referenceResolution.X);
        float logH = MathF.Log2(screenSize.Y / _referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _matchWidthOrHeight);
    }

    protected internal override void OnRegistered() => UiSystem.AddCanvas(this);

    protected internal override void OnRemoved() => UiSystem.RemoveCanvas(this);
}

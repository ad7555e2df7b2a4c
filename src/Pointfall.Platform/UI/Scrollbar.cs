using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.UI;

/// <summary>
/// A handle of length <see cref="Size"/> (a fraction of the track) slid along the control;
/// <see cref="Value"/> 0 puts it at the start, 1 at the end. Changes by touch or code raise
/// <see cref="ValueChanged"/> once and run the bound calls; setting the current value raises nothing.
/// <see cref="NumberOfSteps"/> above 1 snaps the value to that many evenly spaced positions.
/// </summary>
public sealed class Scrollbar : Selectable, IPointerPressHandler, IDragHandler
{
    [Stored]
    private float _value;

    [Stored]
    private float _size = 0.2f;

    [Stored]
    private int _numberOfSteps;

    [Stored]
    private SliderDirection _direction = SliderDirection.LeftToRight;

    [Stored]
    private RectTransform? _handleRect;

    [Stored]
    private Color _trackColor = new(0.2f, 0.2f, 0.22f, 0.9f);

    [Stored]
    private Color _handleColor = new(0.85f, 0.85f, 0.88f, 1f);

    [Stored]
    private List<UiCall> _valueChangedCalls = new();

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a fraction of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set => SetAndRedraw(ref _size, Maths.Clamp01(value));
    }

    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set => SetAndReclamp(ref _numberOfSteps, System.Math.Max(0, value));
    }

    public SliderDirection Direction
    {
        get => _direction;
        set => SetAndRedraw(ref _direction, value);
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set => SetAndRedraw(ref _handleRect, value);
    }

    public Color TrackColor
    {
        get => _trackColor;
        set => _trackColor = value;
    }

    public Color HandleColor
    {
        get => _handleColor;
        set => _handleColor = value;
    }

    /// <summary>Scene-bound calls, run in order.</summary>
    public List<UiCall> ValueChangedCalls
    {
        get => _valueChangedCalls;
        set => _valueChangedCalls = value ?? new();
    }

    public bool DrawsDefaultLook => _handleRect is null;

    /// <summary>The handle's span along the track as fractions (start, end), 0 to 1.</summary>
    public (float Start, float End) HandleSpan => (_value * (1f - _size), _value * (1f - _size) + _size);

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerPress(PointerEvent pointer) => MoveTo(pointer);

    public void OnDrag(PointerEvent pointer) => MoveTo(pointer);

    protected internal override void OnFieldsRestored() => UpdateVisuals();

    private void MoveTo(PointerEvent pointer)
    {
        if (!IsInteractive)
        {
            return;
        }
        RectTransform rt = RectTransform;
        UiRect r = rt.Rect;
        float length = SliderAxis.IsVertical(_direction) ? r.Height : r.Width;
        Value = SliderAxis.FractionAt(r, rt.PixelToCanvas(pointer.Position), _direction, inset: length * _size * 0.5f);
    }

    private void Set(float value, bool notify)
    {
        float v = float.IsNaN(value) ? 0f : Maths.Clamp01(value);
        if (_numberOfSteps > 1)
        {
            v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        }
        if (v == _value)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify && IsAlive)
        {
            ValueChanged?.Invoke(v);
            UiCall.InvokeAll(_valueChangedCalls, this, v);
        }
    }

    // Layout fields (direction, rects, size) only move the graphics; the value stays as it is.
    private void SetAndRedraw<T>(ref T field, T value)
    {
        field = value;
        UpdateVisuals();
    }

    // Range fields can leave the value outside them: writing it back again clamps and snaps it, and
    // notifies only when that changed it.
    private void SetAndReclamp<T>(ref T field, T value)
    {
        field = value;
        Value = _value;
    }

    private void UpdateVisuals()
    {
        if (_handleRect is not null && _handleRect.IsAlive)
        {
            (float a, float b) = HandleSpan;
            (_handleRect.AnchorMin, _handleRect.AnchorMax) = SliderAxis.Span(_direction, a, b);
        }
    }
}

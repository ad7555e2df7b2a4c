using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 and 1 unless set) chosen by
/// pressing or dragging along the control. Every change of <see cref="Value"/>, by touch or by code,
/// raises <see cref="ValueChanged"/> once and runs the bound calls (with the new value when they ask
/// for it); setting the value it already has raises nothing. An optional fill and handle element are
/// laid out to show the value; without them the renderer draws a plain track, fill and knob.
/// </summary>
public sealed class Slider : Selectable, IPointerPressHandler, IDragHandler
{
    [Stored]
    private float _minValue;

    [Stored]
    private float _maxValue = 1f;

    [Stored]
    private float _value;

    [Stored]
    private bool _wholeNumbers;

    [Stored]
    private SliderDirection _direction = SliderDirection.LeftToRight;

    [Stored]
    private RectTransform? _fillRect;

    [Stored]
    private RectTransform? _handleRect;

    [Stored]
    private Color _trackColor = new(0.2f, 0.2f, 0.22f, 0.9f);

    [Stored]
    private Color _fillColor = new(0.55f, 0.75f, 1f, 1f);

    [Stored]
    private Color _handleColor = new(0.95f, 0.95f, 0.95f, 1f);

    [Stored]
    private List<UiCall> _valueChangedCalls = new();

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _minValue;
        set => SetAndReclamp(ref _minValue, value);
    }

    public float MaxValue
    {
        get => _maxValue;
        set => SetAndReclamp(ref _maxValue, value);
    }

    /// <summary>Snaps the value to integers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set => SetAndReclamp(ref _wholeNumbers, value);
    }

    public SliderDirection Direction
    {
        get => _direction;
        set => SetAndRedraw(ref _direction, value);
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Maths.Clamp01((_value - _minValue) / (_maxValue - _minValue));
        set => Value = _minValue + (_maxValue - _minValue) * Maths.Clamp01(value);
    }

    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set => SetAndRedraw(ref _fillRect, value);
    }

    /// <summary>Placed at the value, spanning the track's thickness.</summary>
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

    public Color FillColor
    {
        get => _fillColor;
        set => _fillColor = value;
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

    /// <summary>True when the renderer draws the plain look (no fill or handle element given).</summary>
    public bool DrawsDefaultLook => _fillRect is null && _handleRect is null;

    /// <summary>Sets the value without raising the event or running the calls (loading a stored value).</summary>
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
        NormalizedValue = SliderAxis.FractionAt(rt.Rect, rt.PixelToCanvas(pointer.Position), _direction);
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_minValue, _maxValue);
        float hi = MathF.Max(_minValue, _maxValue);
        float v = float.IsNaN(value) ? lo : System.Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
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
        float n = NormalizedValue;
        if (_fillRect is not null && _fillRect.IsAlive)
        {
            (_fillRect.AnchorMin, _fillRect.AnchorMax) = SliderAxis.Span(_direction, 0f, n);
        }
        if (_handleRect is not null && _handleRect.IsAlive)
        {
            (_handleRect.AnchorMin, _handleRect.AnchorMax) = SliderAxis.Span(_direction, n, n);
        }
    }
}

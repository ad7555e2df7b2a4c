using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.UI;

/// <summary>
/// An on/off switch flipped by a click. Every change of <see cref="IsOn"/>, by touch or code, raises
/// <see cref="ValueChanged"/> once and runs the bound calls; the optional checkmark graphic is shown
/// exactly while the toggle is on. Without a checkmark the renderer draws a plain box.
/// </summary>
public sealed class Toggle : Selectable, IPointerPressHandler, IPointerReleaseHandler
{
    [Stored]
    private bool _isOn;

    [Stored]
    private Graphic? _checkmark;

    [Stored]
    private Color _boxColor = new(0.2f, 0.2f, 0.22f, 0.9f);

    [Stored]
    private Color _checkColor = new(0.55f, 0.75f, 1f, 1f);

    [Stored]
    private List<UiCall> _valueChangedCalls = new();

    private bool _pressed;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            UpdateVisuals();
        }
    }

    public Color BoxColor
    {
        get => _boxColor;
        set => _boxColor = value;
    }

    public Color CheckColor
    {
        get => _checkColor;
        set => _checkColor = value;
    }

    /// <summary>Scene-bound calls, run in order.</summary>
    public List<UiCall> ValueChangedCalls
    {
        get => _valueChangedCalls;
        set => _valueChangedCalls = value ?? new();
    }

    public bool DrawsDefaultLook => _checkmark is null;

    public void OnPointerPress(PointerEvent pointer) => _pressed = IsInteractive;

    public void OnPointerRelease(PointerEvent pointer)
    {
        if (_pressed && IsInteractive && pointer.IsOver(SceneObject))
        {
            IsOn = !_isOn;
        }
        _pressed = false;
    }

    protected internal override void OnFieldsRestored() => UpdateVisuals();

    private void Set(bool on, bool notify)
    {
        if (on == _isOn)
        {
            return;
        }
        _isOn = on;
        UpdateVisuals();
        if (notify && IsAlive)
        {
            ValueChanged?.Invoke(on);
            UiCall.InvokeAll(_valueChangedCalls, this, on);
        }
    }

    private void UpdateVisuals()
    {
        if (_checkmark is not null && _checkmark.IsAlive)
        {
            _checkmark.Visible = _isOn;
        }
    }
}

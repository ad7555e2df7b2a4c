using Pointfall.Platform.Core;

namespace Pointfall.Platform.UI;

/// <summary>
/// A push button. <see cref="Pressed"/> on the press, <see cref="Released"/> on the release wherever the
/// pointer is, <see cref="Clicked"/> on a release over the button. Each event also runs its list of
/// scene-bound calls. Code may press and release a button itself (<see cref="Press"/>, <see cref="Release"/>),
/// so keys can drive the same hooks as the on-screen buttons.
/// </summary>
public sealed class Button : Selectable, IPointerPressHandler, IPointerReleaseHandler
{
    [Stored]
    private List<UiCall> _pressCalls = new();

    [Stored]
    private List<UiCall> _releaseCalls = new();

    [Stored]
    private List<UiCall> _clickCalls = new();

    public event Action? Pressed;

    public event Action? Released;

    public event Action? Clicked;

    /// <summary>Scene-bound calls, run in order.</summary>
    public List<UiCall> PressCalls
    {
        get => _pressCalls;
        set => _pressCalls = value ?? new();
    }

    /// <summary>Scene-bound calls, run in order.</summary>
    public List<UiCall> ReleaseCalls
    {
        get => _releaseCalls;
        set => _releaseCalls = value ?? new();
    }

    /// <summary>Scene-bound calls, run in order.</summary>
    public List<UiCall> ClickCalls
    {
        get => _clickCalls;
        set => _clickCalls = value ?? new();
    }

    /// <summary>True between a press and its release.</summary>
    public bool IsHeld { get; private set; }

    public void OnPointerPress(PointerEvent pointer) => Press();

    public void OnPointerRelease(PointerEvent pointer)
    {
        bool over = pointer.IsOver(SceneObject);
        Release(over);
    }

    /// <summary>Presses the button as a touch would (nothing when not interactive).</summary>
    public void Press()
    {
        if (!IsInteractive)
        {
            return;
        }
        IsHeld = true;
        Pressed?.Invoke();
        UiCall.InvokeAll(_pressCalls, this);
    }

    /// <summary>Releases a held button; <paramref name="click"/> also counts it as a click.</summary>
    public void Release(bool click = true)
    {
        if (!IsHeld)
        {
            return;
        }
        IsHeld = false;
        Released?.Invoke();
        UiCall.InvokeAll(_releaseCalls, this);
        if (click && IsInteractive)
        {
            Clicked?.Invoke();
            UiCall.InvokeAll(_clickCalls, this);
        }
    }

    /// <summary>A press and release over the button.</summary>
    public void Click()
    {
        Press();
        Release(click: true);
    }
}

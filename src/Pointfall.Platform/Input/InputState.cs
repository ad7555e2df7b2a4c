using System.Numerics;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Input;

/// <summary>
/// Input as the game sees it in one frame: keys and buttons held, pressed this frame and released this
/// frame, the pointer's position (window pixels, origin top-left), mouse movement since last frame and
/// the look axes of a gamepad. The desktop (or a script) feeds it before the frame runs; the world
/// clears the per-frame flags after the frame. Main thread only.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Period + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonPressed = new bool[3];
    private readonly bool[] _buttonReleased = new bool[3];
    private readonly List<(int Id, TouchPhase Phase, Vector2 Position)> _touches = new();

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _pressed[(int)key];

    public bool GetKeyUp(Key key) => _released[(int)key];

    public bool GetMouseButton(MouseButton b) => _buttonHeld[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => _buttonPressed[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => _buttonReleased[(int)b];

    public bool AnyShift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public bool AnyCtrl => GetKey(Key.LeftCtrl) || GetKey(Key.RightCtrl);

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Mouse movement this frame in pixels (x right, y down); meaningful with the pointer locked.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Gamepad left stick (x right, y forward), each −1..1.</summary>
    public Vector2 MoveStick { get; set; }

    /// <summary>Gamepad right stick (x right, y down), each −1..1.</summary>
    public Vector2 LookStick { get; set; }

    /// <summary>True while the desktop holds the pointer locked for looking around.</summary>
    public bool PointerLocked { get; set; }

    /// <summary>
    /// Set by the game when it wants the pointer locked (mouse look); the desktop locks it while the
    /// window has focus and reports the outcome in <see cref="PointerLocked"/>.
    /// </summary>
    public bool WantsPointerLock { get; set; }

    /// <summary>Wheel movement this frame in notches (x right, y away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>True when a gamepad is connected (its sticks feed <see cref="MoveStick"/> and <see cref="LookStick"/>).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Text typed this frame (for the inspector's fields).</summary>
    public string TypedText { get; private set; } = "";

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !_held[i])
        {
            _pressed[i] = true;
        }
        else if (!down && _held[i])
        {
            _released[i] = true;
        }
        _held[i] = down;
    }

    /// <summary>A press and a release within one frame: both the pressed and released flags are set.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !_buttonHeld[i])
        {
            _buttonPressed[i] = true;
        }
        else if (!down && _buttonHeld[i])
        {
            _buttonReleased[i] = true;
        }
        _buttonHeld[i] = down;
    }

    /// <summary>
    /// A finger's event from a source that has no handle on the UI (an input script); the UI takes it
    /// at the start of the next frame, as it takes the window's fingers. Ids 0 and up, window pixels.
    /// </summary>
    public void QueueTouch(int touchId, TouchPhase phase, Vector2 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(touchId);
        _touches.Add((touchId, phase, position));
    }

    internal void DrainTouches(UiSystem ui)
    {
        foreach ((int id, TouchPhase phase, Vector2 position) in _touches)
        {
            ui.InjectTouch(id, phase, position);
        }
        _touches.Clear();
    }

    public void AddMouseDelta(Vector2 delta) => MouseDelta += delta;

    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    public void AddText(string text) => TypedText += text;

    /// <summary>Clears the per-frame flags; called by the world after each frame.</summary>
    public void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        MouseDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        TypedText = "";
    }

    /// <summary>Releases everything held (focus lost).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            SetKey((Key)i, false);
        }
        for (int i = 0; i < 3; i++)
        {
            SetMouseButton((MouseButton)i, false);
        }
    }
}

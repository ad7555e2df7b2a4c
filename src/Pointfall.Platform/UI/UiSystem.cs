using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Platform.UI;

/// <summary>
/// The world's on-screen UI: its canvases in drawing order, the window size they lay out for, and the
/// dispatch of pointers to controls. At the start of every frame, before any physics step, the mouse
/// (read from <see cref="World.Input"/>, left button, pointer id <see cref="PointerEvent.MouseId"/>,
/// not while the pointer is locked for looking) and the touches injected since the last frame are
/// turned into press, drag start, drag, drag end and release calls. A press goes to the topmost
/// element under the pointer that accepts touches; elements that do not let it through to the ones
/// below. Handlers are found on that element or its nearest ancestor that has one, and the element
/// chosen at the press keeps the pointer until its release. Main thread only.
/// </summary>
public sealed partial class UiSystem : WorldSystem
{
    public static readonly Vector2 DefaultScreenSize = new(1920f, 1080f);

    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, PointerEvent> _pointers = new();
    private readonly Queue<(int Id, TouchPhase Phase, Vector2 Position, MouseButton Button)> _queue = new();
    private Vector2 _lastMousePosition;
    private Vector2 _screenSize = DefaultScreenSize;

    /// <summary>UI runs before game systems at the start of a frame.</summary>
    public override int Order => -100;

    /// <summary>The window's drawable size in pixels; the desktop sets it every frame. 1920 x 1080 headless.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set => _screenSize = value.X >= 1f && value.Y >= 1f ? value : _screenSize;
    }

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>
    /// False while something above the game (the inspector) owns the mouse: the mouse is then no
    /// pointer, and a press it holds is cancelled.
    /// </summary>
    public bool MouseEnabled { get; set; } = true;

    /// <summary>Canvases in drawing order: ascending sort order, equal orders in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>True when, at the start of this frame, the mouse was over an element that accepts touches.</summary>
    public bool IsMouseOverUi { get; private set; }

    /// <summary>True while the mouse's press went down on an element that accepts touches and is still held.</summary>
    public bool IsMouseCaptured => _pointers.TryGetValue(PointerEvent.MouseId, out PointerEvent? p) && p.PressTarget is not null;

    /// <summary>
    /// True once a finger has touched the screen (a touch id of 0 or more was dispatched); the mouse
    /// never sets it. On-screen controls that only a touch screen needs show from then on.
    /// </summary>
    public bool TouchSeen { get; private set; }

    /// <summary>Pointers currently down, by id.</summary>
    public IReadOnlyCollection<int> PointersDown => _pointers.Keys;

    /// <summary>
    /// Queues a finger's event for the next frame's dispatch. Touch ids are 0 and up (negative ids
    /// belong to the mouse); positions in window pixels, origin top-left.
    /// </summary>
    public void InjectTouch(int touchId, TouchPhase phase, Vector2 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(touchId);
        _queue.Enqueue((touchId, phase, position, MouseButton.Left));
    }

    protected internal override void OnFrameBegin()
    {
        ReadMouse();
        World.Input.DrainTouches(this);
        while (_queue.TryDequeue(out var e))
        {
            TouchSeen = true;
            Dispatch(e.Id, e.Phase, e.Position, e.Button);
        }
    }

    protected internal override void OnCleared()
    {
        _pointers.Clear();
        _queue.Clear();
        IsMouseOverUi = false;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }
        _canvases.Add(canvas);
        SortCanvases();
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Re-sorts after a canvas's sort order changed; drawing and hit tests call it.</summary>
    internal void SortCanvases()
    {
        // A stable insertion sort in place: equal sort orders keep their order of arrival, the list is
        // short and almost always sorted already, and nothing is allocated when drawing calls this.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private void ReadMouse()
    {
        InputState input = World.Input;
        bool usable = MouseEnabled && !input.PointerLocked;
        Vector2 pos = input.PointerPosition;
        IsMouseOverUi = usable && HitTest(pos) is not null;
        bool held = _pointers.ContainsKey(PointerEvent.MouseId);
        if (!usable)
        {
            if (held)
            {
                Dispatch(PointerEvent.MouseId, TouchPhase.Canceled, _lastMousePosition, MouseButton.Left);
            }
            _lastMousePosition = pos;
            return;
        }
        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        bool nowHeld = input.GetMouseButton(MouseButton.Left);
        if (held && pos != _lastMousePosition)
        {
            Dispatch(PointerEvent.MouseId, TouchPhase.Moved, pos, MouseButton.Left);
        }
        if (held && (up || !nowHeld))
        {
            Dispatch(PointerEvent.MouseId, TouchPhase.Ended, pos, MouseButton.Left);
            held = false;
        }
        if (down && !held)
        {
            Dispatch(PointerEvent.MouseId, TouchPhase.Began, pos, MouseButton.Left);
            if (!nowHeld)
            {
                Dispatch(PointerEvent.MouseId, TouchPhase.Ended, pos, MouseButton.Left);
            }
        }
        _lastMousePosition = pos;
    }
}

using System.Numerics;
using ImGuiNET;
using Pointfall.Desktop.Inspector;
using Pointfall.Desktop.Rendering;
using Pointfall.Desktop.Windowing;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;
using SDL;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.UI;

/// <summary>
/// Everything drawn over the 3D picture: the world's canvases, then, when open, the inspector (its key, F1
/// by default, in play; always while editing). Events reach it before the game: fingers become UI touches (and the
/// mouse events SDL makes up from them are dropped, so a touch is not also the mouse), its key toggles the
/// inspector, and mouse and keys go to the inspector alone while it wants them, in which case the UI's
/// mouse pointer is off too. While the inspector is open the pointer is left free (no look lock).
/// Main thread; construct and draw with the GL context current.
/// </summary>
public sealed class UiOverlay : IFrameOverlay, IDisposable
{
    private readonly ImGuiHost _host;
    private readonly UiDrawer _drawer;
    private World? _world;
    private Vector2 _frameSize = UiSystem.DefaultScreenSize;

    public UiOverlay(GL gl, string? fontPath = null)
    {
        _host = new ImGuiHost(gl, fontPath);
        _drawer = new UiDrawer(_host);
    }

    public ImGuiHost Host => _host;

    public InspectorPanels Inspector { get; } = new();

    /// <summary>Toggled by its key; the inspector is also shown whenever the world is being edited.</summary>
    public bool InspectorToggled { get; set; }

    /// <summary>Whether the inspector is drawn for <paramref name="world"/>.</summary>
    public bool IsInspectorOpen(World world) => InspectorToggled || world.IsEditing;

    /// <summary>True while the inspector is open: the desktop should then leave the pointer free.</summary>
    public bool WantsFreePointer => _world is not null && IsInspectorOpen(_world);

    /// <summary>Offered each SDL event before the game; true consumes it.</summary>
    public bool HandleEvent(in SDL_Event e)
    {
        var type = (SDL_EventType)e.type;
        if (type == SDL_EventType.SDL_EVENT_KEY_DOWN && !e.key.repeat && IsInspectorKey(KeyMap.FromScancode(e.key.scancode)))
        {
            InspectorToggled = !InspectorToggled;
            return true;
        }
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                InjectFinger(e.tfinger, type);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.which == SDL3.SDL_TOUCH_MOUSEID:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.which == SDL3.SDL_TOUCH_MOUSEID:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.which == SDL3.SDL_TOUCH_MOUSEID:
                return true;
        }
        bool inspector = _world is not null && IsInspectorOpen(_world);
        bool wanted = _host.Feed(e);
        return inspector && wanted;
    }

    /// <summary>
    /// The inspector's key is seen here, before the inspector can take the keyboard, so it always
    /// closes again; it is whatever the game's action map binds (the default before the first frame).
    /// </summary>
    private bool IsInspectorKey(Key key)
    {
        InputBinding binding = InputBinding.Of(key);
        if (_world is null)
        {
            return binding == GameControls.Definitions[(int)GameAction.Inspector].Primary;
        }
        GameControls controls = _world.Controls();
        return controls.Map.Enabled && controls.IsBoundTo(GameAction.Inspector, binding);
    }

    /// <summary>Draws the UI and the inspector into the bound framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(World world, GL gl, int width, int height)
    {
        _world = world;
        _frameSize = new Vector2(width, height);
        UiSystem ui = world.GetSystem<UiSystem>();
        ui.ScreenSize = _frameSize;
        bool inspector = IsInspectorOpen(world);
        if (inspector)
        {
            // Drawn after the world's frame, so this wins over a look controller's request for the
            // lock until the inspector closes; the window applies it before the next frame.
            world.Input.WantsPointerLock = false;
        }
        _host.NewFrame(width, height, world.Time.UnscaledDeltaTime);
        _drawer.Draw(world, ImGui.GetBackgroundDrawList());
        if (inspector)
        {
            Inspector.Draw(world);
        }
        _host.Render(width, height);
        ui.MouseEnabled = !(inspector && _host.WantsMouse);
    }

    public void Dispose() => _host.Dispose();

    private void InjectFinger(in SDL_TouchFingerEvent f, SDL_EventType type)
    {
        if (_world is null)
        {
            return;
        }
        // Finger ids are 64-bit and arbitrary; fold them into the non-negative touch ids of the UI.
        int id = (int)((ulong)f.fingerID & 0x7FFF_FFFF);
        var pos = new Vector2(f.x * _frameSize.X, f.y * _frameSize.Y);
        TouchPhase phase = type switch
        {
            SDL_EventType.SDL_EVENT_FINGER_DOWN => TouchPhase.Began,
            SDL_EventType.SDL_EVENT_FINGER_MOTION => TouchPhase.Moved,
            SDL_EventType.SDL_EVENT_FINGER_UP => TouchPhase.Ended,
            _ => TouchPhase.Canceled,
        };
        _world.GetSystem<UiSystem>().InjectTouch(id, phase, pos);
    }
}

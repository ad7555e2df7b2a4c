/*
 * Drains SDL's event queue once per PumpEvents call, offers each event to the overlays and lets
 * Dispatch turn it into InputState changes. Once the queue is empty, the pointer lock is brought
 * in line with what the game wants and the gamepad sticks are polled. Focus and gamepad events
 * only update _focused and _gamepad for those later steps to read. An event consumed by an overlay
 * still delivers its releases and pointer position, but not its presses, text, motion deltas or
 * scrolling.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Input;
using SDL;
using static SDL.SDL3;

namespace Pointfall.Desktop.Windowing;

/// <summary>
/// SDL events to game input: keys by scancode, mouse buttons and motion (relative while the pointer
/// is locked), wheel, text, touch as the pointer with the left button, a gamepad's two sticks.
/// </summary>
internal sealed unsafe partial class SdlWindow
{
    /// <summary>
    /// Fraction of full tilt treated as rest, applied to each axis separately by Axis.
    /// </summary>
    private const float StickDeadZone = 0.15f;
    private static bool _gamepadsReady;
    /// <summary>
    /// The one open gamepad, or null; opened on an added event and released by CloseGamepad.
    /// </summary>
    private SDL_Gamepad* _gamepad;
    /// <summary>
    /// Starts true so that the pointer can be locked before any focus event has arrived.
    /// </summary>
    private bool _focused = true;

    public void PumpEvents(InputState input, IReadOnlyList<IFrameOverlay> overlays)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            bool consumed = false;
            for (int i = 0; i < overlays.Count; i++)
            {
                // No early exit: later overlays see the event even when an earlier one consumed
                // it.
                consumed |= overlays[i].HandleEvent(in e);
            }
            Dispatch(ref e, input, consumed);
        }
        // Runs after the drain, so a focus change in this batch already counts.
        ApplyPointerLock(input);
        ReadGamepad(input);
    }

    private void Dispatch(ref SDL_Event e, InputState input, bool consumed)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                RefreshSize();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _focused = false;
                // A key let go while another window has focus may go unreported here, so held
                // input is dropped now.
                input.ReleaseAll();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                _focused = true;
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                bool down = e.key.down;
                Key k = KeyMap.FromScancode(e.key.scancode);
                // Releases pass even when consumed. If W goes down in play and an overlay then
                // takes the keyboard, the key-up must still arrive or W would stay held.
                if (k != Key.None && (!down || !consumed))
                {
                    input.SetKey(k, down);
                }
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (!consumed && e.text.text != null)
                {
                    input.AddText(Marshal.PtrToStringUTF8((nint)e.text.text) ?? "");
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                // SDL made this event up from a touch, and the finger cases below already move the
                // pointer and press the button.
                if (e.motion.which == SDL_TOUCH_MOUSEID)
                {
                    break;
                }
                // The position follows the mouse even when an overlay consumed the motion; only
                // the delta is withheld.
                input.PointerPosition = new Vector2(e.motion.x, e.motion.y);
                if (!consumed)
                {
                    input.AddMouseDelta(new Vector2(e.motion.xrel, e.motion.yrel));
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                if (e.button.which == SDL_TOUCH_MOUSEID)
                {
                    break;
                }
                bool down = e.button.down;
                // Other buttons give null: they update the pointer position but press nothing.
                MouseButton? b = e.button.button switch
                {
                    1 => MouseButton.Left,
                    2 => MouseButton.Middle,
                    3 => MouseButton.Right,
                    _ => null,
                };
                input.PointerPosition = new Vector2(e.button.x, e.button.y);
                if (b is { } button && (!down || !consumed))
                {
                    input.SetMouseButton(button, down);
                }
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if (!consumed)
                {
                    input.AddScroll(new Vector2(e.wheel.x, e.wheel.y));
                }
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            {
                // Finger coordinates are 0..1 of the window.
                int w, h;
                SDL_GetWindowSize(_window, &w, &h);
                input.PointerPosition = new Vector2(e.tfinger.x * w, e.tfinger.y * h);
                var type = (SDL_EventType)e.type;
                // Motion only moves the pointer. A finger down presses the left button unless
                // consumed, and a finger up releases it regardless, as with keys.
                if (type != SDL_EventType.SDL_EVENT_FINGER_MOTION && (type == SDL_EventType.SDL_EVENT_FINGER_UP || !consumed))
                {
                    input.SetMouseButton(MouseButton.Left, type == SDL_EventType.SDL_EVENT_FINGER_DOWN);
                }
                break;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                // A pad added while another is open is ignored.
                if (_gamepad == null && _gamepadsReady)
                {
                    _gamepad = SDL_OpenGamepad(e.gdevice.which);
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                // Only the open pad's removal matters; the id check skips others.
                if (_gamepad != null && SDL_GetGamepadID(_gamepad) == e.gdevice.which)
                {
                    CloseGamepad();
                    // ReadGamepad leaves the sticks alone without a pad, so the last tilt would
                    // persist if not cleared here.
                    input.MoveStick = Vector2.Zero;
                    input.LookStick = Vector2.Zero;
                }
                break;
        }
    }

    private void ApplyPointerLock(InputState input)
    {
        bool want = input.WantsPointerLock && _focused;
        if (want != input.PointerLocked)
        {
            // If SDL refuses the lock this stays false, so the mismatch makes the next pump try
            // again.
            input.PointerLocked = SDL_SetWindowRelativeMouseMode(_window, want) ? want : false;
        }
    }

    private void ReadGamepad(InputState input)
    {
        input.GamepadConnected = _gamepad != null;
        if (_gamepad == null)
        {
            return;
        }
        // SDL's y axes grow downwards; the move stick's y is forward.
        input.MoveStick = new Vector2(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX), -Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY));
        // Unlike the move stick, y is not negated: down is positive, as in the mouse deltas.
        input.LookStick = new Vector2(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX), Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY));
    }

    private float Axis(SDL_GamepadAxis axis)
    {
        // Raw values run from -32768 to 32767, so full negative tilt lands just below -1 and needs
        // the clamp.
        float v = SDL_GetGamepadAxis(_gamepad, axis) / 32767f;
        v = System.Math.Clamp(v, -1f, 1f);
        // Rescales what lies beyond the dead zone so output starts at 0 instead of jumping: 0.15
        // gives 0, 0.575 gives 0.425 / 0.85 = 0.5, and 1 gives 1. CopySign keeps negative tilts
        // symmetrical.
        return MathF.Abs(v) < StickDeadZone ? 0f : (v - MathF.CopySign(StickDeadZone, v)) / (1f - StickDeadZone);
    }

    private void CloseGamepad()
    {
        if (_gamepad != null)
        {
            SDL_CloseGamepad(_gamepad);
            // Clearing the pointer makes a second call harmless and lets a later added event open
            // a pad.
            _gamepad = null;
        }
    }
}

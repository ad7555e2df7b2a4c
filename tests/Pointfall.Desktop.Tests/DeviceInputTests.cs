/*
 * Feeds SDL events and a virtual gamepad to a real DesktopHost and checks what arrives in
 * World.Input. Events are pushed into SDL's queue and axis values set on the virtual device;
 * nothing shows in the input until RunFrames lets the host process them, so each check follows a
 * run. Unmanaged text and the virtual joystick are released in finally blocks.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using SDL;
using static SDL.SDL3;

namespace Pointfall.Desktop.Tests;

/// <summary>Touch, text and gamepad input as SDL delivers them, through a real window's event loop.</summary>
public sealed unsafe class DeviceInputTests
{
    /// <summary>
    /// SDL copies the event into its queue, so the address of this by-value parameter need only
    /// last for the call.
    /// </summary>
    private static void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    [WindowFact]
    public void A_finger_acts_as_the_pointer_with_the_left_button()
    {
        var world = new World(1);
        using DesktopHost host = TestScenes.Host(world, 320, 240);
        var e = new SDL_Event();
        e.tfinger.type = SDL_EventType.SDL_EVENT_FINGER_DOWN;
        // Finger positions are fractions of the window: 0.25 of 320 gives 80 and 0.5 of 240 gives
        // 120.
        e.tfinger.x = 0.25f;
        e.tfinger.y = 0.5f;
        Push(e);
        host.RunFrames(1);
        Assert.True(world.Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(new Vector2(80f, 120f), world.Input.PointerPosition);
        e.tfinger.type = SDL_EventType.SDL_EVENT_FINGER_UP;
        Push(e);
        host.RunFrames(1);
        Assert.False(world.Input.GetMouseButton(MouseButton.Left));
    }

    [WindowFact]
    public void Typed_text_reaches_the_input_for_one_frame()
    {
        var world = new World(1);
        using DesktopHost host = TestScenes.Host(world, 320, 240);
        string seen = "";
        world.CreateObject("Reader").AddComponent<TextReader>().Seen = s => seen += s;
        // The event holds only a pointer to the text, so the memory must stay allocated until the
        // frames have run.
        nint text = Marshal.StringToCoTaskMemUTF8("pöint");
        try
        {
            var e = new SDL_Event();
            e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            e.text.text = (byte*)text;
            Push(e);
            // The second frame must see no text; if the input kept it, seen would hold the word
            // twice.
            host.RunFrames(2);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
        Assert.Equal("pöint", seen);
    }

    private sealed class TextReader : Behaviour
    {
        public Action<string> Seen = _ => { };

        protected override void OnFrame() => Seen(World.Input.TypedText);
    }

    [WindowFact]
    public void A_gamepads_sticks_become_the_move_and_look_axes()
    {
        var world = new World(1);
        using DesktopHost host = TestScenes.Host(world, 320, 240);
        // The explicit zero ends the C string, since ToArray does not copy the literal's hidden
        // terminator.
        byte[] name = "Test Pad\0"u8.ToArray();
        SDL_JoystickID id;
        fixed (byte* n = name)
        {
            var desc = new SDL_VirtualJoystickDesc
            {
                version = (uint)sizeof(SDL_VirtualJoystickDesc),
                type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
                naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
                nbuttons = 15,
                name = n,
            };
            id = SDL_AttachVirtualJoystick(&desc);
        }
        Assert.True(id != 0, SDL_GetError());
        SDL_Joystick* stick = SDL_OpenJoystick(id);
        try
        {
            host.RunFrames(2);
            Assert.True(world.Input.GamepadConnected);
            // SDL's vertical axis is negative when pushed up, while MoveStick.Y is expected to be
            // positive, so full up reads as 1.
            SDL_SetJoystickVirtualAxis(stick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -32767);
            SDL_SetJoystickVirtualAxis(stick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, 16384);
            // Inside the dead zone: no drift.
            SDL_SetJoystickVirtualAxis(stick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 3000);
            host.RunFrames(2);
            Assert.Equal(0f, world.Input.MoveStick.X);
            Assert.Equal(1f, world.Input.MoveStick.Y, 3);
            // The dead zone is 0.15 and the rest is rescaled to 0 to 1: 16384 / 32767 is about
            // 0.5, and (0.5 - 0.15) / 0.85 is about 0.412. The left stick's 3000 is about 0.09,
            // below the dead zone, and gives exactly 0.
            Assert.Equal((16384f / 32767f - 0.15f) / 0.85f, world.Input.LookStick.X, 3);
        }
        finally
        {
            SDL_CloseJoystick(stick);
            SDL_DetachVirtualJoystick(id);
        }
        // The pad was detached with its sticks still deflected, so the zero below shows that old
        // axis values are dropped.
        host.RunFrames(2);
        Assert.False(world.Input.GamepadConnected);
        Assert.Equal(Vector2.Zero, world.Input.MoveStick);
    }
}

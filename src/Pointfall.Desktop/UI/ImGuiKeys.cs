/*
 * Translates physical key positions into ImGui's key values with a single stateless lookup. The
 * result depends only on the scancode, so keyboard layout and held modifiers play no part; text
 * arrives by another route than this table. Keys with no entry, such as the function keys, come
 * out as ImGuiKey.None, which callers must expect.
 */
using ImGuiNET;
using SDL;

namespace Pointfall.Desktop.UI;

/// <summary>SDL scancodes to the ImGui keys its text fields and navigation use.</summary>
internal static class ImGuiKeys
{
    /// <summary>
    /// Letters and 1 to 9 are mapped by offset, which holds only while both enums keep those runs
    /// consecutive: SDL_SCANCODE_C is A + 2 and so gives ImGuiKey.C. Zero needs its own arm because
    /// SDL puts it after 9, outside the range. The keypad's Enter stays distinct from the main one
    /// here.
    /// </summary>
    public static ImGuiKey FromScancode(SDL_Scancode s) => s switch
    {
        >= SDL_Scancode.SDL_SCANCODE_A and <= SDL_Scancode.SDL_SCANCODE_Z => ImGuiKey.A + (s - SDL_Scancode.SDL_SCANCODE_A),
        >= SDL_Scancode.SDL_SCANCODE_1 and <= SDL_Scancode.SDL_SCANCODE_9 => ImGuiKey._1 + (s - SDL_Scancode.SDL_SCANCODE_1),
        SDL_Scancode.SDL_SCANCODE_0 => ImGuiKey._0,
        SDL_Scancode.SDL_SCANCODE_TAB => ImGuiKey.Tab,
        SDL_Scancode.SDL_SCANCODE_LEFT => ImGuiKey.LeftArrow,
        SDL_Scancode.SDL_SCANCODE_RIGHT => ImGuiKey.RightArrow,
        SDL_Scancode.SDL_SCANCODE_UP => ImGuiKey.UpArrow,
        SDL_Scancode.SDL_SCANCODE_DOWN => ImGuiKey.DownArrow,
        SDL_Scancode.SDL_SCANCODE_PAGEUP => ImGuiKey.PageUp,
        SDL_Scancode.SDL_SCANCODE_PAGEDOWN => ImGuiKey.PageDown,
        SDL_Scancode.SDL_SCANCODE_HOME => ImGuiKey.Home,
        SDL_Scancode.SDL_SCANCODE_END => ImGuiKey.End,
        SDL_Scancode.SDL_SCANCODE_INSERT => ImGuiKey.Insert,
        SDL_Scancode.SDL_SCANCODE_DELETE => ImGuiKey.Delete,
        SDL_Scancode.SDL_SCANCODE_BACKSPACE => ImGuiKey.Backspace,
        SDL_Scancode.SDL_SCANCODE_SPACE => ImGuiKey.Space,
        SDL_Scancode.SDL_SCANCODE_RETURN => ImGuiKey.Enter,
        SDL_Scancode.SDL_SCANCODE_KP_ENTER => ImGuiKey.KeypadEnter,
        SDL_Scancode.SDL_SCANCODE_ESCAPE => ImGuiKey.Escape,
        SDL_Scancode.SDL_SCANCODE_LCTRL => ImGuiKey.LeftCtrl,
        SDL_Scancode.SDL_SCANCODE_RCTRL => ImGuiKey.RightCtrl,
        SDL_Scancode.SDL_SCANCODE_LSHIFT => ImGuiKey.LeftShift,
        SDL_Scancode.SDL_SCANCODE_RSHIFT => ImGuiKey.RightShift,
        SDL_Scancode.SDL_SCANCODE_LALT => ImGuiKey.LeftAlt,
        SDL_Scancode.SDL_SCANCODE_RALT => ImGuiKey.RightAlt,
        SDL_Scancode.SDL_SCANCODE_MINUS => ImGuiKey.Minus,
        SDL_Scancode.SDL_SCANCODE_PERIOD => ImGuiKey.Period,
        SDL_Scancode.SDL_SCANCODE_COMMA => ImGuiKey.Comma,
        _ => ImGuiKey.None,
    };
}

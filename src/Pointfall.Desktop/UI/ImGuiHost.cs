using System.Numerics;
using System.Runtime.InteropServices;
using ImGuiNET;
using SDL;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.UI;

/// <summary>
/// One ImGui context with its fonts, its GL renderer and its input fed from SDL events. The UI font is
/// a system TTF when one is found (rasterised large, so scaled UI texts stay sharp) and ImGui's built-in
/// font otherwise; the inspector uses the same face at a reading size. Pair <see cref="NewFrame"/> with
/// <see cref="Render"/> once per drawn frame. Main thread, GL context current.
/// </summary>
public sealed unsafe class ImGuiHost : IDisposable
{
    /// <summary>Pixel height the UI font is rasterised at; texts of other sizes scale from it.</summary>
    public const float UiFontPixels = 48f;

    /// <summary>Pixel height of the inspector's font.</summary>
    public const float PanelFontPixels = 16f;

    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private readonly nint _context;
    private bool _textInputStarted;
    private bool _disposed;

    public ImGuiHost(GL gl, string? fontPath = null)
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        ImGuiIOPtr io = ImGui.GetIO();
        io.NativePtr->IniFilename = null;
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        ImGui.StyleColorsDark();

        FontPath = fontPath ?? FindSystemFont();
        if (FontPath is not null)
        {
            PanelFont = io.Fonts.AddFontFromFileTTF(FontPath, PanelFontPixels);
            UiFont = io.Fonts.AddFontFromFileTTF(FontPath, UiFontPixels);
        }
        else
        {
            PanelFont = io.Fonts.AddFontDefault();
            UiFont = PanelFont;
        }
        io.NativePtr->FontDefault = PanelFont.NativePtr;
        Renderer = new ImGuiGlRenderer(gl);
        Renderer.CreateFontTexture();
    }

    /// <summary>The TTF in use, or null for ImGui's built-in font.</summary>
    public string? FontPath { get; }

    public ImFontPtr UiFont { get; }

    public ImFontPtr PanelFont { get; }

    public ImGuiGlRenderer Renderer { get; }

    /// <summary>ImGui (a panel under the pointer, a drag in progress) wants the mouse; the game should not get it.</summary>
    public bool WantsMouse { get; private set; }

    /// <summary>A text field or panel has keyboard focus; the game should not get keys.</summary>
    public bool WantsKeyboard { get; private set; }

    /// <summary>The first system font of a fixed list of usual places, or null.</summary>
    public static string? FindSystemFont() => FontCandidates.FirstOrDefault(File.Exists);

    /// <summary>Feeds one SDL event to ImGui. Returns true when ImGui wants it for itself.</summary>
    public bool Feed(in SDL_Event e)
    {
        ImGui.SetCurrentContext(_context);
        ImGuiIOPtr io = ImGui.GetIO();
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
            {
                float s = Density(e.motion.windowID);
                io.AddMousePosEvent(e.motion.x * s, e.motion.y * s);
                return WantsMouse;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                float s = Density(e.button.windowID);
                io.AddMousePosEvent(e.button.x * s, e.button.y * s);
                int b = e.button.button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b >= 0)
                {
                    io.AddMouseButtonEvent(b, e.button.down);
                }
                return WantsMouse;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                io.AddMouseWheelEvent(e.wheel.x, e.wheel.y);
                return WantsMouse;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                bool down = e.key.down;
                SDL_Keymod mod = e.key.mod;
                io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, (mod & SDL_Keymod.SDL_KMOD_CTRL) != 0);
                io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, (mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0);
                io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, (mod & SDL_Keymod.SDL_KMOD_ALT) != 0);
                io.AddKeyEvent(ImGuiKey.ImGuiMod_Super, (mod & SDL_Keymod.SDL_KMOD_GUI) != 0);
                ImGuiKey key = ImGuiKeys.FromScancode(e.key.scancode);
                if (key != ImGuiKey.None)
                {
                    io.AddKeyEvent(key, down);
                }
                return WantsKeyboard;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (e.text.text != null)
                {
                    io.AddInputCharactersUTF8(Marshal.PtrToStringUTF8((nint)e.text.text) ?? "");
                }
                return WantsKeyboard;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                io.AddFocusEvent(false);
                return false;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                io.AddFocusEvent(true);
                return false;
            default:
                return false;
        }
    }

    /// <summary>Starts an ImGui frame for a display of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void NewFrame(int width, int height, float deltaSeconds)
    {
        ImGui.SetCurrentContext(_context);
        ImGuiIOPtr io = ImGui.GetIO();
        io.DisplaySize = new Vector2(System.Math.Max(1, width), System.Math.Max(1, height));
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = deltaSeconds > 0f ? deltaSeconds : 1f / 60f;
        ImGui.NewFrame();
    }

    /// <summary>Ends the frame and draws it into the bound framebuffer; refreshes the capture flags for the next events.</summary>
    public void Render(int width, int height)
    {
        ImGui.SetCurrentContext(_context);
        ImGui.Render();
        Renderer.Render(ImGui.GetDrawData(), width, height);
        ImGuiIOPtr io = ImGui.GetIO();
        WantsMouse = io.WantCaptureMouse;
        WantsKeyboard = io.WantCaptureKeyboard;
        if (io.WantTextInput && !_textInputStarted)
        {
            SDL_Window* w = SDL3.SDL_GetKeyboardFocus();
            if (w != null)
            {
                _textInputStarted = SDL3.SDL_StartTextInput(w);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Renderer.Dispose();
        ImGui.DestroyContext(_context);
    }

    private static float Density(SDL_WindowID id)
    {
        SDL_Window* w = SDL3.SDL_GetWindowFromID(id);
        float d = w == null ? 1f : SDL3.SDL_GetWindowPixelDensity(w);
        return d > 0f ? d : 1f;
    }
}

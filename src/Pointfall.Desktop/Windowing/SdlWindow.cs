using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Pointfall.Desktop.Windowing;

/// <summary>
/// An SDL3 window with an OpenGL 3.3 core context: resizable, vsync by default, windowed or
/// fullscreen. Events become <see cref="Platform.Input.InputState"/> changes in the partial
/// <c>SdlWindow.Input.cs</c>. Main thread only.
/// </summary>
internal sealed unsafe partial class SdlWindow : IGameWindow
{
    /// <summary>The environment variable that names SDL's video driver ("x11", "wayland", "offscreen").</summary>
    public const string VideoDriverVariable = "SDL_VIDEO_DRIVER";

    private static readonly object VideoGate = new();

    /// <summary>
    /// True when a window can be opened: on Linux a display must be named (DISPLAY or WAYLAND_DISPLAY)
    /// or a video driver chosen explicitly (SDL_VIDEO_DRIVER, e.g. "offscreen", which draws with EGL
    /// and needs no display); otherwise <paramref name="reason"/> says why not.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VideoDriverVariable)))
        {
            reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run -a, or set SDL_VIDEO_DRIVER=offscreen)";
            return false;
        }
        reason = "";
        return true;
    }
    private static bool _videoStarted;
    private SDL_Window* _window;
    private SDL_GLContextState* _context;
    private bool _fullscreen;

    public SdlWindow(string title, int width, int height, bool visible, bool vsync)
    {
        if (OperatingSystem.IsLinux() && !DisplayAvailable(out string reason))
        {
            throw new WindowUnavailableException($"WINDOW: {reason}");
        }
        StartVideo();
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        // The scene draws into its own targets; the window's buffer only receives the finished frame.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        SDL_WindowFlags flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        if (!visible)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        }
        _window = SDL_CreateWindow(title, width, height, flags);
        if (_window == null)
        {
            string err = SDL_GetError() ?? "";
            throw new WindowUnavailableException($"WINDOW: cannot create a {width}x{height} window: {err}");
        }
        _context = SDL_GL_CreateContext(_window);
        if (_context == null)
        {
            string err = SDL_GetError() ?? "";
            SDL_DestroyWindow(_window);
            _window = null;
            throw new WindowUnavailableException($"WINDOW: no OpenGL 3.3 core context: {err}");
        }
        SDL_GL_MakeCurrent(_window, _context);
        SDL_GL_SetSwapInterval(vsync ? 1 : 0);
        Gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        SDL_StartTextInput(_window);
        RefreshSize();
    }

    public GL? Gl { get; }

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    public bool CloseRequested { get; private set; }

    public void SwapBuffers() => SDL_GL_SwapWindow(_window);

    public void Resize(int width, int height)
    {
        SDL_SetWindowSize(_window, width, height);
        SDL_SyncWindow(_window);
        RefreshSize();
    }

    public bool IsFullscreen => _fullscreen;

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == _fullscreen)
        {
            return;
        }
        // Borderless fullscreen on the window's display (no mode change), which every driver allows.
        if (SDL_SetWindowFullscreen(_window, fullscreen))
        {
            _fullscreen = fullscreen;
        }
        SDL_SyncWindow(_window);
        RefreshSize();
    }

    public void SetVSync(bool vsync) => SDL_GL_SetSwapInterval(vsync ? 1 : 0);

    public void Idle(double seconds)
    {
        if (seconds > 0)
        {
            SDL_DelayPrecise((ulong)(seconds * 1e9));
        }
    }

    private void RefreshSize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(_window, &w, &h);
        PixelWidth = System.Math.Max(1, w);
        PixelHeight = System.Math.Max(1, h);
    }

    public void Dispose()
    {
        if (_window == null)
        {
            return;
        }
        CloseGamepad();
        SDL_StopTextInput(_window);
        SDL_GL_MakeCurrent(_window, null);
        SDL_GL_DestroyContext(_context);
        SDL_DestroyWindow(_window);
        _window = null;
        _context = null;
        Gl?.Dispose();
    }

    /// <summary>
    /// Starts SDL's video (and, if it can, gamepad) subsystem once per process and keeps it: the
    /// program opens one window, and tests that open many windows in turn then share one display
    /// connection instead of reconnecting for each.
    /// </summary>
    internal static void StartVideo()
    {
        lock (VideoGate)
        {
            if (_videoStarted)
            {
                return;
            }
            // The variable is read from the process's own environment, so that a driver chosen at
            // run time (a test picking "offscreen" on a machine without a display) takes effect:
            // SDL itself only sees the environment the process started with.
            string? driver = Environment.GetEnvironmentVariable(VideoDriverVariable);
            if (!string.IsNullOrEmpty(driver))
            {
                SDL_SetHint(SDL_HINT_VIDEO_DRIVER, driver);
            }
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
            {
                throw new WindowUnavailableException($"WINDOW: video does not start: {SDL_GetError()}");
            }
            // Gamepads are optional; a machine without them (or without access) still runs.
            _gamepadsReady = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
            _videoStarted = true;
        }
    }
}

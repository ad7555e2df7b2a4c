using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Input;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Windowing;

/// <summary>The window seam: a real SDL window with a GL context, or none for headless runs.</summary>
internal interface IGameWindow : IDisposable
{
    /// <summary>The GL API of the window's context, or null without one.</summary>
    GL? Gl { get; }

    /// <summary>Drawable size in pixels.</summary>
    int PixelWidth { get; }

    int PixelHeight { get; }

    /// <summary>Set once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Drains pending events into <paramref name="input"/>, offering each to the overlays first.</summary>
    void PumpEvents(InputState input, IReadOnlyList<IFrameOverlay> overlays);

    /// <summary>Shows the back buffer (waits for vsync when it is on).</summary>
    void SwapBuffers();

    void Resize(int width, int height);

    /// <summary>True while the window covers its display.</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between fullscreen on the window's display and the window it was; the size follows.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>Whether presenting waits for the display's refresh.</summary>
    void SetVSync(bool vsync);

    /// <summary>
    /// Idles the frame thread for <paramref name="seconds"/> through the windowing library's precise
    /// delay: only the frame-rate cap waits like this, between a frame's present and the next one's events.
    /// </summary>
    void Idle(double seconds);
}

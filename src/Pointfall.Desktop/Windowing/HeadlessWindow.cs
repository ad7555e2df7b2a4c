using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Input;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Windowing;

/// <summary>No window: no events, no GL; the size is only what the program asked for; the pointer lock is granted.</summary>
internal sealed class HeadlessWindow(int width, int height) : IGameWindow
{
    public GL? Gl => null;

    public int PixelWidth { get; private set; } = width;

    public int PixelHeight { get; private set; } = height;

    public bool CloseRequested => false;

    // Grants the pointer lock the game asks for, as a focused window does, so that scripted mouse
    // input reaches the game in a headless run just as it does in a window.
    public void PumpEvents(InputState input, IReadOnlyList<IFrameOverlay> overlays) => input.PointerLocked = input.WantsPointerLock;

    public void SwapBuffers()
    {
    }

    public void Resize(int width, int height)
    {
        PixelWidth = width;
        PixelHeight = height;
    }

    public bool IsFullscreen { get; private set; }

    public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;

    public void SetVSync(bool vsync)
    {
    }

    public void Idle(double seconds)
    {
    }

    public void Dispose()
    {
    }
}

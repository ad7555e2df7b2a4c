using Pointfall.Platform.Input;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Windowing;

/// <summary>No window: no events, no GL; the size is only what the program asked for.</summary>
internal sealed class HeadlessWindow(int width, int height) : IGameWindow
{
    public GL? Gl => null;

    public int PixelWidth { get; private set; } = width;

    public int PixelHeight { get; private set; } = height;

    public bool CloseRequested => false;

    public void PumpEvents(InputState input, IReadOnlyList<IFrameOverlay> overlays)
    {
    }

    public void SwapBuffers()
    {
    }

    public void Resize(int width, int height)
    {
        PixelWidth = width;
        PixelHeight = height;
    }

    public void ToggleFullscreen()
    {
    }

    public void Dispose()
    {
    }
}

using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Rendering;

/// <summary>The renderer of a run without a window: the same calls, no drawing, no pixels.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public string Vendor => "none";

    public RendererStats Stats { get; } = new();

    public bool HasPixels => false;

    public void Render(World world, int width, int height)
    {
    }

    public void DrawOverlays(IReadOnlyList<IFrameOverlay> overlays, World world, int width, int height)
    {
    }

    public void Present(int windowWidth, int windowHeight)
    {
    }

    public Screenshot ReadFrame() => throw new InvalidOperationException("A headless run has no pixels to capture.");

    public void Dispose()
    {
    }
}

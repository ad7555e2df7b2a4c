using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Rendering;

/// <summary>
/// What the host asks of a renderer each frame: draw the world's cameras, then the overlays over
/// them, then show the frame. <see cref="GlRenderer"/> draws with OpenGL; <see cref="HeadlessRenderer"/>
/// is its twin for runs without a window, which draws nothing and has no pixels. Main thread only.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>The device's name for the log ("llvmpipe …"), or "none" headless.</summary>
    string Vendor { get; }

    /// <summary>Counts of GPU resources and of the last frame's draws (all zero headless).</summary>
    RendererStats Stats { get; }

    /// <summary>False for the headless twin: nothing is drawn and <see cref="ReadFrame"/> refuses.</summary>
    bool HasPixels { get; }

    /// <summary>Draws every camera of <paramref name="world"/> into a frame of the given pixels.</summary>
    void Render(World world, int width, int height);

    /// <summary>
    /// Draws the overlays over the rendered frame in order. One that throws is logged to
    /// <paramref name="world"/>'s log and the others still draw.
    /// </summary>
    void DrawOverlays(IReadOnlyList<IFrameOverlay> overlays, World world, int width, int height);

    /// <summary>Copies the finished frame to the window's buffer, scaled to its pixels.</summary>
    void Present(int windowWidth, int windowHeight);

    /// <summary>The last rendered frame exactly as shown (3D scene, post pass and overlays).</summary>
    Screenshot ReadFrame();
}

using Pointfall.Platform.Core;
using SDL;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>
/// Something drawn on top of the 3D picture every frame (the UI canvas, the inspector), registered
/// with the host that runs the window. Overlays run in registration order, on the main thread,
/// with the GL context current; only windowed hosts call them (headless runs have no GL).
/// </summary>
/// <remarks>
/// Frame order: events (each offered to <see cref="HandleEvent"/> first) → the world's frame →
/// 3D render → <see cref="Draw"/> of each overlay → screenshot → present. During <see cref="Draw"/>
/// the frame target is bound as the draw framebuffer with a viewport of the full frame; it may be an
/// off-screen framebuffer, so bind nothing else as "framebuffer 0". Restore what you change of
/// blend/depth/cull/scissor state or leave it disabled; the renderer sets its own state every frame.
/// An overlay that is <see cref="IDisposable"/> is disposed by the host while the context is current.
/// </remarks>
public interface IFrameOverlay
{
    /// <summary>
    /// Offered every SDL event before the game sees it. Return true to consume it (the game's input
    /// then does not see it); key and button releases reach the game anyway, so nothing stays held.
    /// </summary>
    bool HandleEvent(in SDL_Event e);

    /// <summary>Draws over the frame; <paramref name="width"/> × <paramref name="height"/> are the frame's pixels.</summary>
    void Draw(World world, GL gl, int width, int height);
}

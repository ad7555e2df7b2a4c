namespace Pointfall.Platform.UI;

/// <summary>
/// Implemented by a component of a UI element (or of one of its ancestors, the nearest wins): called
/// when a dragging pointer comes up or is cancelled. Main thread, at the start of the frame before any physics step.
/// </summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent pointer);
}

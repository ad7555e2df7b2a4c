namespace Pointfall.Platform.UI;

/// <summary>
/// Implemented by a component of a UI element (or of one of its ancestors, the nearest wins): called
/// when a dragging pointer moves (also once right after the drag start). Main thread, at the start of the frame before any physics step.
/// </summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent pointer);
}

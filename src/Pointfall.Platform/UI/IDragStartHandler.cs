namespace Pointfall.Platform.UI;

/// <summary>
/// Implemented by a component of a UI element (or of one of its ancestors, the nearest wins): called
/// when the pointer that went down on the element has moved beyond the drag threshold. Main thread, at the start of the frame before any physics step.
/// </summary>
public interface IDragStartHandler
{
    void OnDragStart(PointerEvent pointer);
}

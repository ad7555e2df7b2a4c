namespace Pointfall.Platform.UI;

/// <summary>
/// Implemented by a component of a UI element (or of one of its ancestors, the nearest wins): called
/// when the pointer that went down on the element comes up, wherever it is then. Main thread, at the start of the frame before any physics step.
/// </summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEvent pointer);
}

namespace Pointfall.Platform.UI;

/// <summary>
/// Implemented by a component of a UI element (or of one of its ancestors, the nearest wins): called
/// when the pointer goes down on the element. Main thread, at the start of the frame before any physics step.
/// </summary>
public interface IPointerPressHandler
{
    void OnPointerPress(PointerEvent pointer);
}

namespace Pointfall.Platform.UI;

/// <summary>What happened to a finger, as the desktop reports touches to <see cref="UiSystem.InjectTouch"/>.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Ended,

    /// <summary>The system took the touch away (focus lost): a drag ends, nothing is clicked.</summary>
    Canceled,
}

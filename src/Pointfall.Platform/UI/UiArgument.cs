namespace Pointfall.Platform.UI;

/// <summary>What a <see cref="UiCall"/> passes to its method.</summary>
public enum UiArgument
{
    /// <summary>No argument: the method takes none.</summary>
    None,
    Float,
    Int,
    String,
    Bool,

    /// <summary>The control's own value at the event (a slider's float, a toggle's bool).</summary>
    EventValue,
}

namespace Pointfall.Desktop.Windowing;

/// <summary>No window or GL 3.3 context could be made (no display, no driver); the message says why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

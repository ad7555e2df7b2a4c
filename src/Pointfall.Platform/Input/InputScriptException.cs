namespace Pointfall.Platform.Input;

/// <summary>A bad input script line; the message names the file, the line and what is wrong.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/*
 * Tells ApplyTo which InputState calls a parsed script command makes.
 */
namespace Pointfall.Platform.Input;

public enum InputScriptAction
{
    KeyDown,
    KeyUp,
    KeyTap,
    MouseMove,
    MouseDown,
    MouseUp,
    PointerDown,
    PointerMove,
    PointerUp,
    TouchDown,
    TouchMove,
    TouchUp,
}

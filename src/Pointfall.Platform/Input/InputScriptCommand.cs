using System.Numerics;

namespace Pointfall.Platform.Input;

/// <summary>One scripted input event of a frame.</summary>
public readonly record struct InputScriptCommand(long Frame, InputScriptAction Action, Key Key, MouseButton Button, Vector2 Value)
{
    public void ApplyTo(InputState input)
    {
        switch (Action)
        {
            case InputScriptAction.KeyDown:
                input.SetKey(Key, true);
                break;
            case InputScriptAction.KeyUp:
                input.SetKey(Key, false);
                break;
            case InputScriptAction.KeyTap:
                input.TapKey(Key);
                break;
            case InputScriptAction.MouseMove:
                input.AddMouseDelta(Value);
                break;
            case InputScriptAction.MouseDown:
                input.SetMouseButton(Button, true);
                break;
            case InputScriptAction.MouseUp:
                input.SetMouseButton(Button, false);
                break;
            case InputScriptAction.PointerDown:
                input.PointerPosition = Value;
                input.SetMouseButton(MouseButton.Left, true);
                break;
            case InputScriptAction.PointerMove:
                input.PointerPosition = Value;
                break;
            case InputScriptAction.PointerUp:
                input.PointerPosition = Value;
                input.SetMouseButton(MouseButton.Left, false);
                break;
            // A scripted finger is finger 0: a touch screen's event, not the mouse's.
            case InputScriptAction.TouchDown:
                input.QueueTouch(0, UI.TouchPhase.Began, Value);
                break;
            case InputScriptAction.TouchMove:
                input.QueueTouch(0, UI.TouchPhase.Moved, Value);
                break;
            case InputScriptAction.TouchUp:
                input.QueueTouch(0, UI.TouchPhase.Ended, Value);
                break;
        }
    }

    /// <summary>
    /// Key names as scripts write them, case-insensitive: the enum names ("F", "Space", "LeftShift",
    /// "F12"), digits as "0".."9", and a few common aliases ("shift", "ctrl", "alt", "esc", "return").
    /// </summary>
    private static readonly System.Buffers.SearchValues<char> AsciiLettersAndDigits =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789");

    public static bool TryParseKey(string name, out Key key)
    {
        string n = name.ToLowerInvariant();
        key = n switch
        {
            "shift" or "lshift" => Key.LeftShift,
            "rshift" => Key.RightShift,
            "ctrl" or "control" or "lctrl" => Key.LeftCtrl,
            "rctrl" => Key.RightCtrl,
            "alt" or "lalt" => Key.LeftAlt,
            "ralt" => Key.RightAlt,
            "esc" => Key.Escape,
            "return" => Key.Enter,
            "del" => Key.Delete,
            _ => Key.None,
        };
        if (key != Key.None)
        {
            return true;
        }
        if (n.Length == 1 && n[0] is >= '0' and <= '9')
        {
            key = Key.D0 + (n[0] - '0');
            return true;
        }
        // Only a plain name: the enum parser would also take numbers and "A, B" lists, which name a
        // different key ("A,B" is C).
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || name.AsSpan().IndexOfAnyExcept(AsciiLettersAndDigits) >= 0)
        {
            key = Key.None;
            return false;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}

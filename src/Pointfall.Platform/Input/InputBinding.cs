using System.Diagnostics.CodeAnalysis;

namespace Pointfall.Platform.Input;

/// <summary>What one control is: a key, a mouse button, or nothing (an empty slot of an action).</summary>
public enum BindingKind
{
    None = 0,
    Key = 1,
    Mouse = 2,
}

/// <summary>
/// One physical control an action can be bound to. Stored as text ("Key.F", "Mouse.Right", "None"),
/// which names only members of our own enumerations, so a stored binding can never name anything else.
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static readonly InputBinding None = default;

    public static InputBinding Of(Key key) => key == Input.Key.None ? None : new(BindingKind.Key, (int)key);

    public static InputBinding Of(MouseButton button) => new(BindingKind.Mouse, (int)button);

    public bool IsNone => Kind == BindingKind.None;

    public Key Key => Kind == BindingKind.Key ? (Key)Code : Input.Key.None;

    public MouseButton Button => (MouseButton)Code;

    public bool IsHeld(InputState input) => Kind switch
    {
        BindingKind.Key => input.GetKey((Key)Code),
        BindingKind.Mouse => input.GetMouseButton((MouseButton)Code),
        _ => false,
    };

    public bool WasPressed(InputState input) => Kind switch
    {
        BindingKind.Key => input.GetKeyDown((Key)Code),
        BindingKind.Mouse => input.GetMouseButtonDown((MouseButton)Code),
        _ => false,
    };

    public bool WasReleased(InputState input) => Kind switch
    {
        BindingKind.Key => input.GetKeyUp((Key)Code),
        BindingKind.Mouse => input.GetMouseButtonUp((MouseButton)Code),
        _ => false,
    };

    /// <summary>The stored form: "Key.NAME", "Mouse.NAME" or "None".</summary>
    public string ToStorageText() => Kind switch
    {
        BindingKind.Key => "Key." + ((Key)Code).ToString(),
        BindingKind.Mouse => "Mouse." + ((MouseButton)Code).ToString(),
        _ => "None",
    };

    /// <summary>
    /// Reads the stored form. Only names of defined members are accepted (no numbers, no other
    /// enumerations), so text from a damaged store reads as false and the caller keeps its default.
    /// </summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = None;
        if (text is null)
        {
            return false;
        }
        if (text == "None")
        {
            return true;
        }
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0)
        {
            return false;
        }
        string kind = text[..dot], name = text[(dot + 1)..];
        if (kind == "Key" && TryName(name, out Key key) && key != Input.Key.None)
        {
            binding = Of(key);
            return true;
        }
        if (kind == "Mouse" && TryName(name, out MouseButton button))
        {
            binding = Of(button);
            return true;
        }
        return false;
    }

    private static bool TryName<T>(string name, [NotNullWhen(true)] out T value) where T : struct, Enum
    {
        foreach (T v in Enum.GetValues<T>())
        {
            if (string.Equals(v.ToString(), name, StringComparison.Ordinal))
            {
                value = v;
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>How the settings screen names the control.</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyName((Key)Code),
        BindingKind.Mouse => (MouseButton)Code switch
        {
            MouseButton.Left => "Left mouse",
            MouseButton.Right => "Right mouse",
            _ => "Middle mouse",
        },
        _ => "-",
    };

    private static string KeyName(Key k) => k switch
    {
        >= Input.Key.D0 and <= Input.Key.D9 => ((int)(k - Input.Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Input.Key.Escape => "Esc",
        Input.Key.LeftShift => "Left Shift",
        Input.Key.RightShift => "Right Shift",
        Input.Key.LeftCtrl => "Left Ctrl",
        Input.Key.RightCtrl => "Right Ctrl",
        Input.Key.LeftAlt => "Left Alt",
        Input.Key.RightAlt => "Right Alt",
        Input.Key.Minus => "-",
        Input.Key.Equals => "=",
        Input.Key.Comma => ",",
        Input.Key.Period => ".",
        _ => k.ToString(),
    };

    public override string ToString() => ToStorageText();
}

using System.Globalization;
using System.Numerics;

namespace Pointfall.Platform.Input;

/// <summary>
/// Scripted input replayed frame by frame: text lines "FRAME ACTION ARGS", '#' starts a comment.
/// Actions: keydown KEY, keyup KEY, key KEY (pressed and released in that frame), mousemove DX DY,
/// mousedown BUTTON, mouseup BUTTON (left, right, middle), pointer down|move|up X Y (window pixels,
/// origin top-left; down and up also press and release the left button, as a touch does).
/// Frames count from 0, the first frame the program runs. Parsing checks every line and reports the
/// first bad one with file, line number and reason.
/// </summary>
public sealed class InputScript
{
    private readonly InputScriptCommand[] _commands;
    private int _next;

    private InputScript(InputScriptCommand[] commands)
    {
        _commands = commands;
    }

    /// <summary>The last frame that has a command, or −1 for an empty script.</summary>
    public long LastFrame => _commands.Length == 0 ? -1 : _commands[^1].Frame;

    /// <summary>Scripts larger than this are refused: no honest script comes near it, and a device file never ends.</summary>
    public const int MaxScriptBytes = 32 * 1024 * 1024;

    /// <summary>Reads and parses a script file; a file over <see cref="MaxScriptBytes"/> is refused without being read in full.</summary>
    public static InputScript Load(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int n;
        while ((n = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (bytes.Length + n > MaxScriptBytes)
            {
                throw new InputScriptException($"{path}: the script is larger than {MaxScriptBytes / (1024 * 1024)} MB; is it a script?");
            }
            bytes.Write(chunk, 0, n);
        }
        return Parse(System.Text.Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length), path);
    }

    /// <summary>Parses script text; <paramref name="source"/> names the file in error messages.</summary>
    public static InputScript Parse(string text, string source)
    {
        var list = new List<InputScriptCommand>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            list.Add(ParseLine(parts, source, i + 1));
        }
        // Stable: commands of one frame keep their file order.
        InputScriptCommand[] sorted = list.OrderBy(static c => c.Frame).ToArray();
        return new InputScript(sorted);
    }

    /// <summary>Applies every command of <paramref name="frame"/> to the input state; call once per frame, frames increasing.</summary>
    public void Apply(long frame, InputState input)
    {
        while (_next < _commands.Length && _commands[_next].Frame < frame)
        {
            _next++;
        }
        while (_next < _commands.Length && _commands[_next].Frame == frame)
        {
            _commands[_next++].ApplyTo(input);
        }
    }

    private static InputScriptCommand ParseLine(string[] p, string source, int line)
    {
        InputScriptException Bad(string why) => new($"{source}:{line}: {why}");

        if (!long.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            string why = p[0].StartsWith('-') && p[0].Length > 1 && p[0].AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0
                ? "is not a frame number (frames count from 0; a negative frame never comes)"
                : p[0].Length > 0 && p[0].AsSpan().IndexOfAnyExceptInRange('0', '9') < 0
                    ? $"is not a frame number (beyond the last frame a script can name, {long.MaxValue})"
                    : "is not a frame number (expected FRAME ACTION ARGS)";
            throw Bad($"'{Shown(p[0])}' {why}.");
        }
        if (p.Length < 2)
        {
            throw Bad("missing action after the frame number.");
        }
        string action = p[1].ToLowerInvariant();
        void Args(int n)
        {
            if (p.Length - 2 != n)
            {
                throw Bad($"'{Shown(action)}' takes {n} argument{(n == 1 ? "" : "s")}, got {p.Length - 2}.");
            }
        }
        float Number(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw Bad($"'{Shown(s)}' is not a number.");
        Key KeyArg(string s) => InputScriptCommand.TryParseKey(s, out Key k) ? k : throw Bad($"unknown key '{Shown(s)}'.");
        MouseButton ButtonArg(string s) => s.ToLowerInvariant() switch
        {
            "left" => MouseButton.Left,
            "right" => MouseButton.Right,
            "middle" => MouseButton.Middle,
            _ => throw Bad($"unknown mouse button '{Shown(s)}' (left, right or middle)."),
        };

        switch (action)
        {
            case "keydown":
            case "keyup":
            case "key":
                Args(1);
                return new InputScriptCommand(frame, action switch
                {
                    "keydown" => InputScriptAction.KeyDown,
                    "keyup" => InputScriptAction.KeyUp,
                    _ => InputScriptAction.KeyTap,
                }, KeyArg(p[2]), default, default);
            case "mousemove":
                Args(2);
                return new InputScriptCommand(frame, InputScriptAction.MouseMove, Key.None, default, new Vector2(Number(p[2]), Number(p[3])));
            case "mousedown":
            case "mouseup":
                Args(1);
                return new InputScriptCommand(frame, action == "mousedown" ? InputScriptAction.MouseDown : InputScriptAction.MouseUp, Key.None, ButtonArg(p[2]), default);
            case "pointer":
                Args(3);
                InputScriptAction pa = p[2].ToLowerInvariant() switch
                {
                    "down" => InputScriptAction.PointerDown,
                    "move" => InputScriptAction.PointerMove,
                    "up" => InputScriptAction.PointerUp,
                    _ => throw Bad($"pointer phase '{Shown(p[2])}' must be down, move or up."),
                };
                return new InputScriptCommand(frame, pa, Key.None, MouseButton.Left, new Vector2(Number(p[3]), Number(p[4])));
            case "touch":
                Args(3);
                InputScriptAction ta = p[2].ToLowerInvariant() switch
                {
                    "down" => InputScriptAction.TouchDown,
                    "move" => InputScriptAction.TouchMove,
                    "up" => InputScriptAction.TouchUp,
                    _ => throw Bad($"touch phase '{Shown(p[2])}' must be down, move or up."),
                };
                return new InputScriptCommand(frame, ta, Key.None, MouseButton.Left, new Vector2(Number(p[3]), Number(p[4])));
            default:
                throw Bad($"unknown action '{Shown(p[1])}' (keydown, keyup, key, mousemove, mousedown, mouseup, pointer, touch).");
        }
    }

    /// <summary>
    /// A token as an error shows it: at most 32 characters, control and non-ASCII characters as
    /// \uXXXX, so a binary file cannot flood the terminal or send it escape sequences.
    /// </summary>
    private static string Shown(string token)
    {
        var b = new System.Text.StringBuilder();
        foreach (char c in token.Length > 32 ? token[..32] : token)
        {
            if (c is >= ' ' and < '\u007f')
            {
                b.Append(c);
            }
            else
            {
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
        }
        return token.Length > 32 ? b.Append("...").ToString() : b.ToString();
    }
}

using System.Globalization;
using System.Text;

namespace Pointfall.Platform.Core;

/// <summary>
/// Makes text from files, names and values safe to show on a terminal: control characters (ESC,
/// BEL, carriage return, the C1 set, DEL) and the characters that reorder or break lines in a
/// terminal (bidirectional overrides, line and paragraph separators) become <c>\uXXXX</c>, so a
/// crafted name cannot send escape sequences or forge log lines. Line feeds and tabs pass, since
/// the game's own multi-line texts use them. Thread-safe.
/// </summary>
public static class LogText
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first]))
        {
            first++;
        }
        if (first == text.Length)
        {
            return text;
        }
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (NeedsEscape(c))
            {
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) =>
        (c < ' ' && c != '\n' && c != '\t') ||
        c is >= '\u007f' and <= '\u009f' ||
        c is '\u2028' or '\u2029' ||
        c is >= '\u202a' and <= '\u202e' ||
        c is >= '\u2066' and <= '\u2069';
}

using System.Globalization;

namespace Pointfall.Game.Tools;

/// <summary>The header of a PLY text: where the points begin and what the header says about them.</summary>
public sealed partial class PLYPointsReader
{
    /// <summary>
    /// What the reader takes from a header: the 1-based line of the start keyword, the index of the
    /// first point line, the declared format ("ascii", "binary_little_endian"... or null when there
    /// is no format line), and the number of points "element vertex N" declares (null without such
    /// a line) with its line. <see cref="VertexIsLast"/> is false when another element with rows
    /// follows the vertices, so lines after the points are not points.
    /// </summary>
    public readonly record struct PLYHeader(int KeywordLine, int BodyStart, string? Format, int? DeclaredPoints, int DeclaredAtLine, bool VertexIsLast);

    /// <summary>
    /// Finds the first <paramref name="keyword"/> (ending its line in LF or CR LF) and reads the
    /// format and element lines before it. Throws <see cref="PLYReadException"/> for a missing
    /// keyword, a keyword that does not end its line, an unreadable element count, or a format
    /// other than ASCII, which this reader does not parse.
    /// </summary>
    public PLYHeader ReadHeader(string text, string keyword)
    {
        int keyAt = text.IndexOf(keyword, StringComparison.Ordinal);
        if (keyAt < 0)
        {
            throw new PLYReadException(0, $"the keyword '{Shown(keyword)}' does not occur in the input");
        }
        string? format = null;
        int? declared = null;
        int declaredAt = 0, line = 0, pos = 0;
        bool vertexIsLast = true;
        Span<Range> words = stackalloc Range[4];
        while (pos < keyAt)
        {
            line++;
            int end = text.IndexOf('\n', pos, keyAt - pos);
            ReadOnlySpan<char> l = text.AsSpan(pos, (end < 0 ? keyAt : end) - pos).TrimEnd('\r');
            pos = end < 0 ? keyAt : end + 1;
            int n = l.Split(words, ' ', StringSplitOptions.RemoveEmptyEntries);
            if (n >= 2 && l[words[0]].SequenceEqual("format"))
            {
                format = l[words[1]].ToString();
            }
            else if (n == 3 && l[words[0]].SequenceEqual("element"))
            {
                if (!int.TryParse(l[words[2]], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                {
                    throw new PLYReadException(line, $"the element count '{Shown(l[words[2]])}' is not a whole number from 0 to {int.MaxValue}");
                }
                if (l[words[1]].SequenceEqual("vertex") && declared is null)
                {
                    declared = count;
                    declaredAt = line;
                }
                else if (declared is not null && count > 0)
                {
                    vertexIsLast = false;
                }
            }
        }
        int keywordLine = text.AsSpan(0, keyAt).Count('\n') + 1;
        if (format is not null && format != "ascii")
        {
            throw new PLYReadException(keywordLine, $"the header declares the format '{Shown(format)}'; only ASCII point text ('format ascii 1.0') is read here");
        }
        int at = keyAt + keyword.Length;
        if (at < text.Length)
        {
            if (text[at] == '\n')
            {
                at++;
            }
            else if (text[at] == '\r' && at + 1 < text.Length && text[at + 1] == '\n')
            {
                at += startOffset;
            }
            else
            {
                throw new PLYReadException(keywordLine, $"the keyword '{Shown(keyword)}' must end its line");
            }
        }
        return new PLYHeader(keywordLine, at, format, declared, declaredAt, vertexIsLast);
    }
}

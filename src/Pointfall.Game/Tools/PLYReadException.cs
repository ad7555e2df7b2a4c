namespace Pointfall.Game.Tools;

/// <summary>
/// A PLY file that cannot be read: <see cref="Line"/> is the 1-based line of the whole text where
/// reading stopped (0 when the problem is not tied to a line, such as a missing keyword), and
/// <see cref="ByteOffset"/> the offset from the start of a binary file where its data went wrong
/// (−1 for a problem of the text or header).
/// </summary>
public sealed class PLYReadException : Exception
{
    public PLYReadException(int line, string problem)
        : base(line > 0 ? $"line {line}: {problem}" : problem)
    {
        Line = line;
        Problem = problem;
        ByteOffset = -1;
    }

    private PLYReadException(long byteOffset, string problem, bool _)
        : base($"byte offset {byteOffset}: {problem}")
    {
        Problem = problem;
        ByteOffset = byteOffset;
    }

    /// <summary>A fault in the binary data, at <paramref name="byteOffset"/> from the start of the file.</summary>
    public static PLYReadException AtByte(long byteOffset, string problem) => new(byteOffset, problem, true);

    public int Line { get; }

    public long ByteOffset { get; }

    /// <summary>What was wrong, without the line number or offset.</summary>
    public string Problem { get; }
}

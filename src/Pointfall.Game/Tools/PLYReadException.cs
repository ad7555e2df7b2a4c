namespace Pointfall.Game.Tools;

/// <summary>
/// A PLY point text that cannot be read: <see cref="Line"/> is the 1-based line of the whole text
/// where reading stopped (0 when the problem is not tied to a line, such as a missing keyword).
/// </summary>
public sealed class PLYReadException : Exception
{
    public PLYReadException(int line, string problem)
        : base(line > 0 ? $"line {line}: {problem}" : problem)
    {
        Line = line;
        Problem = problem;
    }

    public int Line { get; }

    /// <summary>What was wrong, without the line number.</summary>
    public string Problem { get; }
}

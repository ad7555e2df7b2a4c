namespace Pointfall.Desktop.Tests;

/// <summary>A table of window tests: skipped, with the reason shown, only when no display can be found (see <see cref="TestDisplay"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!TestDisplay.Available(out string reason))
        {
            Skip = reason;
        }
    }
}

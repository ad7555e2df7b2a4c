namespace Pointfall.Desktop.Tests;

/// <summary>A table of window tests: skipped, with the reason shown, only when no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopHost.DisplayAvailable(out string reason))
        {
            Skip = reason;
        }
    }
}

namespace Pointfall.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason shown, only when no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopHost.DisplayAvailable(out string reason))
        {
            Skip = reason;
        }
    }
}

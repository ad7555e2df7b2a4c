namespace Pointfall.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason shown, only when no display can be found (see <see cref="TestDisplay"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.Available(out string reason))
        {
            Skip = reason;
        }
    }
}

namespace Pointfall.Desktop;

/// <summary>How a <see cref="DesktopHost"/> runs its world.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Pointfall";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>No window, GL or audio device: the same loop and game code only.</summary>
    public bool Headless { get; init; }

    /// <summary>False keeps the window hidden (tests, benchmarks); it still renders.</summary>
    public bool Visible { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Opens the audio device; false plays nothing (the mixer's sources still advance).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Every frame lasts exactly one fixed step instead of the measured time.</summary>
    public bool FixedTime { get; init; }

    /// <summary>
    /// Records every frame's figures in <see cref="DesktopHost.FrameStats"/>; a long session that
    /// nobody reads them from turns it off, so the samples do not pile up for hours.
    /// </summary>
    public bool RecordFrameStats { get; init; } = true;

    /// <summary>Where F12 writes screenshots; null disables the key.</summary>
    public string? ScreenshotFolder { get; init; }
}

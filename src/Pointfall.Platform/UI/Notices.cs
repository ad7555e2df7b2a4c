using Pointfall.Platform.Core;

namespace Pointfall.Platform.UI;

/// <summary>
/// Short messages for the player ("Position saved"): anything may post one, from the game or the
/// desktop around it; the scene's notice line shows the latest. Posting logs nothing (the poster
/// logs what it did in its own words). Main thread only; survives scene switches.
/// </summary>
public sealed class Notices : WorldSystem
{
    /// <summary>The latest notice; "" before the first.</summary>
    public string Latest { get; private set; } = "";

    /// <summary>Grows by one with every notice, so a reader notices a repeat of the same text.</summary>
    public int Version { get; private set; }

    public void Post(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Latest = text;
        Version++;
    }
}

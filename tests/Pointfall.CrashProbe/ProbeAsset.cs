using Pointfall.Platform.Storage;

namespace Pointfall.CrashProbe;

/// <summary>
/// An asset whose every entry repeats its generation, so a reader can tell a whole file of one
/// generation from a torn mixture of two.
/// </summary>
public sealed class ProbeAsset : DataAsset
{
    public int generation;
    public List<int> payload = new();
}

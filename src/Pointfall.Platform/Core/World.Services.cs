
namespace Pointfall.Platform.Core;

/// <summary>Process-level services a world hands to its components: the settings store, counters, quitting.</summary>
public sealed partial class World
{
    private readonly Dictionary<string, Func<long>> _counters = new(StringComparer.Ordinal);

    /// <summary>The player's settings; an in-memory store unless the program gives a durable one.</summary>
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();

    /// <summary>Set by <see cref="Quit"/>; the program ends its loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Named counters printed by --stats ("points", "clouds", "parts", "rigidbodies").</summary>
    public IReadOnlyDictionary<string, Func<long>> Counters => _counters;

    public void Quit() => QuitRequested = true;

    /// <summary>Registers or replaces a counter; game systems call this when they start.</summary>
    public void SetCounter(string name, Func<long> read) => _counters[name] = read;
}

namespace Pointfall.Platform.Core;

/// <summary>
/// Values that belong together (a saved position and its flag, a set of defaults), written by
/// <see cref="ISettingsStore.SetMany"/> as one unit: after a crash the store holds all of them or
/// none. A later write of a key in the same batch replaces the earlier one. Not thread-safe.
/// </summary>
public sealed class SettingsBatch
{
    private readonly List<SettingsWrite> _writes = new();

    public int Count => _writes.Count;

    internal IReadOnlyList<SettingsWrite> Writes => _writes;

    public SettingsBatch SetInt(string key, int value) => Add(key, SettingsWrite.KindInt, value);

    public SettingsBatch SetFloat(string key, float value) => Add(key, SettingsWrite.KindFloat, value);

    public SettingsBatch SetString(string key, string value) => Add(key, SettingsWrite.KindString, value ?? "");

    public SettingsBatch DeleteKey(string key) => Add(key, SettingsWrite.KindDeleted, null);

    private SettingsBatch Add(string key, int kind, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _writes.Add(new SettingsWrite(key, kind, value));
        return this;
    }
}

/// <summary>One write of a batch: the key, the kind it is stored as (or deleted), and the value.</summary>
internal readonly record struct SettingsWrite(string Key, int Kind, object? Value)
{
    public const int KindDeleted = 0;
    public const int KindInt = 1;
    public const int KindFloat = 2;
    public const int KindString = 3;
}

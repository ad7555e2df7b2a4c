/*
 * Keeps settings in one dictionary of boxed values, where a value's runtime type is the only
 * record of its kind. Single setters and batches write to the same dictionary, so a getter sees
 * the latest write.
 */
namespace Pointfall.Platform.Core;

/// <summary>A settings store that lives only as long as the process: the default of a world, and the tests' store.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Kinds are not converted: after SetFloat("x", 2f), GetInt("x", 7) returns 7 although
    /// HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out object? v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out object? v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out object? v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value ?? "";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void SetMany(SettingsBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        // Order matters: a set followed by a delete of the same key leaves it absent.
        foreach (SettingsWrite w in batch.Writes)
        {
            if (w.Kind == SettingsWrite.KindDeleted)
            {
                _values.Remove(w.Key);
            }
            else
            {
                // Only deletions carry a null Value, as the batch's SetString turns null into "".
                _values[w.Key] = w.Value!;
            }
        }
    }
}

namespace Pointfall.Platform.Core;

/// <summary>
/// The player's persistent settings: typed ints, floats and strings by case-sensitive key. An absent
/// key reads as 0, 0.0 or ""; a key read with another type than it was written with reads as absent.
/// A write is visible to reads at once and never blocks the caller for long; it is durable when the
/// call returns unless the store is busy (another process holds its lock), in which case it is
/// queued and stored as soon as the lock is free. Main thread only.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int fallback = 0);

    float GetFloat(string key, float fallback = 0f);

    string GetString(string key, string fallback = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any type.</summary>
    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes every value of <paramref name="batch"/> as one unit: a crash leaves all or none of them.</summary>
    void SetMany(SettingsBatch batch);
}

using System.Globalization;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Settings;

/// <summary>
/// Seeds the settings store with the first-load list on the very first run and counts launches under
/// "FIRSTLOAD". Numbers are parsed with the invariant culture (a decimal point), whatever the locale.
/// </summary>
[RunsInEditor]
public sealed class StoredKeysLoader : Behaviour
{
    public StoredKey[] key = [];

    [Stored]
    private int keyId;

    protected override void OnCreated()
    {
        ISettingsStore store = World.Settings;
        int n;
        if (store.HasKey(StoredKeys.FirstLoad))
        {
            n = store.GetInt(StoredKeys.FirstLoad) + 1;
        }
        else
        {
            for (int i = 0; i < key.Length; i++)
            {
                if (!TryWrite(i))
                {
                    // The pass stops at an entry that does not parse; FIRSTLOAD stays unwritten so the
                    // whole list is written again at the next start.
                    return;
                }
            }
            n = 1;
        }
        store.SetInt(StoredKeys.FirstLoad, n);
        World.Log.Info("Loaded prefs " + store.GetInt(StoredKeys.FirstLoad).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Writes entry <paramref name="_keyId"/> of the list to the store.</summary>
    public void SetKey(int _keyId) => TryWrite(_keyId);

    public void SetKeyId(int _id) => keyId = _id;

    /// <summary>Replaces the text of the selected entry by <paramref name="_value"/> and stores it.</summary>
    public void SetKeyIntValue(int _value)
    {
        key[keyId].value = _value.ToString(CultureInfo.InvariantCulture);
        SetKey(keyId);
    }

    private bool TryWrite(int index)
    {
        StoredKey entry = key[index];
        ISettingsStore store = World.Settings;
        switch (entry.keyType)
        {
            case KeyType.Integer:
                if (!int.TryParse(entry.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                {
                    return Refuse(entry);
                }
                store.SetInt(entry.name, i);
                return true;
            case KeyType.Float:
                if (!float.TryParse(entry.value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                {
                    return Refuse(entry);
                }
                store.SetFloat(entry.name, f);
                return true;
            case KeyType.String:
                store.SetString(entry.name, entry.value);
                return true;
            default:
                return true;
        }
    }

    private bool Refuse(StoredKey entry)
    {
        World.Log.Error($"SETTINGS: first-load entry '{entry.name}' of type {entry.keyType} has the text \"{entry.value}\", which is not a {(entry.keyType == KeyType.Integer ? "decimal integer" : "decimal number")}.");
        return false;
    }
}

namespace Pointfall.Game.Settings;

/// <summary>One entry of the first-load list: a key, how to store it and its value as text.</summary>
[Serializable]
public sealed class StoredKey
{
    public string name = "";
    public KeyType keyType;
    public string value = "";
}

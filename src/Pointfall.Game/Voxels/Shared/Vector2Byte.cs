namespace SharedAssetsTools;

/// <summary>A pair of bytes.</summary>
[Serializable]
public struct Vector2Byte
{
    public byte x;
    public byte y;
}

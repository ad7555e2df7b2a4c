namespace SharedAssetsTools;

/// <summary>A triple of bytes with a component-wise product that wraps to 8 bits.</summary>
[Serializable]
public struct Vector3Byte
{
    public byte x;
    public byte y;
    public byte z;

    public Vector3Byte(byte x, byte y, byte z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>Component-wise product, each truncated to its low 8 bits: 200 × 2 gives 144.</summary>
    public static Vector3Byte Scale(Vector3Byte a, Vector3Byte b) =>
        new(unchecked((byte)(a.x * b.x)), unchecked((byte)(a.y * b.y)), unchecked((byte)(a.z * b.z)));
}

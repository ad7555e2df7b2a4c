namespace SharedAssetsTools;

/// <summary>An int that remembers the value it was made with while <see cref="value"/> changes.</summary>
[Serializable]
public struct DoubleInt
{
    public int value;
    private readonly int _defaultvalue;

    public DoubleInt(int _value)
    {
        value = _value;
        _defaultvalue = _value;
    }

    public readonly int defaultValue => _defaultvalue;
}

namespace Pointfall.Game.Settings;

/// <summary>How a first-load entry's text is stored.</summary>
public enum KeyType
{
    Integer = 0,
    Float = 1,
    String = 2,
}

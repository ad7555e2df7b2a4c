namespace Pointfall.Game.Settings;

/// <summary>A component that the settings screen drives with its scrollbar entries.</summary>
public interface ISettingsScrollbar
{
    /// <summary>Receives the value of the screen's scrollbar entry <paramref name="settingsId"/> (its index in the screen's table).</summary>
    void SetVal(int settingsId, float _value);
}

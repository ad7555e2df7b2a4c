namespace Pointfall.Game.Settings;

/// <summary>A component that the settings screen drives with its check-box entries.</summary>
public interface ISettingsCheckBox
{
    /// <summary>Receives the state of the screen's check-box entry <paramref name="settingsId"/> (its index in the screen's table).</summary>
    void SetCheckBox(int settingsId, bool _status);
}

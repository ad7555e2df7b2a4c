namespace Pointfall.Game.Settings;

/// <summary>A component that the settings screen drives with its choice entries.</summary>
public interface ISettingsChooseOption
{
    /// <summary>Receives the option <paramref name="_optionId"/> chosen in the screen's choice entry <paramref name="settingsId"/>.</summary>
    void SetOption(int settingsId, int _optionId);
}

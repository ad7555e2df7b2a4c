namespace Pointfall.Game.Settings;

/// <summary>A component that the settings screen drives with its button entries.</summary>
public interface ISettingsButton
{
    /// <summary>Runs the action of the screen's button entry <paramref name="settingsId"/> (its index in the screen's table).</summary>
    void SetButton(int settingsId);
}

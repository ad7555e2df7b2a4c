using Pointfall.Platform.Core;

namespace Pointfall.Game.Settings;

/// <summary>A button entry of the settings screen; nothing is stored for it.</summary>
[Serializable]
public sealed class SettingsButton
{
    public string name = "";
    public SceneObject? settingsObject;
}

using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>A check-box entry of the settings screen; <see cref="check"/> is the tick mark, shown exactly when <see cref="status"/> is true.</summary>
[Serializable]
public sealed class SettingsCheckBox
{
    public string name = "";
    public SceneObject? settingsObject;
    public bool status;
    public Image? check;
}

using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>A scrollbar entry of the settings screen: position 0..1 mapped linearly from <see cref="from"/> to <see cref="to"/>.</summary>
[Serializable]
public sealed class SettingsScrollbar
{
    public string name = "";
    public SceneObject? settingsObject;
    public Scrollbar? scrollbar;
    public Text? scrollbarText;
    public float from;
    public float to;
    public float multiplier = 1f;
}

using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>A choice among text options; an option entry may be empty and is then skipped.</summary>
[Serializable]
public sealed class ChooseField
{
    public string name = "";
    public SceneObject? settingsObject;
    public Text?[] option = [];
}

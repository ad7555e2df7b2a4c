using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// One option of a settings choice field: pressing it hides its own text (marking it as the chosen
/// one) and tells the settings screen, which shows the text again. Bind a button's click to <see cref="Choose"/>.
/// </summary>
public sealed class ChooseOptionControl : Behaviour
{
    public SettingsController? scr_SettingsController;
    public string fieldName = "";
    public Text? optionText;

    public void Choose()
    {
        if (optionText is not null && optionText.IsAlive)
        {
            optionText.Visible = false;
        }
        if (scr_SettingsController is not null && scr_SettingsController.IsAlive)
        {
            scr_SettingsController.OnSettings(fieldName);
        }
    }
}

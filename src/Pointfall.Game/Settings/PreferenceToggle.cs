using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>An on/off preference (stored as 1 or 0) on a button that reads "On" or "Off"; each press flips, stores and applies it.</summary>
public sealed class PreferenceToggle : Behaviour
{
    public string key = "";
    public int defaultValue;
    public Text? stateText;
    public Image? stateImage;
    public Color onColor = new(0.3f, 0.75f, 0.5f, 1f);
    public Color offColor = new(0.3f, 0.33f, 0.4f, 1f);

    public bool IsOn => World.Preferences().Int(key, defaultValue) == 1;

    protected override void OnEnabled() => Show();

    /// <summary>The button's click hook.</summary>
    public void Flip()
    {
        World.Preferences().SetInt(key, IsOn ? 0 : 1);
        Show();
    }

    private void Show()
    {
        bool on = IsOn;
        if (stateText is not null && stateText.IsAlive)
        {
            stateText.Value = on ? "On" : "Off";
        }
        if (stateImage is not null && stateImage.IsAlive)
        {
            stateImage.Color = on ? onColor : offColor;
        }
    }
}

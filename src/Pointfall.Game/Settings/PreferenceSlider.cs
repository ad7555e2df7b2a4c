using System.Globalization;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// A slider bound to one float preference: it shows the stored value (or the default) whenever the
/// screen opens, and stores and applies each change at once. The value text shows the value times
/// <see cref="displayScale"/> with <see cref="decimals"/> decimals and the <see cref="unit"/>.
/// </summary>
public sealed class PreferenceSlider : Behaviour
{
    public string key = "";
    public float defaultValue;
    public Slider? slider;
    public Text? valueText;
    public float displayScale = 1f;
    public int decimals;
    public string unit = "";

    protected override void OnEnabled()
    {
        if (slider is null || !slider.IsAlive)
        {
            return;
        }
        slider.SetValueWithoutNotify(World.Preferences().Float(key, defaultValue));
        Show();
    }

    /// <summary>The slider's change hook.</summary>
    public void Changed()
    {
        if (slider is null || !slider.IsAlive)
        {
            return;
        }
        World.Preferences().SetFloat(key, slider.Value);
        Show();
    }

    private void Show()
    {
        if (valueText is not null && valueText.IsAlive && slider is not null)
        {
            valueText.Value = (slider.Value * displayScale).ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + unit;
        }
    }
}

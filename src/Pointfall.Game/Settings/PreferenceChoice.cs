using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// An int preference chosen among a few values, one option button each (labels in
/// <see cref="optionTexts"/>, stored values in <see cref="values"/>): the chosen option's label is
/// drawn at alpha 0.7 and the others at 0.3, as the scanner's choices are. A stored value that no
/// option has leaves every option dim.
/// </summary>
public sealed class PreferenceChoice : Behaviour
{
    public const float ChosenAlpha = 0.7f;
    public const float OtherAlpha = 0.3f;

    public string key = "";
    public int defaultValue;
    public List<int> values = new();
    public List<Text> optionTexts = new();

    protected override void OnEnabled() => Show();

    /// <summary>The option buttons' click hook.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= values.Count)
        {
            return;
        }
        World.Preferences().SetInt(key, values[index]);
        Show();
    }

    private void Show()
    {
        int current = World.Preferences().Int(key, defaultValue);
        for (int i = 0; i < optionTexts.Count; i++)
        {
            if (optionTexts[i] is { } t && t.IsAlive)
            {
                bool chosen = i < values.Count && values[i] == current;
                t.Color = new Color(1f, 1f, 1f, chosen ? ChosenAlpha : OtherAlpha);
            }
        }
    }
}

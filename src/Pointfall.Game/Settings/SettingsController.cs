using System.Globalization;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// A generic settings screen: four tables of controls, each stored under its name + "_SETTINGS",
/// restored on creation and handed to a target component through one of the four settings
/// interfaces. It knows nothing of what the settings mean. A text option counts as "disabled" while
/// its <see cref="Graphic.Visible"/> is false: the option control hides its own text, then calls
/// <see cref="OnSettings"/>.
/// </summary>
public sealed class SettingsController : Behaviour
{
    private static readonly Color Chosen = new(1f, 1f, 1f, 0.7f);
    private static readonly Color Dimmed = new(1f, 1f, 1f, 0.3f);

    public SettingsScrollbar[] scrollbar = [];
    public SettingsButton[] button = [];
    public SettingsCheckBox[] checkBox = [];
    public ChooseField[] chooseField = [];

    protected override void OnCreated()
    {
        ISettingsStore store = World.Settings;
        for (int i = 0; i < scrollbar.Length; i++)
        {
            SettingsScrollbar e = scrollbar[i];
            string key = e.name + StoredKeys.SettingsSuffix;
            if (store.HasKey(key))
            {
                float p = store.GetFloat(key);
                if (e.scrollbar is { } bar)
                {
                    bar.Value = p;
                }
                ApplyScrollbar(i, p);
            }
        }
        for (int i = 0; i < checkBox.Length; i++)
        {
            SettingsCheckBox e = checkBox[i];
            string key = e.name + StoredKeys.SettingsSuffix;
            if (store.HasKey(key))
            {
                e.status = store.GetInt(key) == 1;
                Target<ISettingsCheckBox>(e.settingsObject, "check box", e.name)?.SetCheckBox(i, e.status);
                ShowCheck(e);
            }
        }
        for (int i = 0; i < chooseField.Length; i++)
        {
            ChooseField e = chooseField[i];
            int index = store.GetInt(e.name + StoredKeys.SettingsSuffix);
            for (int k = 0; k < e.option.Length; k++)
            {
                if (e.option[k] is not { } text)
                {
                    continue;
                }
                if (k == index)
                {
                    Target<ISettingsChooseOption>(e.settingsObject, "choice field", e.name)?.SetOption(i, index);
                    text.Color = Chosen;
                }
                else
                {
                    text.Color = Dimmed;
                }
            }
        }
    }

    /// <summary>Handles one change of the control named <paramref name="_settingsName"/>: scrollbars, then buttons, check boxes, choice fields.</summary>
    public void OnSettings(string _settingsName)
    {
        ISettingsStore store = World.Settings;
        for (int i = 0; i < scrollbar.Length; i++)
        {
            if (scrollbar[i].name == _settingsName)
            {
                float p = scrollbar[i].scrollbar?.Value ?? 0f;
                ApplyScrollbar(i, p);
                store.SetFloat(scrollbar[i].name + StoredKeys.SettingsSuffix, p);
                return;
            }
        }
        for (int i = 0; i < button.Length; i++)
        {
            if (button[i].name == _settingsName)
            {
                Target<ISettingsButton>(button[i].settingsObject, "button", button[i].name)?.SetButton(i);
                return;
            }
        }
        for (int i = 0; i < checkBox.Length; i++)
        {
            SettingsCheckBox e = checkBox[i];
            if (e.name == _settingsName)
            {
                e.status = !e.status;
                ShowCheck(e);
                Target<ISettingsCheckBox>(e.settingsObject, "check box", e.name)?.SetCheckBox(i, e.status);
                store.SetInt(e.name + StoredKeys.SettingsSuffix, e.status ? 1 : 0);
                return;
            }
        }
        for (int i = 0; i < chooseField.Length; i++)
        {
            ChooseField e = chooseField[i];
            if (e.name != _settingsName)
            {
                continue;
            }
            for (int k = 0; k < e.option.Length; k++)
            {
                if (e.option[k] is not { } text)
                {
                    continue;
                }
                if (text.Visible)
                {
                    text.Color = Dimmed;
                }
                else
                {
                    Target<ISettingsChooseOption>(e.settingsObject, "choice field", e.name)?.SetOption(i, k);
                    text.Color = Chosen;
                    store.SetInt(e.name + StoredKeys.SettingsSuffix, k);
                }
                text.Visible = true;
            }
            return;
        }
    }

    /// <summary>
    /// Shows the mapped value v = from + p (to − from), rounded half to even, and hands v × multiplier
    /// to the target.
    /// </summary>
    private void ApplyScrollbar(int i, float p)
    {
        SettingsScrollbar e = scrollbar[i];
        float v = e.from + p * (e.to - e.from);
        if (e.scrollbarText is { } text)
        {
            // Adding zero turns a rounded −0 into 0, which would otherwise be written "-0".
            float shown = MathF.Round(v, MidpointRounding.ToEven) + 0f;
            text.Value = shown.ToString("0", CultureInfo.InvariantCulture);
        }
        Target<ISettingsScrollbar>(e.settingsObject, "scrollbar", e.name)?.SetVal(i, v * e.multiplier);
    }

    private static void ShowCheck(SettingsCheckBox e)
    {
        if (e.check is { } image)
        {
            image.Visible = e.status;
        }
    }

    /// <summary>
    /// The entry's target; an entry whose object lacks the interface is reported and skipped, so one
    /// bad entry does not stop the others from being restored.
    /// </summary>
    private T? Target<T>(SceneObject? settingsObject, string kind, string name) where T : class
    {
        if (settingsObject is not null && settingsObject.IsAlive && settingsObject.GetComponent<T>() is T target)
        {
            return target;
        }
        World.Log.Error($"SETTINGS: {kind} '{name}' of {SceneObject.Name} has no target with {typeof(T).Name}.");
        return null;
    }
}

using System.Numerics;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;
using static Pointfall.Game.Players.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>
/// Lays out one section of the settings screen as a column of rows, each a label on the left and
/// its control on the right, top to bottom in the order they are added; the keyboard visits them
/// in the same order. Adding a setting is one call: a slider, a switch or a choice bound to a
/// preference key (<see cref="GamePreferences"/>), or buttons bound to any hooks.
/// </summary>
public sealed class SettingsRows
{
    public const float Top = 300f;
    public const float Spacing = 62f;
    public const float RowWidth = 1400f;
    public const float RowHeight = 56f;
    public const float ControlX = 200f;
    public const float ControlWidth = 700f;

    public static readonly Color ControlColor = new(0.22f, 0.26f, 0.34f, 1f);
    public static readonly Color TrackColor = new(0.14f, 0.16f, 0.22f, 1f);
    public static readonly Color FillColor = new(0.45f, 0.65f, 0.95f, 1f);

    private readonly World _world;
    private int _count;

    public SettingsRows(World world, SceneObject section)
    {
        _world = world;
        Section = section;
    }

    public SceneObject Section { get; }

    /// <summary>Rows laid so far; the next goes below them.</summary>
    public int Count => _count;

    /// <summary>The y of the next row's centre, for anything laid out below the rows.</summary>
    public float NextY => Top - _count * Spacing;

    /// <summary>A slider over a float preference; Left/Right step it by <paramref name="step"/>.</summary>
    public SettingsRow Slider(string label, string key, float min, float max, float defaultValue, float step,
        float displayScale = 1f, int decimals = 0, string unit = "")
    {
        (SceneObject row, SettingsRow r) = Row(label);
        Slider slider = SliderControl(row, label, min, max, defaultValue);
        PreferenceSlider pref = row.AddComponent<PreferenceSlider>();
        pref.key = key;
        pref.defaultValue = defaultValue;
        pref.slider = slider;
        pref.displayScale = displayScale;
        pref.decimals = decimals;
        pref.unit = unit;
        pref.valueText = ValueText(row, label);
        slider.ValueChangedCalls.Add(new UiCall(pref, nameof(PreferenceSlider.Changed)));
        r.slider = slider;
        r.sliderStep = step;
        return r;
    }

    /// <summary>A slider that calls <paramref name="hook"/> on <paramref name="target"/> when it moves (the point colour's channels).</summary>
    public (SettingsRow Row, Slider Slider) HookedSlider(string label, Component target, string hook, Color fill, float step)
    {
        (SceneObject row, SettingsRow r) = Row(label);
        Slider slider = SliderControl(row, label, 0f, 1f, 0f);
        slider.FillColor = fill;
        slider.ValueChangedCalls.Add(new UiCall(target, hook));
        r.slider = slider;
        r.sliderStep = step;
        return (r, slider);
    }

    /// <summary>An on/off switch over a preference stored as 1 or 0.</summary>
    public SettingsRow Toggle(string label, string key, int defaultValue)
    {
        (SceneObject row, SettingsRow r) = Row(label);
        SceneObject b = Control(row, label + " Switch", new Vector2(ControlX - ControlWidth / 2f + 90f, 0f), new Vector2(180f, 44f));
        Image image = b.AddComponent<Image>();
        image.Color = ControlColor;
        Text state = Label(_world, b, "Off", 26f, TextAlignment.MiddleCenter);
        PreferenceToggle pref = row.AddComponent<PreferenceToggle>();
        pref.key = key;
        pref.defaultValue = defaultValue;
        pref.stateText = state;
        pref.stateImage = image;
        Button button = b.AddComponent<Button>();
        button.ClickCalls.Add(new UiCall(pref, nameof(PreferenceToggle.Flip)));
        r.button = button;
        r.stepPresses = true;
        return r;
    }

    /// <summary>A choice among <paramref name="labels"/>, storing the matching entry of <paramref name="values"/>.</summary>
    public SettingsRow Choice(string label, string key, int defaultValue, string[] labels, int[] values)
    {
        (SceneObject row, SettingsRow r) = Row(label);
        PreferenceChoice pref = row.AddComponent<PreferenceChoice>();
        pref.key = key;
        pref.defaultValue = defaultValue;
        pref.values = values.ToList();
        OptionButtons(row, label, labels, r, (i, button) => button.ClickCalls.Add(UiCall.WithInt(pref, nameof(PreferenceChoice.Choose), i)));
        pref.optionTexts = r.optionTexts.ToList();
        return r;
    }

    /// <summary>
    /// Option buttons laid across the control area; <paramref name="bind"/> wires each button's
    /// click. The row's keyboard steps through them.
    /// </summary>
    public void OptionButtons(SceneObject row, string label, string[] labels, SettingsRow r, Action<int, Button> bind)
    {
        float gap = 8f;
        float w = (ControlWidth - gap * (labels.Length - 1)) / labels.Length;
        for (int i = 0; i < labels.Length; i++)
        {
            float x = ControlX - ControlWidth / 2f + w / 2f + i * (w + gap);
            SceneObject o = Control(row, $"{label} {labels[i]}", new Vector2(x, 0f), new Vector2(w, 44f));
            o.AddComponent<Image>().Color = ControlColor;
            Text t = Label(_world, o, labels[i], 24f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, PreferenceChoice.OtherAlpha));
            Button button = o.AddComponent<Button>();
            r.options.Add(button);
            r.optionTexts.Add(t);
            bind(i, button);
        }
    }

    /// <summary>One or two buttons side by side; with two, Left/Right move between them.</summary>
    public SettingsRow Buttons(string label, params (string Text, UiCall Call)[] buttons)
    {
        (SceneObject row, SettingsRow r) = Row(label);
        const float w = 340f;
        for (int i = 0; i < buttons.Length && i < 2; i++)
        {
            float x = ControlX - ControlWidth / 2f + w / 2f + i * (w + 20f);
            SceneObject o = Control(row, buttons[i].Text, new Vector2(x, 0f), new Vector2(w, 46f));
            o.AddComponent<Image>().Color = ControlColor;
            Label(_world, o, buttons[i].Text, 26f, TextAlignment.MiddleCenter);
            SlotMark(o, w, 46f);
            Button b = o.AddComponent<Button>();
            b.ClickCalls.Add(buttons[i].Call);
            if (i == 0)
            {
                r.button = b;
            }
            else
            {
                r.alternate = b;
            }
        }
        return r;
    }

    /// <summary>A row with its label and background but no control yet, for controls built elsewhere.</summary>
    public (SceneObject Row, SettingsRow Keys) Row(string label)
    {
        float y = NextY;
        _count++;
        SceneObject row = Element(_world, Section, label + " Row", new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(RowWidth, RowHeight));
        Image background = row.AddComponent<Image>();
        background.AcceptsTouches = false;
        SettingsRow r = row.AddComponent<SettingsRow>();
        background.Color = r.normalColor;
        r.background = background;
        SceneObject caption = Element(_world, row, label + " Caption", new Vector2(0.5f, 0.5f), new Vector2(-430f, 0f), new Vector2(500f, RowHeight));
        Text t = caption.AddComponent<Text>();
        t.Value = label;
        t.FontSize = 28f;
        t.Alignment = TextAlignment.MiddleLeft;
        return (row, r);
    }

    /// <summary>A control's element inside a row, at <paramref name="at"/> from the row's centre.</summary>
    public SceneObject Control(SceneObject row, string name, Vector2 at, Vector2 size) =>
        Element(_world, row, name, new Vector2(0.5f, 0.5f), at, size);

    /// <summary>The right-hand text of a row (a slider's value).</summary>
    public Text ValueText(SceneObject row, string label)
    {
        SceneObject o = Control(row, label + " Value", new Vector2(ControlX + ControlWidth / 2f + 100f, 0f), new Vector2(180f, RowHeight));
        Text t = o.AddComponent<Text>();
        t.FontSize = 26f;
        t.Alignment = TextAlignment.MiddleLeft;
        return t;
    }

    /// <summary>The frame drawn round a row's button while the keyboard has it (two-button rows).</summary>
    public void SlotMark(SceneObject button, float w, float h)
    {
        SceneObject frame = Element(_world, button, button.Name + " Focus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w + 8f, h + 8f));
        Image image = frame.AddComponent<Image>();
        image.Color = new Color(0.55f, 0.8f, 1f, 0.35f);
        image.AcceptsTouches = false;
        image.Visible = false;
        button.AddComponent<SettingsSlotMark>().frame = image;
    }

    private Slider SliderControl(SceneObject row, string label, float min, float max, float value)
    {
        SceneObject o = Control(row, label + " Slider", new Vector2(ControlX, 0f), new Vector2(ControlWidth, 30f));
        Slider slider = o.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        slider.TrackColor = TrackColor;
        slider.FillColor = FillColor;
        return slider;
    }
}

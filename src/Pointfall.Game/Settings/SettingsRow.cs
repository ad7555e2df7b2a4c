using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// One line of the settings screen as the keyboard sees it: Enter (or Space) presses its button,
/// Left and Right step its slider or scrollbar, pick the neighbouring option, flip a switch, or move
/// between its two buttons. The mouse works the same controls directly. The navigator marks the
/// focused row by lighting its background.
/// </summary>
public sealed class SettingsRow : Behaviour
{
    public Image? background;
    public Color normalColor = new(1f, 1f, 1f, 0.04f);
    public Color focusColor = new(0.45f, 0.7f, 1f, 0.28f);

    /// <summary>Pressed by Enter; for a switch, also by Left and Right.</summary>
    public Button? button;

    /// <summary>A second button (a binding's second control): Left and Right move between the two.</summary>
    public Button? alternate;

    /// <summary>Left and Right flip the switch (press <see cref="button"/>) rather than doing nothing.</summary>
    public bool stepPresses;

    public Slider? slider;

    /// <summary>Left/Right step of the slider, in its own value units.</summary>
    public float sliderStep = 1f;

    public Scrollbar? scrollbar;

    /// <summary>Left/Right step of the scrollbar, 0 to 1.</summary>
    public float scrollbarStep = 1f / 7f;

    /// <summary>Option buttons of a choice, with their labels; the chosen one is drawn brighter than half alpha.</summary>
    public List<Button> options = new();

    public List<Text> optionTexts = new();

    private bool _focused;
    private int _slot;

    /// <summary>0 for <see cref="button"/>, 1 for <see cref="alternate"/>.</summary>
    public int FocusedSlot => _slot;

    public bool Focused => _focused;

    public void SetFocused(bool focused)
    {
        _focused = focused;
        if (!focused)
        {
            _slot = 0;
        }
        if (background is not null && background.IsAlive)
        {
            background.Color = focused ? focusColor : normalColor;
        }
        MarkSlot(button, focused && _slot == 0);
        MarkSlot(alternate, focused && _slot == 1);
    }

    /// <summary>Enter: the focused button.</summary>
    public void Activate()
    {
        Button? b = _slot == 1 && alternate is not null ? alternate : button;
        b?.Click();
    }

    /// <summary>Left (−1) or Right (+1).</summary>
    public void Step(int direction)
    {
        if (slider is not null && slider.IsAlive)
        {
            slider.Value += direction * sliderStep;
        }
        else if (scrollbar is not null && scrollbar.IsAlive)
        {
            scrollbar.Value = Maths.Clamp01(scrollbar.Value + direction * scrollbarStep);
        }
        else if (options.Count > 0)
        {
            int chosen = ChosenOption();
            int next = System.Math.Clamp(chosen < 0 ? 0 : chosen + direction, 0, options.Count - 1);
            if (next != chosen)
            {
                options[next].Click();
            }
        }
        else if (alternate is not null)
        {
            _slot = direction > 0 ? 1 : 0;
            SetFocused(_focused);
        }
        else if (stepPresses)
        {
            button?.Click();
        }
    }

    /// <summary>The option whose label is drawn as chosen, or −1.</summary>
    public int ChosenOption()
    {
        for (int i = 0; i < optionTexts.Count; i++)
        {
            if (optionTexts[i] is { } t && t.IsAlive && t.Color.A > 0.5f)
            {
                return i;
            }
        }
        return -1;
    }

    private static void MarkSlot(Button? b, bool on)
    {
        if (b is not null && b.IsAlive && b.GetComponent<SettingsSlotMark>() is { } mark)
        {
            mark.Show(on);
        }
    }
}

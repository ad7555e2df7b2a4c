using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// The settings screen's sections and its keyboard: one section is shown at a time, picked by its
/// tab (click, or Left/Right while the tab bar has the focus). Up and Down move the focus between
/// the tab bar and the shown section's rows, Tab and Shift+Tab go round them, Enter or Space press
/// the focused row's button and Left/Right change its value (<see cref="SettingsRow"/>). Nothing
/// here reacts while something holds the keyboard (a rebind, a question). The mouse needs no focus:
/// every control takes clicks directly.
/// </summary>
public sealed class SettingsNavigator : Behaviour
{
    public List<SceneObject> sections = new();
    public List<Image> tabs = new();
    public Color tabColor = new(0.16f, 0.19f, 0.25f, 1f);
    public Color tabChosenColor = new(0.3f, 0.45f, 0.7f, 1f);
    public Color tabFocusColor = new(0.45f, 0.65f, 0.95f, 1f);

    /// <summary>The shown section.</summary>
    public int section;

    private readonly List<SettingsRow> _rows = new();

    /// <summary>−1: the tab bar; otherwise the index of the focused row of the shown section.</summary>
    private int _focus = -1;

    public int Focus => _focus;

    public IReadOnlyList<SettingsRow> Rows => _rows;

    protected override void OnEnabled()
    {
        _focus = -1;
        ShowSection(section);
    }

    /// <summary>The tabs' click hook.</summary>
    public void ShowSection(int index)
    {
        if (sections.Count == 0)
        {
            return;
        }
        section = System.Math.Clamp(index, 0, sections.Count - 1);
        for (int i = 0; i < sections.Count; i++)
        {
            if (sections[i] is { } s && s.IsAlive)
            {
                s.SetActive(i == section);
            }
        }
        foreach (SettingsRow r in _rows)
        {
            if (r.IsAlive)
            {
                r.SetFocused(false);
            }
        }
        _rows.Clear();
        if (sections[section] is { } shown && shown.IsAlive)
        {
            _rows.AddRange(shown.GetComponentsInChildren<SettingsRow>(includeInactive: true));
        }
        if (_focus >= _rows.Count)
        {
            _focus = _rows.Count - 1;
        }
        ShowFocus();
    }

    protected override void OnFrame()
    {
        if (World.Controls().KeyboardHeld)
        {
            return;
        }
        InputState input = World.Input;
        if (input.GetKeyDown(Key.Tab))
        {
            MoveFocus(input.AnyShift ? -1 : 1, wrap: true);
        }
        if (input.GetKeyDown(Key.Down))
        {
            MoveFocus(1, wrap: false);
        }
        if (input.GetKeyDown(Key.Up))
        {
            MoveFocus(-1, wrap: false);
        }
        int step = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0);
        if (step != 0)
        {
            if (_focus < 0)
            {
                ShowSection((section + step + sections.Count) % System.Math.Max(1, sections.Count));
            }
            else
            {
                _rows[_focus].Step(step);
            }
        }
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && _focus >= 0)
        {
            _rows[_focus].Activate();
        }
    }

    private void MoveFocus(int direction, bool wrap)
    {
        int n = _rows.Count;
        int next = _focus + direction;
        if (wrap)
        {
            // The tab bar (−1) and the rows make one ring.
            next = ((next + 1) % (n + 1) + n + 1) % (n + 1) - 1;
        }
        else
        {
            next = System.Math.Clamp(next, -1, n - 1);
        }
        _focus = next;
        ShowFocus();
    }

    private void ShowFocus()
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            if (_rows[i].IsAlive)
            {
                _rows[i].SetFocused(i == _focus);
            }
        }
        for (int i = 0; i < tabs.Count; i++)
        {
            if (tabs[i] is { } t && t.IsAlive)
            {
                t.Color = i != section ? tabColor : _focus < 0 ? tabFocusColor : tabChosenColor;
            }
        }
    }
}

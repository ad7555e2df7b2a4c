using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// Rebinding on the settings screen: a binding button starts a wait, during which the keyboard is
/// held from the actions; the next key or mouse button that goes down (from the frame after the
/// press, so the Enter or click that started it does not count) becomes the binding and is stored,
/// Esc cancels. A control that another action also has is allowed, and both are drawn in the
/// warning colour and named on the status line, so the player sees what to fix.
/// </summary>
public sealed class KeyBindingCapture : Behaviour
{
    public List<KeyBindingButton> buttons = new();
    public Text? status;

    private KeyBindingButton? _waiting;
    private long _startedAt;

    public bool IsWaiting => _waiting is not null;

    protected override void OnEnabled() => RefreshAll();

    protected override void OnDisabled() => Cancel();

    public void Begin(KeyBindingButton button)
    {
        if (_waiting is not null)
        {
            return;
        }
        _waiting = button;
        _startedAt = World.Time.FrameCount;
        World.Controls().HoldKeyboard();
        RefreshAll();
        SetStatus($"{GameControls.Definitions[(int)button.action].Label}: press a key or mouse button (Esc cancels)");
    }

    public void Cancel()
    {
        if (_waiting is null)
        {
            return;
        }
        _waiting = null;
        World.Controls().ReleaseKeyboard();
        RefreshAll();
    }

    /// <summary>Every action back to its default controls.</summary>
    public void ResetToDefaults()
    {
        Cancel();
        World.Controls().ResetToDefaults();
        RefreshAll();
    }

    protected override void OnFrame()
    {
        if (_waiting is not { } b || World.Time.FrameCount <= _startedAt)
        {
            return;
        }
        InputState input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        if (!ActionMap.TryReadPressed(input, out InputBinding binding))
        {
            return;
        }
        World.Controls().Bind(b.action, b.slot, binding);
        _waiting = null;
        World.Controls().ReleaseKeyboard();
        RefreshAll();
    }

    /// <summary>Redraws every binding and the status line: the conflicts, or what the screen's keys do.</summary>
    public void RefreshAll()
    {
        GameControls controls = World.Controls();
        ActionMap map = controls.Map;
        string? conflictLine = null;
        foreach (KeyBindingButton button in buttons)
        {
            if (button is null || !button.IsAlive)
            {
                continue;
            }
            InputBinding binding = map.Binding((int)button.action, button.slot);
            List<int> others = map.ConflictsOf((int)button.action, button.slot, binding);
            button.Show(ReferenceEquals(button, _waiting), others.Count > 0);
            if (others.Count > 0 && conflictLine is null)
            {
                conflictLine = $"{binding.DisplayName} is bound to both {map.Definition((int)button.action).Label} and {map.Definition(others[0]).Label}";
            }
        }
        if (_waiting is null)
        {
            SetStatus(conflictLine ?? "Click a control (or Enter) and press the new key; Esc cancels");
        }
    }

    private void SetStatus(string text)
    {
        if (status is not null && status.IsAlive)
        {
            status.Value = text;
        }
    }
}

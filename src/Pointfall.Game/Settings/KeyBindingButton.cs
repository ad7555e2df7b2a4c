using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// One of an action's two controls on the settings screen: shows the bound key or button (drawn
/// in the warning colour while another action has the same control) and, when pressed, waits for
/// a new one through <see cref="capture"/>.
/// </summary>
public sealed class KeyBindingButton : Behaviour
{
    public GameAction action;
    public int slot;
    public KeyBindingCapture? capture;
    public Text? label;
    public Image? image;
    public Color normalColor = new(0.22f, 0.26f, 0.34f, 1f);
    public Color conflictColor = new(0.75f, 0.45f, 0.1f, 1f);
    public Color waitingColor = new(0.25f, 0.5f, 0.8f, 1f);

    /// <summary>The button's click hook.</summary>
    public void Rebind() => capture?.Begin(this);

    /// <summary>Shows the current control; <paramref name="conflict"/> marks a control another action shares.</summary>
    public void Show(bool waiting, bool conflict)
    {
        if (label is not null && label.IsAlive)
        {
            label.Value = waiting ? "press a key" : World.Controls().Binding(action, slot).DisplayName;
        }
        if (image is not null && image.IsAlive)
        {
            image.Color = waiting ? waitingColor : conflict ? conflictColor : normalColor;
        }
    }
}

using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>The frame around one of a row's two buttons while the keyboard has it.</summary>
public sealed class SettingsSlotMark : Behaviour
{
    public Image? frame;

    public void Show(bool on)
    {
        if (frame is not null && frame.IsAlive)
        {
            frame.Visible = on;
        }
    }
}

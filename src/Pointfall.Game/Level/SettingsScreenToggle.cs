using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Game.Level;

/// <summary>
/// Opens and closes the settings screen with its action, Esc by default (or its on-screen button through <see cref="Toggle"/>).
/// While it is open the listed input behaviours (walking, looking, the tools' mouse buttons) are
/// switched off, which also frees the pointer for the screen's controls; closing switches them back
/// on, which locks the pointer again for looking.
/// </summary>
public sealed class SettingsScreenToggle : Behaviour
{
    public SceneObject? settingsScreen;

    /// <summary>Switched off while the screen is open.</summary>
    public List<Behaviour> pausedWhileOpen = new();

    public bool IsOpen => settingsScreen is not null && settingsScreen.IsAlive && settingsScreen.ActiveSelf;

    protected override void OnStarted()
    {
        if (IsOpen)
        {
            Apply(true);
        }
    }

    protected override void OnFrame()
    {
        GameControls controls = World.Controls();
        // Esc always closes the screen, whatever the settings action is bound to, so a player who
        // rebinds it can still get back to the game.
        if (controls.Pressed(GameAction.Settings) || (IsOpen && controls.Map.Enabled && World.Input.GetKeyDown(Key.Escape)))
        {
            Toggle();
        }
    }

    public void Toggle()
    {
        if (settingsScreen is null || !settingsScreen.IsAlive)
        {
            return;
        }
        bool open = !settingsScreen.ActiveSelf;
        settingsScreen.SetActive(open);
        Apply(open);
    }

    private void Apply(bool open)
    {
        foreach (Behaviour b in pausedWhileOpen)
        {
            if (b is not null && b.IsAlive)
            {
                b.Enabled = !open;
            }
        }
        if (open)
        {
            World.Input.WantsPointerLock = false;
        }
    }
}

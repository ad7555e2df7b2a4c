using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Game.Level;

/// <summary>
/// Opens and closes the settings screen with its action, Esc by default (or its on-screen button
/// through <see cref="Toggle"/>). While it is open the game is paused: the world's clock stands
/// (no physics steps, no timers, no survival tick, no scanning), the actions of play read as idle,
/// the sound is turned down, and the listed input behaviours (walking, looking, the tools' mouse
/// buttons) are switched off, which also frees the pointer for the screen's controls. Closing, or
/// the screen going away with its scene, undoes all of it.
/// </summary>
public sealed class SettingsScreenToggle : Behaviour
{
    public SceneObject? settingsScreen;

    /// <summary>Switched off while the screen is open.</summary>
    public List<Behaviour> pausedWhileOpen = new();

    private bool _paused;
    private float _timeScale = 1f;

    public bool IsOpen => settingsScreen is not null && settingsScreen.IsAlive && settingsScreen.ActiveSelf;

    /// <summary>True while this screen holds the game paused.</summary>
    public bool IsPausing => _paused;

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
        if (controls.Pressed(GameAction.Settings) || (IsOpen && !controls.KeyboardHeld && World.Input.GetKeyDown(Key.Escape)))
        {
            Toggle();
        }
    }

    protected override void OnDisabled() => Pause(false);

    protected override void OnDestroyed() => Pause(false);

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
        Pause(open);
    }

    private void Pause(bool on)
    {
        if (on == _paused)
        {
            return;
        }
        _paused = on;
        if (on)
        {
            _timeScale = World.Time.TimeScale;
            World.Time.TimeScale = 0f;
        }
        else
        {
            World.Time.TimeScale = _timeScale;
        }
        World.Controls().PlaySuspended = on;
        World.Preferences().Ducked = on;
    }
}

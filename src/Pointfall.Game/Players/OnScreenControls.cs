using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// Shows the touch controls (joystick, action and tool buttons, the scanner's colour sliders) only
/// when they are needed. The stored setting "On-screen controls" (<see cref="SettingKey"/>) is
/// <see cref="Auto"/> by default: hidden until a finger touches the screen, shown from then on;
/// <see cref="Always"/> shows them and <see cref="Never"/> hides them. While they are shown the
/// mouse is left free to click them (no Tab needed; looking is by dragging the right half, as with a
/// finger); while they are hidden the mouse looks around with the pointer locked. The joystick's
/// invisible half of the screen keeps taking touches while hidden, so the very first touch already
/// places the joystick under the finger.
/// </summary>
public sealed class OnScreenControls : Behaviour
{
    public const string SettingKey = "onScreenControls";
    public const int Auto = 0;
    public const int Always = 1;
    public const int Never = 2;

    /// <summary>Shown and hidden with the controls.</summary>
    public List<SceneObject> controls = new();

    /// <summary>The keyboard and mouse player input, whose mouse look follows the controls' visibility.</summary>
    public PlayerInput? desktopInput;

    /// <summary>
    /// Seconds between two looks at the setting, which the settings screen may change. It is read
    /// through the kept preferences (the screen writes through them too), never from the store.
    /// </summary>
    public float settingPollSeconds = 1f;

    private int _mode = Auto;

    private float _sincePoll;

    private bool? _shown;

    public int Mode => _mode;

    /// <summary>Whether the touch controls are on screen now.</summary>
    public bool IsShown => _shown == true;

    /// <summary>Stores and applies a mode (<see cref="Auto"/>, <see cref="Always"/> or <see cref="Never"/>).</summary>
    public void SetMode(int mode)
    {
        _mode = mode is Always or Never ? mode : Auto;
        World.Preferences().SetInt(SettingKey, _mode);
        Apply();
    }

    protected override void OnStarted()
    {
        ReadSetting();
        Apply();
    }

    protected override void OnFrame()
    {
        _sincePoll += World.Time.UnscaledDeltaTime;
        if (_sincePoll >= settingPollSeconds)
        {
            _sincePoll = 0f;
            ReadSetting();
        }
        Apply();
    }

    private void ReadSetting()
    {
        int stored = World.Preferences().Int(SettingKey, Auto);
        _mode = stored is Always or Never ? stored : Auto;
    }

    private void Apply()
    {
        bool show = _mode == Always || (_mode == Auto && World.GetSystem<UiSystem>().TouchSeen);
        if (_shown == show)
        {
            return;
        }
        _shown = show;
        foreach (SceneObject o in controls)
        {
            if (o is { IsAlive: true })
            {
                o.SetActive(show);
            }
        }
        if (desktopInput is { IsAlive: true } input)
        {
            input.SetMouseLook(!show);
        }
    }
}

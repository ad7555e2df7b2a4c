using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Game.Settings;

/// <summary>
/// The game's one action map: every key and mouse button the game acts on is read through here, so
/// a rebind on the settings screen reaches every reader at once. Bindings load from the world's
/// settings store the first time they are read (and again if the world is handed another store) and
/// each rebind is stored when it is made. Reads allocate nothing. Main thread only.
/// </summary>
public sealed class GameControls : WorldSystem
{
    private ActionMap? _map;
    private ISettingsStore? _loadedFrom;

    /// <summary>Labels and default controls, in <see cref="GameAction"/> order.</summary>
    public static readonly IReadOnlyList<ActionDefinition> Definitions =
    [
        new(nameof(GameAction.MoveForward), "Move forward", InputBinding.Of(Key.W)),
        new(nameof(GameAction.MoveBack), "Move back", InputBinding.Of(Key.S)),
        new(nameof(GameAction.MoveLeft), "Move left", InputBinding.Of(Key.A)),
        new(nameof(GameAction.MoveRight), "Move right", InputBinding.Of(Key.D)),
        new(nameof(GameAction.Jump), "Jump", InputBinding.Of(Key.Space)),
        new(nameof(GameAction.Crouch), "Crouch / stand", InputBinding.Of(Key.C)),
        new(nameof(GameAction.Run), "Run (held)", InputBinding.Of(Key.LeftShift), InputBinding.Of(Key.RightShift)),
        new(nameof(GameAction.QuietWalk), "Walk quietly (held)", InputBinding.Of(Key.LeftCtrl), InputBinding.Of(Key.RightCtrl)),
        new(nameof(GameAction.FireGun), "Voxel gun", InputBinding.Of(MouseButton.Left)),
        new(nameof(GameAction.Hammer), "Hammer", InputBinding.Of(MouseButton.Right), InputBinding.Of(Key.E)),
        new(nameof(GameAction.Use), "Use / pick up", InputBinding.Of(Key.G)),
        new(nameof(GameAction.Scan), "Scan (held)", InputBinding.Of(Key.F)),
        new(nameof(GameAction.LidarMode), "LIDAR mode", InputBinding.Of(Key.L)),
        new(nameof(GameAction.Settings), "Settings screen", InputBinding.Of(Key.Escape)),
        new(nameof(GameAction.FreeMouse), "Free the mouse", InputBinding.Of(Key.Tab)),
        new(nameof(GameAction.ControlsHint), "Show the controls hint", InputBinding.Of(Key.H)),
        new(nameof(GameAction.SavePosition), "Save position", InputBinding.Of(Key.F6)),
        new(nameof(GameAction.LoadPosition), "Load position", InputBinding.Of(Key.F7)),
        new(nameof(GameAction.SaveGame), "Save game", InputBinding.Of(Key.F5)),
        new(nameof(GameAction.LoadGame), "Load game", InputBinding.Of(Key.F8)),
        new(nameof(GameAction.ExportScan), "Export the scan", InputBinding.Of(Key.F9)),
        new(nameof(GameAction.Screenshot), "Screenshot", InputBinding.Of(Key.F12)),
        new(nameof(GameAction.Inspector), "Inspector", InputBinding.Of(Key.F1)),
        new(nameof(GameAction.Fullscreen), "Fullscreen", InputBinding.Of(Key.F11)),
    ];

    /// <summary>The map itself, loaded from the current store.</summary>
    public ActionMap Map
    {
        get
        {
            ISettingsStore store = World.Settings;
            if (_map is null || !ReferenceEquals(store, _loadedFrom))
            {
                _map ??= new ActionMap(World.Input, Definitions);
                _map.Load(store);
                _loadedFrom = store;
            }
            return _map;
        }
    }

    private bool _releaseKeyboard;

    /// <summary>
    /// Takes the keyboard from the actions for something that reads keys itself (a rebind waiting
    /// for its key, a question waiting for Enter or Esc): every action reads as idle until
    /// <see cref="ReleaseKeyboard"/>.
    /// </summary>
    public void HoldKeyboard()
    {
        _releaseKeyboard = false;
        Map.Enabled = false;
    }

    /// <summary>
    /// Gives the keyboard back from the next frame on, so the key that ended the hold (Esc, say)
    /// does not also act in this frame.
    /// </summary>
    public void ReleaseKeyboard() => _releaseKeyboard = true;

    /// <summary>True while something holds the keyboard.</summary>
    public bool KeyboardHeld => !Map.Enabled;

    protected override void OnFrameBegin()
    {
        if (_releaseKeyboard)
        {
            _releaseKeyboard = false;
            Map.Enabled = true;
        }
    }

    /// <summary>
    /// Set while the game is paused behind the settings screen: the actions of play read as idle,
    /// those that work over any screen (<see cref="WorksWhilePaused"/>) still act.
    /// </summary>
    public bool PlaySuspended
    {
        get => _suspended;
        set
        {
            if (value == _suspended)
            {
                return;
            }
            _suspended = value;
            ActionMap map = Map;
            if (value)
            {
                for (int a = 0; a < _heldAtSuspend.Length; a++)
                {
                    _heldAtSuspend[a] = map.IsHeld(a);
                }
            }
            else
            {
                _resumedAt = World.Time.FrameCount;
            }
        }
    }

    private bool _suspended;
    private readonly bool[] _heldAtSuspend = new bool[Definitions.Count];
    private long _resumedAt = -10;

    /// <summary>The settings screen itself, screenshots, fullscreen and the inspector.</summary>
    public static bool WorksWhilePaused(GameAction action) =>
        action is GameAction.Settings or GameAction.Screenshot or GameAction.Fullscreen or GameAction.Inspector;

    /// <summary>False while play is suspended and the action is one of play.</summary>
    public bool IsLive(GameAction action) => !PlaySuspended || WorksWhilePaused(action);

    public bool Held(GameAction action) => IsLive(action) && Map.IsHeld((int)action);

    public bool Pressed(GameAction action) => IsLive(action) && Map.WasPressed((int)action);

    /// <summary>
    /// True in the frame the action's last control came up. A control let go while play was
    /// suspended is reported in the frame play resumes and the one after (readers may run before or
    /// after the resume within its frame), so nothing stays "held" through a pause.
    /// </summary>
    public bool Released(GameAction action)
    {
        if (!IsLive(action))
        {
            return false;
        }
        ActionMap map = Map;
        int a = (int)action;
        if (map.WasReleased(a))
        {
            return true;
        }
        return _heldAtSuspend[a] && World.Time.FrameCount - _resumedAt <= 1 && !map.IsHeld(a);
    }

    public bool IsBoundTo(GameAction action, InputBinding binding) => Map.IsBoundTo((int)action, binding);

    public InputBinding Binding(GameAction action, int slot) => Map.Binding((int)action, slot);

    /// <summary>Binds and stores at once.</summary>
    public void Bind(GameAction action, int slot, InputBinding binding)
    {
        ActionMap map = Map;
        map.Bind((int)action, slot, binding);
        map.Save(World.Settings, (int)action, slot);
    }

    /// <summary>Every action back to its default controls, stored.</summary>
    public void ResetToDefaults()
    {
        ActionMap map = Map;
        map.ResetToDefaults();
        map.SaveAll(World.Settings);
    }

    /// <summary>"F", "Right mouse / E": the action's controls as the screen and the hints show them.</summary>
    public string Describe(GameAction action)
    {
        InputBinding a = Binding(action, 0), b = Binding(action, 1);
        return (a.IsNone, b.IsNone) switch
        {
            (false, false) => a.DisplayName + " / " + b.DisplayName,
            (false, true) => a.DisplayName,
            (true, false) => b.DisplayName,
            _ => "-",
        };
    }
}

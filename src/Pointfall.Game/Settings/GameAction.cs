namespace Pointfall.Game.Settings;

/// <summary>
/// Every action a player can bind. The order is the order of the controls list on the settings
/// screen; a new action goes at the end of its group here and in <see cref="GameControls.Definitions"/>.
/// </summary>
public enum GameAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Jump,
    Crouch,
    Run,
    QuietWalk,
    FireGun,
    Hammer,
    Use,
    Scan,
    LidarMode,
    Settings,
    FreeMouse,
    ControlsHint,
    SavePosition,
    LoadPosition,
    SaveGame,
    LoadGame,
    ExportScan,
    Screenshot,
    Inspector,
    Fullscreen,
}

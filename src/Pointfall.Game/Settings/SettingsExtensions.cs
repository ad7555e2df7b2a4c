using Pointfall.Platform.Core;

namespace Pointfall.Game.Settings;

/// <summary>
/// Shorthand for the world's action map and player preferences:
/// <c>World.Controls().Pressed(GameAction.Scan)</c>, <c>World.Preferences().FieldOfView</c>.
/// </summary>
public static class SettingsExtensions
{
    public static GameControls Controls(this World world) => world.GetSystem<GameControls>();

    public static GamePreferences Preferences(this World world) => world.GetSystem<GamePreferences>();
}

using Pointfall.Platform.Core;

namespace Pointfall.Game.Settings;

/// <summary>Shorthand for the world's action map: <c>World.Controls().Pressed(GameAction.Scan)</c>.</summary>
public static class GameControlsExtensions
{
    public static GameControls Controls(this World world) => world.GetSystem<GameControls>();
}

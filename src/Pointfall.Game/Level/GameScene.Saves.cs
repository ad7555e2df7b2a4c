using Pointfall.Game.Saves;

namespace Pointfall.Game.Level;

/// <summary>Saved games: on "VoxelWorld", beside the controller whose objects it keeps.</summary>
public static partial class GameScene
{
    private static void BuildSaves(Parts parts)
    {
        WorldSave save = parts.Controller.SceneObject.AddComponent<WorldSave>();
        save.scr_VoxelObjectsController = parts.Controller;
        save.scr_LIDARPointsController = parts.Points;
        save.scr_Player = parts.Player;
        save.scr_PlayerCamera = parts.Look;
        parts.Saves = save;
    }
}

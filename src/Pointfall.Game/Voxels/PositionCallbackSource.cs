using Pointfall.Platform.Core;

namespace Pointfall.Game.Voxels;

/// <summary>
/// A behaviour that tells others the player has moved, through <see cref="del_UpdatePosCallback"/>.
/// The voxel world subscribes to one (<see cref="VoxelObjectsController.scr_VoxelPlayerPlugin"/>)
/// without knowing which kind of behaviour raises it; the player's save plug-in is the one the game
/// builds. Subscribers combine their handler into the field; invoking it calls them in that order.
/// </summary>
public abstract class PositionCallbackSource : Behaviour
{
    public UpdatePosCallback? del_UpdatePosCallback;
}

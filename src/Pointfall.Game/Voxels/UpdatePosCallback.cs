namespace Pointfall.Game.Voxels;

/// <summary>The player's position callback: no arguments, subscribers called in subscription order.</summary>
public delegate void UpdatePosCallback();

using Pointfall.Platform.Storage;

// The player and voxel folders were named after their main types, which forced aliases wherever both
// were used. Scene and asset files written before the move keep loading.
[assembly: FormerNamespace("Pointfall.Game.Player", "Pointfall.Game.Players")]
[assembly: FormerNamespace("Pointfall.Game.Voxel", "Pointfall.Game.Voxels")]

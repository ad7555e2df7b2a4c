using Pointfall.Platform.Math;

namespace Pointfall.Game.Level;

/// <summary>
/// One wall panel of the house: its corner in house cells, whether it runs along x (front and back)
/// or z (sides), where it starts along its whole wall (<see cref="Offset"/>, for the door and
/// window openings, which are given in whole-wall coordinates), its length, voxel id. Every cell
/// of its bottom row stands on the ground.
/// </summary>
public sealed record HousePanel(string Name, bool AlongX, Int3 Corner, int Offset, int Length, int Id, Func<int, int, bool> Opening);

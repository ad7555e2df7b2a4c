using Pointfall.Platform.Core;

namespace Pointfall.Game.Level;

/// <summary>Names what an object is made of underfoot, for the footstep sounds ("Concrete", "Earth", "Wood").</summary>
public sealed class GroundSurface : Component
{
    public string surface = "";
}

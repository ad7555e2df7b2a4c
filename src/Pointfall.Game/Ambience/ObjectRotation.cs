using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Ambience;

/// <summary>Spins its object in place about a world-space axis through the object's own position.</summary>
public sealed class ObjectRotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 1f;

    /// <summary>World-space axis of the spin.</summary>
    public Vector3 axis;

    protected override void OnFrame()
    {
        // An unset axis is the zero vector, which has no direction: turning about it would fill the
        // rotation with NaN and lose the object. Stand still instead.
        if (axis == Vector3.Zero)
        {
            return;
        }
        Transform.RotateAround(Transform.Position, axis, speed * World.Time.DeltaTime);
    }
}

using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Players;

/// <summary>
/// The camera follower: every frame it applies the pitch <see cref="x"/>, the roll <see cref="z"/>
/// and the local position that the camera drag, the head bob and the player store in it. Nothing is
/// smoothed, so a stored value shows in the same frame.
/// </summary>
public sealed class PlayerCameraTransform : Behaviour
{
    /// <summary>Pitch in degrees; positive looks down.</summary>
    public float x;

    /// <summary>Roll in degrees about the forward axis.</summary>
    public float z;

    /// <summary>Position relative to the parent (eye height plus bob offsets).</summary>
    public Vector3 localPosition;

    protected override void OnCreated() => localPosition = Transform.LocalPosition;

    protected override void OnFrame() => Apply();

    /// <summary>Writes the stored pose to the transform: roll first, then pitch, about the parent's axes.</summary>
    public void Apply()
    {
        Transform.LocalRotation = Rotations.Euler(x, 0f, z);
        Transform.LocalPosition = localPosition;
    }
}

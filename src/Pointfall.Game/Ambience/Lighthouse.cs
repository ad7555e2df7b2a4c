using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Ambience;

/// <summary>Turns a lighthouse lamp about its own vertical axis at 40 degrees per second of game time.</summary>
public sealed class Lighthouse : Behaviour
{
    private const float DegreesPerSecond = 40f;

    private Transform? tr;

    protected override void OnCreated() => tr = Transform;

    // After the frame handlers, so anything that reads the lamp this frame sees one consistent pose.
    protected override void OnLateFrame() => tr?.RotateLocal(Vector3.UnitY, DegreesPerSecond * World.Time.DeltaTime);
}

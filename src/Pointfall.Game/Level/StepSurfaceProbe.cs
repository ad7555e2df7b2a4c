using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Level;

/// <summary>
/// Tells the footsteps what the player stands on: each physics step a short ray goes down from the
/// player's feet and the nearest hit that is not the player's own body names the surface through a
/// <see cref="GroundSurface"/> on it or on one of its parents. Off any named surface (or in the air)
/// the last surface stays, so a jump lands with the sound it took off with.
/// </summary>
public sealed class StepSurfaceProbe : Behaviour
{
    public PlayerSteps? steps;

    /// <summary>How far above the feet the ray starts and how far below them it reaches, metres.</summary>
    public float probeHeight = 0.3f;
    public float probeDepth = 0.4f;

    private readonly List<RaycastHit> _hits = new();

    protected override void OnPhysicsStep()
    {
        if (steps is null || !steps.IsAlive)
        {
            return;
        }
        Vector3 origin = Transform.Position + new Vector3(0f, probeHeight, 0f);
        World.GetSystem<PhysicsWorld>().RaycastAll(origin, -Vector3.UnitY, _hits, probeHeight + probeDepth);
        foreach (RaycastHit hit in _hits)
        {
            SceneObject hitObject = hit.SceneObject;
            if (hitObject == SceneObject || hitObject.Transform.IsChildOf(Transform))
            {
                continue;
            }
            if (hitObject.GetComponentInParent<GroundSurface>() is { } ground && ground.surface.Length > 0)
            {
                steps.surface = ground.surface;
            }
            return;
        }
    }
}

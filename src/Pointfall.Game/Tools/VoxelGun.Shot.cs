using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Tools;

/// <summary>The segments of a shot, the brush at its end and the explosion push that follows.</summary>
public sealed partial class VoxelGun
{
    /// <summary>How far, in radians or so, the pieces a shot cuts out stray from the line out of the hole.</summary>
    internal const float DebrisSpread = 0.3f;

    /// <summary>
    /// Casts the shot from <paramref name="_shootPos"/> along <paramref name="_shootDirection"/>
    /// through the hulls of parts that hold no voxel on the ray, each crossing taking its length off
    /// the shot's road (<see cref="VoxelRay.Cast"/>); the brush is applied once, at the end of the last
    /// segment, and the gathered bodies are pushed after it. What the brush cuts out leaves the hole
    /// towards the shooter's side of the face that was hit (<see cref="ToolAim.OutOfHole"/>).
    /// </summary>
    public void Shot(Vector3 _shootPos, Vector3 _shootDirection)
    {
        if (!VoxelRay.Cast(World, _shootPos, _shootDirection, maxShootDistance, rayStep, ref shootRoad, out RaycastHit hit, out Vector3 point))
        {
            return;
        }
        SetBrushVoxels(point, shootForce, ToolAim.OutOfHole(hit.Normal, _shootDirection, World.Random, DebrisSpread));
        if (BrushChanged)
        {
            LastShotBroke = true;
            BreakingShots++;
        }
        Explode(point, _shootDirection);
    }

    /// <summary>
    /// One continuous force on each gathered body, in list order, applied where the shot landed:
    /// through a body's centre it slides the body, off its centre it also turns it, so a crate hit
    /// on a face tumbles and a cut wall hit low tips over. Nothing with a radius of 0 or less.
    /// </summary>
    private void Explode(Vector3 target, Vector3 direction)
    {
        if (explosionRadius <= 0)
        {
            return;
        }
        foreach (Rigidbody body in rigidbodyObjects)
        {
            if (!body.IsAlive)
            {
                continue;
            }
            // A voxel body's mass sits about the middle of its cells; its transform is a corner.
            Vector3 centre = body.GetComponent<VoxelObject>() is { } voxels ? voxels.boundsCenter : body.Position;
            Vector3 push = ExplosionPush(centre, target, direction);
            body.AddForce(push);
            body.AddTorque(Vector3.Cross(target - centre, push));
        }
    }

    /// <summary>
    /// The push on a body whose centre is at <paramref name="bodyPos"/>: along the shot
    /// (<paramref name="direction"/>, unit length), shootForce in full within
    /// <see cref="explosionRadius"/> of the brush point and falling off as radius ÷ distance beyond,
    /// each component limited to ±shootForce.
    /// </summary>
    internal Vector3 ExplosionPush(Vector3 bodyPos, Vector3 target, Vector3 direction)
    {
        if (explosionRadius <= 0)
        {
            return Vector3.Zero;
        }
        float d = Vector3.Distance(bodyPos, target);
        float falloff = d > explosionRadius ? explosionRadius / d : 1f;
        Vector3 push = direction * (shootForce * falloff);
        float limit = MathF.Abs(shootForce);
        return Vector3.Clamp(push, new Vector3(-limit), new Vector3(limit));
    }
}

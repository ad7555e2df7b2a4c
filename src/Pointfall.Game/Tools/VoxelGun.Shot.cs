using System.Numerics;
using Pointfall.Game.Voxel;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Tools;

/// <summary>The segments of a shot, the brush at its end and the explosion push that follows.</summary>
public sealed partial class VoxelGun
{
    /// <summary>
    /// Casts the shot from <paramref name="_shootPos"/> along <paramref name="_shootDirection"/>
    /// through the hulls of parts that hold no voxel on the ray, each crossing taking its length off
    /// the shot's road (<see cref="VoxelRay.Cast"/>); the brush is applied once, at the end of the last
    /// segment, and the gathered bodies are pushed after it.
    /// </summary>
    public void Shot(Vector3 _shootPos, Vector3 _shootDirection)
    {
        if (!VoxelRay.Cast(World, _shootPos, _shootDirection, maxShootDistance, rayStep, ref shootRoad, out _, out Vector3 point))
        {
            return;
        }
        SetBrushVoxels(point, shootForce);
        if (BrushChanged)
        {
            LastShotBroke = true;
            BreakingShots++;
        }
        Explode(point);
    }

    /// <summary>One continuous force on each gathered body, in list order; nothing with a radius of 0 or less.</summary>
    private void Explode(Vector3 target)
    {
        if (explosionRadius <= 0)
        {
            return;
        }
        foreach (Rigidbody body in rigidbodyObjects)
        {
            if (body.IsAlive)
            {
                body.AddForce(ExplosionPush(body.Position, target));
            }
        }
    }

    /// <summary>
    /// The push on a body at <paramref name="bodyPos"/>: away from the brush point, shootForce
    /// within <see cref="explosionRadius"/> of it and falling off as radius ÷ distance beyond, each
    /// component limited to ±shootForce. A body exactly at the point is pushed along the gun's axis.
    /// </summary>
    internal Vector3 ExplosionPush(Vector3 bodyPos, Vector3 target)
    {
        if (explosionRadius <= 0)
        {
            return Vector3.Zero;
        }
        Vector3 away = bodyPos - target;
        float d = away.Length();
        Vector3 dir = d > 1e-6f ? away / d : Transform.Forward;
        float falloff = d > explosionRadius ? explosionRadius / d : 1f;
        Vector3 push = dir * (shootForce * falloff);
        float limit = MathF.Abs(shootForce);
        return Vector3.Clamp(push, new Vector3(-limit), new Vector3(limit));
    }
}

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
        if (!VoxelRay.Cast(World, _shootPos, _shootDirection, maxShootDistance, rayStep, ref shootRoad, throughParts: !breakParts, out RaycastHit hit, out Vector3 point))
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
            VoxelObject? voxels = body.GetComponent<VoxelObject>();
            Vector3 centre = voxels is not null ? voxels.boundsCenter : body.Position;
            float dt = World.Time.FixedDeltaTime;
            Vector3 push = LimitBlastSpeed(ExplosionPush(centre, target, direction), body.Mass, dt);
            Vector3 torque = Vector3.Cross(target - centre, push);
            body.AddForce(push);
            if (voxels is { voxelsCount: > 0 })
            {
                body.AngularVelocity += BlastSpin(torque, body.Mass, voxels.voxelsCount, dt);
            }
            else
            {
                body.AddTorque(torque);
            }
        }
    }

    /// <summary>Most a blast changes a body's speed, m/s: a crumb of a few voxels would otherwise leave at hundreds of metres a second.</summary>
    internal const float MaxBlastSpeed = 4f;

    /// <summary>Most a blast changes a voxel body's spin, radians a second (a crate hit on a face turns at about 6).</summary>
    internal const float MaxBlastSpin = 8f;

    /// <summary>
    /// The blast's force, scaled down where over one step dt it would change the speed of a body
    /// of <paramref name="mass"/> by more than <see cref="MaxBlastSpeed"/>. Heavy bodies (a crate,
    /// a cut wall) keep their push; only light debris is held back.
    /// </summary>
    internal static Vector3 LimitBlastSpeed(Vector3 force, float mass, float dt)
    {
        float dv = force.Length() * dt / MathF.Max(mass, 1e-6f);
        return dv > MaxBlastSpeed ? force * (MaxBlastSpeed / dv) : force;
    }

    /// <summary>
    /// The turn a torque gives a voxel body over one step, at most <see cref="MaxBlastSpin"/>. The
    /// body is taken as a solid cube of its <paramref name="voxels"/> (side s = ∛n voxels, I = m·s²/6):
    /// a clump of voxels is near enough that, and a body whose shape may still be on its way (a
    /// part waits for its surface) has no inertia of its own to go by. A crumb's tiny inertia would
    /// otherwise spin it at thousands of turns a second.
    /// </summary>
    internal static Vector3 BlastSpin(Vector3 torque, float mass, int voxels, float dt)
    {
        float side = MathF.Cbrt(MathF.Max(voxels, 1)) / VoxelData.voxelsInMeter;
        float inertia = MathF.Max(mass, 1e-6f) * side * side / 6f;
        Vector3 dw = torque * (dt / inertia);
        float w = dw.Length();
        return w > MaxBlastSpin ? dw * (MaxBlastSpin / w) : dw;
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

using System.Numerics;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Collide-and-slide: the move is split into a lift by the step offset (when grounded), the
/// horizontal part and a drop by the lift plus the downward part. Each part sweeps the capsule
/// against everything nearby, stops a skin short of the first contact and slides the rest along the
/// contact plane, a few times over. Surfaces steeper than the slope limit act as walls for the
/// horizontal part; the drop probes a little further than it moves so that standing still on the
/// floor reads as grounded.
/// </summary>
public sealed partial class CharacterController
{
    private const int MaxSlides = 4;

    /// <summary>Height of the capsule's lowest point when the current move began.</summary>
    private float _moveStartFeet;

    /// <summary>Moves by <paramref name="displacement"/> metres, sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!Enabled || !IsAlive || !SceneObject.ActiveInHierarchy || Physics is null ||
            !float.IsFinite(displacement.X + displacement.Y + displacement.Z))
        {
            return CollisionFlags.None;
        }
        float dt = World.Time.DeltaTime > 0f ? World.Time.DeltaTime : World.Time.FixedDeltaTime;
        Vector3 startPosition = Transform.Position;
        Vector3 centre = Depenetrate(WorldCenter);
        _moveStartFeet = centre.Y - HalfSegment - WorldRadius;
        CollisionFlags flags = CollisionFlags.None;
        bool grounded = false;

        float vertical = displacement.Y;
        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        float lift = IsGrounded && horizontal.LengthSquared() > 1e-12f ? MathF.Max(0f, StepOffset) : 0f;

        float up = MathF.Max(0f, vertical) + lift;
        if (up > 0f)
        {
            float before = centre.Y;
            centre = Slide(centre, new Vector3(0f, up, 0f), Phase.Up, ref flags, ref grounded);
            lift = MathF.Min(lift, MathF.Max(0f, centre.Y - before));
        }
        if (horizontal.LengthSquared() > 1e-12f)
        {
            centre = Slide(centre, horizontal, Phase.Side, ref flags, ref grounded);
        }
        centre = Drop(centre, lift + MathF.Max(0f, -vertical), ref flags, ref grounded);
        centre = Depenetrate(centre);

        Transform.Position = centre - Vector3.Transform(Center, Transform.Rotation);
        IsGrounded = grounded;
        Velocity = (Transform.Position - startPosition) / dt;
        return flags;
    }

    private enum Phase
    {
        Up,
        Side,
        Down,
    }

    private float WalkableCos => MathF.Cos(System.Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f)) - 1e-4f;

    private float Skin => MathF.Max(SkinWidth, 1e-4f);

    private Vector3 Slide(Vector3 centre, Vector3 motion, Phase phase, ref CollisionFlags flags, ref bool grounded)
    {
        Vector3 first = motion;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = motion.Length();
            if (len < 1e-6f)
            {
                break;
            }
            Vector3 dir = motion / len;
            if (!Physics!.SweepCapsule(this, centre, motion, out float fraction, out Vector3 normal, out _))
            {
                centre += motion;
                break;
            }
            float move = MathF.Max(0f, fraction * len - Skin);
            centre += dir * move;
            Classify(normal, ref flags, ref grounded, phase);
            if (phase == Phase.Up)
            {
                break;
            }
            Vector3 rest = dir * (len - move);
            if (phase == Phase.Side && normal.Y < WalkableCos)
            {
                // Too steep to walk: treat as a wall so the slide does not climb it.
                var flat = new Vector3(normal.X, 0f, normal.Z);
                normal = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : normal;
            }
            motion = rest - normal * Vector3.Dot(rest, normal);
            // Never slide back against the requested direction.
            if (Vector3.Dot(motion, first) < 0f)
            {
                break;
            }
        }
        return centre;
    }

    private Vector3 Drop(Vector3 centre, float distance, ref CollisionFlags flags, ref bool grounded)
    {
        float probe = distance + 2f * Skin;
        if (!Physics!.SweepCapsule(this, centre, new Vector3(0f, -probe, 0f), out float fraction, out Vector3 normal, out Vector3 contact))
        {
            return centre - new Vector3(0f, distance, 0f);
        }
        float hit = fraction * probe;
        float move = System.Math.Clamp(hit - Skin, 0f, distance);
        centre.Y -= move;
        if (hit - distance > 1.5f * Skin)
        {
            // The probe's extra reach found ground further below than the move went: in the air.
            return centre;
        }
        if (normal.Y < WalkableCos && normal.Y > 0f && IsWalkableEdge(centre, contact))
        {
            // Resting on the rim of walkable ground (a step's edge): the sweep's normal is the
            // edge's, but the ground itself is flat, so this is standing, not sliding.
            normal = Vector3.UnitY;
        }
        Classify(normal, ref flags, ref grounded, Phase.Down);
        if (normal.Y < WalkableCos && distance - move > 1e-5f)
        {
            // Steep ground: slide the rest of the drop along it.
            Vector3 rest = new(0f, -(distance - move), 0f);
            centre = Slide(centre, rest - normal * Vector3.Dot(rest, normal), Phase.Side, ref flags, ref grounded);
        }
        return centre;
    }

    /// <summary>Whether the ground just beyond a contact point, away from the capsule's axis, is walkable.</summary>
    private bool IsWalkableEdge(Vector3 centre, Vector3 contact)
    {
        // An edge higher above the feet than a step is a wall's top, not ground to stand on.
        if (contact.Y - _moveStartFeet > MathF.Max(0f, StepOffset) + Skin)
        {
            return false;
        }
        var outward = new Vector3(contact.X - centre.X, 0f, contact.Z - centre.Z);
        if (outward.LengthSquared() < 1e-10f)
        {
            return false;
        }
        Vector3 origin = contact + Vector3.Normalize(outward) * (2f * Skin) + new Vector3(0f, 2f * Skin, 0f);
        return Physics!.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, 4f * Skin, PhysicsWorld.AllLayers, this) &&
               hit.Normal.Y >= WalkableCos;
    }

    private void Classify(Vector3 normal, ref CollisionFlags flags, ref bool grounded, Phase phase)
    {
        if (normal.Y >= WalkableCos && phase != Phase.Up)
        {
            flags |= CollisionFlags.Below;
            grounded = true;
        }
        else if (normal.Y < -0.5f)
        {
            flags |= CollisionFlags.Above;
        }
        else
        {
            flags |= normal.Y > 0.5f ? CollisionFlags.Below : CollisionFlags.Sides;
        }
    }

    /// <summary>Pushes the capsule out of whatever it overlaps, a few rounds, along the shortest way out.</summary>
    private Vector3 Depenetrate(Vector3 centre)
    {
        for (int round = 0; round < 4; round++)
        {
            if (!Physics!.DeepestPenetration(this, centre, out Vector3 push))
            {
                break;
            }
            centre += push;
        }
        return centre;
    }
}

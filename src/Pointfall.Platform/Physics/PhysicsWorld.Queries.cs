using System.Numerics;

namespace Pointfall.Platform.Physics;

/// <summary>Scene queries: ray casts and overlap tests against every participating collider.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<(float Enter, Collider Collider)> _rayCandidates = new();

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any non-zero
    /// length) up to <paramref name="maxDistance"/> metres against colliders on layers in
    /// <paramref name="layerMask"/>. A collider that contains the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastMask) => Raycast(origin, direction, out hit, maxDistance, layerMask, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>, never hitting <paramref name="ignore"/>.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Collider? ignore)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out Vector3 dir))
        {
            return false;
        }
        CollectRayCandidates(origin, dir, maxDistance, layerMask);
        float best = maxDistance;
        bool found = false;
        foreach ((float enter, Collider c) in _rayCandidates)
        {
            if (enter > best)
            {
                break;
            }
            if (!ReferenceEquals(c, ignore) && c.RaycastWorld(origin, dir, best, out Vector3 p, out Vector3 n, out float d) && d <= best)
            {
                best = d;
                hit = new RaycastHit(p, n, d, c);
                found = true;
            }
        }
        _rayCandidates.Clear();
        return found;
    }

    /// <summary>Every collider the ray hits (its nearest hit each), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastMask)
    {
        if (!PrepareRay(origin, direction, maxDistance, out Vector3 dir))
        {
            return [];
        }
        CollectRayCandidates(origin, dir, maxDistance, layerMask);
        var hits = new List<RaycastHit>();
        foreach ((_, Collider c) in _rayCandidates)
        {
            if (c.RaycastWorld(origin, dir, maxDistance, out Vector3 p, out Vector3 n, out float d))
            {
                hits.Add(new RaycastHit(p, n, d, c));
            }
        }
        _rayCandidates.Clear();
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Colliders on layers in <paramref name="layerMask"/> whose shape comes within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var result = new List<Collider>();
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z))
        {
            return result;
        }
        float r2 = radius * radius;
        foreach (Collider c in _colliders)
        {
            if (!IsQueryable(c, layerMask))
            {
                continue;
            }
            Vector3 q = Vector3.Clamp(center, c.BoundsMin, c.BoundsMax);
            if (Vector3.DistanceSquared(q, center) > r2)
            {
                continue;
            }
            if (Vector3.DistanceSquared(c.ClosestPointWorld(center), center) <= r2)
            {
                result.Add(c);
            }
        }
        return result;
    }

    private static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        float len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }
        dir = direction / len;
        return true;
    }

    /// <summary>Colliders whose world box the ray enters within range, ordered by entry distance.</summary>
    private void CollectRayCandidates(Vector3 origin, Vector3 dir, float maxDistance, int layerMask)
    {
        _rayCandidates.Clear();
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        foreach (Collider c in _colliders)
        {
            if (!IsQueryable(c, layerMask))
            {
                continue;
            }
            Vector3 t0 = (c.BoundsMin - origin) * inv, t1 = (c.BoundsMax - origin) * inv;
            Vector3 tn = Vector3.Min(t0, t1), tf = Vector3.Max(t0, t1);
            float enter = MathF.Max(MathF.Max(tn.X, tn.Y), MathF.Max(tn.Z, 0f));
            float exit = MathF.Min(MathF.Min(tf.X, tf.Y), MathF.Min(tf.Z, maxDistance));
            if (!(enter > exit))
            {
                _rayCandidates.Add((enter, c));
            }
        }
        if (_rayCandidates.Count > 1)
        {
            _rayCandidates.Sort(static (a, b) => a.Enter.CompareTo(b.Enter));
        }
    }

    private static bool IsQueryable(Collider c, int layerMask)
    {
        if (!c.Enabled || (layerMask & (1 << c.SceneObject.Layer)) == 0 || !c.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        c.Refresh();
        return c.HasShape;
    }
}

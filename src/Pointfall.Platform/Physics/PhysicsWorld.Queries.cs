using System.Numerics;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Scene queries: ray casts and overlap tests against every participating collider, found through
/// the query index. Colliders tell the world when they move or change (their transform, mesh and
/// parameters raise it), and the index is brought up to date at the start of each query, so a query
/// always sees the world as it stands, even right after a script moved something.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<(float Enter, Collider Collider)> _rayCandidates = new();
    private readonly List<Collider> _boxCandidates = new();
    private readonly ColliderIndex _queryIndex = new();
    private readonly List<Collider> _queryDirty = new();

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
            if (!ReferenceEquals(c, ignore) && c.RaycastWorld(origin, dir, best, out Vector3 p, out Vector3 n, out float d, out int face) &&
                d <= best)
            {
                best = d;
                hit = new RaycastHit(p, n, d, c, face);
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
        var hits = new List<RaycastHit>();
        RaycastAll(origin, direction, hits, maxDistance, layerMask);
        return hits.ToArray();
    }

    /// <summary>
    /// Every collider the ray hits (its nearest hit each), nearest first, written into
    /// <paramref name="hits"/> (cleared first) so a caller that casts every step can keep one list
    /// and allocate nothing. Returns the number of hits.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastMask)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        if (!PrepareRay(origin, direction, maxDistance, out Vector3 dir))
        {
            return 0;
        }
        CollectRayCandidates(origin, dir, maxDistance, layerMask);
        foreach ((_, Collider c) in _rayCandidates)
        {
            if (c.RaycastWorld(origin, dir, maxDistance, out Vector3 p, out Vector3 n, out float d, out int face))
            {
                hits.Add(new RaycastHit(p, n, d, c, face));
            }
        }
        _rayCandidates.Clear();
        hits.Sort(CompareByDistance);
        return hits.Count;
    }

    private static readonly Comparison<RaycastHit> CompareByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Colliders on layers in <paramref name="layerMask"/> whose shape comes within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var result = new List<Collider>();
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z))
        {
            return result;
        }
        float r2 = radius * radius;
        foreach (Collider c in CollectBoxCandidates(center - new Vector3(radius), center + new Vector3(radius)))
        {
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0)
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
        _boxCandidates.Clear();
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
        FlushQueryIndex();
        var visitor = new RayCandidates { Into = _rayCandidates, LayerMask = layerMask };
        _queryIndex.QueryRay(origin, dir, maxDistance, ref visitor);
        if (_rayCandidates.Count > 1)
        {
            _rayCandidates.Sort(static (a, b) => a.Enter != b.Enter ? a.Enter.CompareTo(b.Enter) : a.Collider.Slot.CompareTo(b.Collider.Slot));
        }
    }

    /// <summary>Members of the query index whose box overlaps the given box, in registration order, into <see cref="_boxCandidates"/>.</summary>
    private List<Collider> CollectBoxCandidates(Vector3 min, Vector3 max)
    {
        _boxCandidates.Clear();
        FlushQueryIndex();
        _queryIndex.QueryBox(min, max, _boxCandidates);
        if (_boxCandidates.Count > 1)
        {
            _boxCandidates.Sort(static (a, b) => a.Slot.CompareTo(b.Slot));
        }
        return _boxCandidates;
    }

    private struct RayCandidates : IRayVisitor
    {
        public List<(float Enter, Collider Collider)> Into;
        public int LayerMask;

        public readonly void Visit(Collider collider, float enter)
        {
            if ((LayerMask & (1 << collider.SceneObject.Layer)) != 0)
            {
                Into.Add((enter, collider));
            }
        }
    }

    /// <summary>Queues a collider for the query index to look at again before the next query.</summary>
    internal void MarkQueryDirty(Collider c)
    {
        if (!c.QueryDirty)
        {
            c.QueryDirty = true;
            _queryDirty.Add(c);
        }
    }

    /// <summary>
    /// Brings the query index up to date with every collider that moved, changed shape or was
    /// switched on or off since the last query: members are colliders that are enabled, on an active
    /// object and have a shape; layers are tested per query.
    /// </summary>
    private void FlushQueryIndex()
    {
        // Refreshing a mesh collider can rebuild its shape, which queues it again: the loop takes
        // the list's growing length and sees it once more.
        for (int i = 0; i < _queryDirty.Count; i++)
        {
            Collider c = _queryDirty[i];
            c.QueryDirty = false;
            if (c.Slot < 0)
            {
                _queryIndex.Remove(c);
                continue;
            }
            c.Refresh();
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchyCached || !c.IsTransformUsable || !c.HasShape)
            {
                _queryIndex.Remove(c);
            }
            else if (_queryIndex.Contains(c))
            {
                _queryIndex.Moved(c);
            }
            else
            {
                _queryIndex.Add(c);
            }
        }
        _queryDirty.Clear();
    }
}

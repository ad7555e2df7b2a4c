using System.Numerics;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Physics;

/// <summary>
/// The world's physics: simulation at the fixed step and scene queries. Main thread only.
/// <para>
/// Colliders and bodies register themselves when they join the world and leave when removed; the
/// simulation picks up changes (moved static colliders and kinematic bodies, new meshes, enabled
/// flags, re-parenting) at the start of every step by comparing versions, so callers never notify it.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    /// <summary>Every layer but 2, the mask a ray cast uses when none is given.</summary>
    public const int DefaultRaycastMask = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private readonly List<Collider> _colliders = new();

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Registered colliders, enabled or not.</summary>
    public int ColliderCount => _colliders.Count;

    internal void AddCollider(Collider c)
    {
        if (c.Slot >= 0)
        {
            return;
        }
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        OnColliderChanged(c);
    }

    internal void RemoveCollider(Collider c)
    {
        int slot = c.Slot;
        if (slot < 0 || slot >= _colliders.Count || !ReferenceEquals(_colliders[slot], c))
        {
            return;
        }
        int last = _colliders.Count - 1;
        if (slot != last)
        {
            _colliders[slot] = _colliders[last];
            _colliders[slot].Slot = slot;
        }
        _colliders.RemoveAt(last);
        c.Slot = -1;
        _queryIndex.Remove(c);
        DetachFromSimulation(c);
    }

    protected internal override void OnCleared()
    {
        foreach (Collider c in _colliders.ToArray())
        {
            RemoveCollider(c);
        }
        foreach (Collider c in _queryDirty)
        {
            c.QueryDirty = false;
        }
        _queryDirty.Clear();
        ClearSimulation();
    }
}

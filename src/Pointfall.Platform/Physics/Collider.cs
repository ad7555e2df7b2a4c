using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. With a <see cref="Rigidbody"/> on the object or a parent, the
/// shape is part of that body (compound bodies); otherwise it is static geometry.
/// <para>
/// Shapes live in the object's local space (scale included) and are placed by its transform; world
/// matrices and bounds are cached and refreshed whenever <see cref="Transform.Version"/> or the
/// shape's own parameters change, so moving a static collider needs no call. Main thread only.
/// </para>
/// </summary>
public abstract partial class Collider : Component
{
    [Stored]
    private bool _enabled = true;

    private int _cachedTransformVersion = int.MinValue;
    private int _cachedShapeVersion = -1;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;
    private bool _transformUsable = true;
    private Action? _moved;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                MarkShapeChanged();
            }
        }
    }

    /// <summary>The body this collider moves with: on this object or the nearest parent, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                foreach (Component c in t.SceneObject.Components)
                {
                    if (c is Rigidbody rb && rb.IsAlive && rb.IsPrimary)
                    {
                        return rb;
                    }
                }
            }
            return null;
        }
    }

    /// <summary>World-space bounding box of the shape; an empty box at the object's position when there is no shape.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return HasShape && _transformUsable ? Bounds.FromMinMax(_boundsMin, _boundsMax) : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>
    /// The point of the shape nearest to <paramref name="worldPoint"/>; the point itself when it lies
    /// inside (for a non-convex mesh collider: inside its closed surface). Without a usable shape (no
    /// triangles, or a transform that cannot be inverted) the object's position.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 worldPoint)
    {
        Refresh();
        return HasShape && IsTransformUsable ? ClosestPointWorld(worldPoint) : Transform.Position;
    }

    /// <summary>
    /// False while the collider's world matrix cannot be inverted (a scale of zero on an axis, or a
    /// value that is not finite): the shape would be flattened to nothing, so the collider takes no
    /// part in queries or contacts until its transform is usable again.
    /// </summary>
    public bool IsTransformUsable
    {
        get
        {
            Refresh();
            return _transformUsable;
        }
    }

    /// <summary>Index in the physics world's collider list, −1 when not registered.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Position among the query index's members, −1 when not a member.</summary>
    internal int IndexMember { get; set; } = -1;

    /// <summary>The query index's leaf node for this collider, valid while the index is built.</summary>
    internal int IndexLeaf { get; set; } = -1;

    /// <summary>Queued for the query index to look at again (moved, reshaped, switched on or off).</summary>
    internal bool QueryDirty { get; set; }

    internal PhysicsWorld? Physics { get; private set; }

    /// <summary>Bumped whenever a parameter of the shape changes (size, mesh, convex flag, enabled).</summary>
    internal int ShapeVersion { get; private set; }

    internal Matrix4x4 LocalToWorld => _localToWorld;

    internal Matrix4x4 WorldToLocal => _worldToLocal;

    internal Vector3 BoundsMin => _boundsMin;

    internal Vector3 BoundsMax => _boundsMax;

    /// <summary>Whether the collider takes part in queries and the simulation now.</summary>
    internal bool IsParticipating => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchyCached && _transformUsable && HasShape;

    /// <summary>False for a mesh collider without triangles.</summary>
    internal virtual bool HasShape => true;

    /// <summary>Brings matrices and bounds up to date with the transform and the shape's parameters.</summary>
    internal void Refresh()
    {
        EnsureShape();
        int tv = Transform.Version;
        if (tv == _cachedTransformVersion && ShapeVersion == _cachedShapeVersion)
        {
            return;
        }
        _cachedTransformVersion = tv;
        _cachedShapeVersion = ShapeVersion;
        _localToWorld = Transform.LocalToWorldMatrix;
        bool usable = Matrix4x4.Invert(_localToWorld, out Matrix4x4 inv) && IsFinite(_localToWorld) && IsFinite(inv);
        if (usable != _transformUsable)
        {
            _transformUsable = usable;
            if (!usable)
            {
                // Said once each time it becomes unusable, not every step it stays so.
                World.Log.Warning($"PHYSICS: '{SceneObject.Name}' ({GetType().Name}) has a transform that cannot be inverted " +
                                  $"(scale {Transform.LossyScale}); it takes no part in queries or contacts until its scale is usable.",
                    SceneObject.Name);
            }
            Physics?.OnColliderChanged(this);
        }
        if (!usable)
        {
            _worldToLocal = Matrix4x4.Identity;
            _boundsMin = _boundsMax = Transform.Position;
            return;
        }
        _worldToLocal = inv;
        OnPoseChanged();
        (_boundsMin, _boundsMax) = ComputeWorldBounds();
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 +
                       m.M43 + m.M44);

    internal void MarkShapeChanged()
    {
        ShapeVersion++;
        Physics?.OnColliderChanged(this);
    }

    /// <summary>
    /// Writes a shape parameter and tells the physics world, unconditionally: an equal value still
    /// bumps <see cref="ShapeVersion"/>, so callers may rely on a write forcing a rebuild.
    /// </summary>
    private protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        MarkShapeChanged();
    }

    /// <summary>Rebuilds derived shape data (a mesh's triangles or hull) when its source changed.</summary>
    internal virtual void EnsureShape()
    {
    }

    /// <summary>Called by <see cref="Refresh"/> after the world matrices changed, before bounds are computed.</summary>
    internal virtual void OnPoseChanged()
    {
    }

    internal abstract (Vector3 Min, Vector3 Max) ComputeWorldBounds();

    /// <summary>
    /// Ray against the shape; <paramref name="dir"/> is a unit vector, distances are metres. An origin
    /// inside a solid shape gives no hit. Called after <see cref="Refresh"/>.
    /// </summary>
    internal abstract bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal,
        out float distance);

    /// <summary>
    /// As <see cref="RaycastWorld(Vector3, Vector3, float, out Vector3, out Vector3, out float)"/>, also
    /// giving the index of the hit triangle in the source mesh (the triangle list's n-th triple), −1
    /// for shapes that are not made of a mesh's triangles.
    /// </summary>
    internal virtual bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal,
        out float distance, out int faceIndex)
    {
        faceIndex = -1;
        return RaycastWorld(origin, dir, maxDistance, out point, out normal, out distance);
    }

    internal abstract Vector3 ClosestPointWorld(Vector3 p);

    protected internal override void OnRegistered()
    {
        Physics = World.GetSystem<PhysicsWorld>();
        _moved ??= OnMoved;
        Transform.Moved += _moved;
        Physics.AddCollider(this);
    }

    protected internal override void OnFieldsRestored()
    {
        ShapeVersion++;
        Physics?.MarkQueryDirty(this);
    }

    protected internal override void OnActiveChanged(bool activeInHierarchy) => Physics?.OnColliderChanged(this);

    protected internal override void OnRemoved()
    {
        if (_moved is not null)
        {
            Transform.Moved -= _moved;
        }
        Physics?.RemoveCollider(this);
        Physics = null;
    }

    private void OnMoved() => Physics?.MarkQueryDirty(this);
}

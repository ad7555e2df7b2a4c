using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Physics;

/// <summary>
/// A collider from a mesh. Non-convex: the mesh's exact triangles, static geometry only. Convex: the
/// convex hull of its vertices, usable on a rigid body. Assigning a mesh (or changing the flag)
/// rebuilds the shape; an empty mesh gives no shape.
/// <para>
/// Non-convex ray casts hit the front side of triangles only (the side their winding normal
/// (b − a) × (c − a) faces, the mesh's outside), and a hit on an axis-aligned triangle lies on its
/// plane exactly in the object's local space. A non-convex collider under a rigid body gives the
/// body the hull of its vertices; its ray casts still use the triangles.
/// </para>
/// </summary>
public sealed class MeshCollider : Collider
{
    [Stored]
    private Mesh? _sharedMesh;

    [Stored]
    private bool _convex;

    private Mesh? _builtMesh;
    private int _builtMeshVersion = -1;
    private bool _builtConvex;
    private TriangleBvh? _bvh;
    private Vector3[]? _hull;
    private Mesh? _watchedMesh;
    private Action? _meshChanged;
    private static int _nextContactKey;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            MarkShapeChanged();
        }
    }

    public bool Convex
    {
        get => _convex;
        set
        {
            if (_convex != value)
            {
                _convex = value;
                MarkShapeChanged();
            }
        }
    }

    /// <summary>Triangles the ray casts and contacts use; null for a convex collider or an empty mesh.</summary>
    internal TriangleBvh? Triangles
    {
        get
        {
            EnsureShape();
            return _convex ? null : _bvh;
        }
    }

    /// <summary>Tells this collider's triangle contacts apart from other meshes'; renewed with every rebuild.</summary>
    internal int ContactKey { get; private set; }

    /// <summary>Hull corner candidates in local space; null without vertices.</summary>
    internal Vector3[]? HullPoints
    {
        get
        {
            EnsureShape();
            if (_hull is null && _builtMesh is not null && !_builtMesh.IsDestroyed && _builtMesh.VertexCount > 0)
            {
                BuildHull(_builtMesh.VertexSpan);
            }
            return _hull;
        }
    }

    internal override bool HasShape
    {
        get
        {
            EnsureShape();
            return _convex ? HullPoints is { Length: > 0 } : _bvh is { TriangleCount: > 0 };
        }
    }

    /// <summary>Rebuilds the triangle hierarchy or the hull when the mesh, its data or the flag changed.</summary>
    internal override void EnsureShape()
    {
        Mesh? mesh = _sharedMesh is { IsDestroyed: false } ? _sharedMesh : null;
        Watch(mesh);
        int version = mesh?.Version ?? -1;
        if (ReferenceEquals(mesh, _builtMesh) && version == _builtMeshVersion && _convex == _builtConvex)
        {
            return;
        }
        _builtMesh = mesh;
        _builtMeshVersion = version;
        _builtConvex = _convex;
        TriangleBvh? old = _bvh;
        _bvh = null;
        _hull = null;
        ContactKey = Interlocked.Increment(ref _nextContactKey) & 0x7FFFFFFF;
        if (mesh is not null && mesh.Topology == MeshTopology.Triangles)
        {
            if (_convex)
            {
                if (mesh.VertexCount > 0)
                {
                    BuildHull(mesh.VertexSpan);
                }
            }
            else
            {
                _bvh = TriangleBvh.Build(mesh.VertexSpan, mesh.IndexSpan, old);
            }
        }
        MarkShapeChanged();
    }

    /// <summary>
    /// Listens to the mesh the shape comes from while the collider is in a world, so editing the mesh
    /// in place reaches the scene queries; a removed collider holds no listener, and so is not kept
    /// alive by a mesh that outlives it.
    /// </summary>
    private void Watch(Mesh? mesh)
    {
        if (Physics is null)
        {
            mesh = null;
        }
        if (ReferenceEquals(mesh, _watchedMesh))
        {
            return;
        }
        if (_watchedMesh is not null)
        {
            _watchedMesh.Changed -= _meshChanged;
        }
        _watchedMesh = mesh;
        if (mesh is not null)
        {
            _meshChanged ??= () => Physics?.MarkQueryDirty(this);
            mesh.Changed += _meshChanged;
        }
    }

    protected internal override void OnRemoved()
    {
        base.OnRemoved();
        Watch(null);
    }

    private void BuildHull(ReadOnlySpan<Vector3> vertices)
    {
        _hull = ConvexHullPoints.Reduce(vertices);
    }

    internal override (Vector3 Min, Vector3 Max) ComputeWorldBounds()
    {
        if (_convex)
        {
            if (_hull is not { Length: > 0 })
            {
                return default;
            }
            // The hull's own corners give the tight box however the part is turned.
            Matrix4x4 m = LocalToWorld;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (Vector3 p in _hull)
            {
                Vector3 w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
        return _bvh is { TriangleCount: > 0 } ? Geometry.TransformBox(_bvh.Min, _bvh.Max, LocalToWorld) : default;
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal,
        out float distance) => RaycastWorld(origin, dir, maxDistance, out point, out normal, out distance, out _);

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal,
        out float distance, out int faceIndex)
    {
        point = default;
        normal = default;
        distance = 0f;
        faceIndex = -1;
        if (_convex)
        {
            return RaycastHull(origin, dir, maxDistance, out point, out normal, out distance);
        }
        if (_bvh is null)
        {
            return false;
        }
        Matrix4x4 w2l = WorldToLocal;
        // The affine map keeps the ray parameter: t in local space is the world distance along the unit direction.
        Vector3 o = Vector3.Transform(origin, w2l), d = Vector3.TransformNormal(dir, w2l);
        if (!_bvh.Raycast(o, d, maxDistance, frontOnly: true, windingSign: 1f, out float t, out int slot))
        {
            return false;
        }
        ref readonly TriangleBvh.Triangle tri = ref _bvh.GetTriangle(slot);
        faceIndex = tri.Index;
        Vector3 lp = o + d * t;
        Vector3 ln = Vector3.Normalize(Vector3.Cross(tri.E1, tri.E2));
        // Voxel faces are axis-aligned: put the point on the face's plane exactly.
        if (tri.E1.X == 0f && tri.E2.X == 0f)
        {
            lp.X = tri.V0.X;
            ln = new Vector3(MathF.Sign(ln.X), 0f, 0f);
        }
        else if (tri.E1.Y == 0f && tri.E2.Y == 0f)
        {
            lp.Y = tri.V0.Y;
            ln = new Vector3(0f, MathF.Sign(ln.Y), 0f);
        }
        else if (tri.E1.Z == 0f && tri.E2.Z == 0f)
        {
            lp.Z = tri.V0.Z;
            ln = new Vector3(0f, 0f, MathF.Sign(ln.Z));
        }
        point = Vector3.Transform(lp, LocalToWorld);
        normal = Geometry.NormalToWorld(ln, w2l);
        distance = t;
        return true;
    }

    private bool RaycastHull(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        normal = default;
        distance = 0f;
        if (_hull is not { Length: > 0 })
        {
            return false;
        }
        var support = new HullSupport(_hull, LocalToWorld);
        JVector o = Geometry.ToJ(origin), d = Geometry.ToJ(dir);
        if (!NarrowPhase.RayCast(support, o, d, out float lambda, out JVector n) || lambda <= 0f || lambda > maxDistance)
        {
            return false;
        }
        distance = lambda;
        point = origin + dir * lambda;
        normal = Geometry.ToV(n);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        if (_convex)
        {
            if (_hull is not { Length: > 0 })
            {
                return p;
            }
            var support = new HullSupport(_hull, LocalToWorld);
            var point = default(SupportPrimitives.Point);
            JQuaternion q = JQuaternion.Identity;
            JVector zero = JVector.Zero, at = Geometry.ToJ(p);
            return NarrowPhase.Distance(support, point, q, q, zero, at, out JVector onHull, out _, out _, out _)
                ? Geometry.ToV(onHull)
                : p;
        }
        if (_bvh is null)
        {
            return p;
        }
        Vector3 lp = Vector3.Transform(p, WorldToLocal);
        if (_bvh.ContainsPoint(lp))
        {
            return p;
        }
        return _bvh.ClosestPoint(lp, float.PositiveInfinity, out Vector3 c, out _) ? Vector3.Transform(c, LocalToWorld) : p;
    }

    internal override RigidBodyShape? CreateSimulationShape(in Matrix4x4 toBody)
    {
        Vector3[]? hull = HullPoints;
        if (hull is not { Length: > 0 })
        {
            return null;
        }
        var pts = new JVector[hull.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = Geometry.ToJ(Vector3.Transform(hull[i], toBody));
        }
        return new PointCloudShape(pts);
    }

    internal override float SimulationWeight(in Matrix4x4 toBody, out Vector3 centre)
    {
        Vector3[]? hull = HullPoints;
        centre = Vector3.Zero;
        if (hull is not { Length: > 0 })
        {
            return 0f;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in hull)
        {
            Vector3 b = Vector3.Transform(p, toBody);
            min = Vector3.Min(min, b);
            max = Vector3.Max(max, b);
        }
        // The box's centre, not the corners' mean: corners crowd where the surface is detailed.
        centre = (min + max) * 0.5f;
        Vector3 size = Vector3.Max(max - min, new Vector3(1e-3f));
        return size.X * size.Y * size.Z;
    }
}

/*
 * Answers bounds, ray, closest-point and simulation requests for a box that may be offset, turned
 * and unevenly scaled. World queries work in local space, where the box is axis-aligned, and map
 * results back through the matrices that Refresh caches, so Refresh has to run first. The
 * simulation methods use the collider-to-body matrix they are given instead, and bake its scale
 * into the box size.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local (scaled) axes.</summary>
public sealed class BoxCollider : Collider
{
    [Stored]
    [StoredRange(-1e5, 1e5)]
    private Vector3 _center;

    [Stored]
    [StoredRange(0, 1e5)]
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    /// <summary>
    /// Abs keeps min at or below max for a negative size: centre 0 and size -2 still span -1 to 1.
    /// </summary>
    private Vector3 LocalMin => _center - Vector3.Abs(_size) * 0.5f;

    private Vector3 LocalMax => _center + Vector3.Abs(_size) * 0.5f;

    internal override (Vector3 Min, Vector3 Max) ComputeWorldBounds() => Geometry.TransformBox(LocalMin, LocalMax, LocalToWorld);

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal,
        out float distance)
    {
        Matrix4x4 w2l = WorldToLocal;
        // An affine map keeps the ray parameter, so t found in local space is the world distance.
        Vector3 o = Vector3.Transform(origin, w2l), d = Vector3.TransformNormal(dir, w2l);
        point = default;
        normal = default;
        distance = 0f;
        if (!Geometry.RayBox(o, d, LocalMin, LocalMax, maxDistance, out float t, out Vector3 ln))
        {
            return false;
        }
        Vector3 lp = o + d * t;
        // Put the point on the entered face exactly.
        Vector3 face = ln.X + ln.Y + ln.Z > 0f ? LocalMax : LocalMin;
        // Relies on ln having one non-zero component, whose sign picks the corner: (0, -1, 0) sums
        // to -1, so Y is taken from LocalMin.
        lp = ln.X != 0f ? lp with { X = face.X } : ln.Y != 0f ? lp with { Y = face.Y } : lp with { Z = face.Z };
        point = Vector3.Transform(lp, LocalToWorld);
        normal = Geometry.NormalToWorld(ln, w2l);
        distance = t;
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        Vector3 lp = Vector3.Transform(p, WorldToLocal);
        Vector3 c = Vector3.Clamp(lp, LocalMin, LocalMax);
        // An unchanged clamp means p is inside, and returning p itself avoids rounding from the
        // trip through both matrices.
        return c == lp ? p : Vector3.Transform(c, LocalToWorld);
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateSimulationShape(in Matrix4x4 toBody) =>
        Placed(new Jitter2.Collision.Shapes.BoxShape(Geometry.ToJ(ScaledSize(toBody))), toBody, _center);

    internal override float SimulationWeight(in Matrix4x4 toBody, out Vector3 centre)
    {
        centre = Vector3.Transform(_center, toBody);
        Vector3 size = ScaledSize(toBody);
        return size.X * size.Y * size.Z;
    }

    /// <summary>
    /// The floor keeps a flat box solid for the simulation: size (2, 1, 0) under scale (1, 3, 1)
    /// becomes (2, 3, 0.001).
    /// </summary>
    private Vector3 ScaledSize(in Matrix4x4 toBody) => Vector3.Max(Vector3.Abs(_size) * ScaleOf(toBody), new Vector3(1e-3f));
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Reduces a vertex set to candidates for its convex hull's corners. A corner of the hull is an
/// extreme point of the set, so on every axis-parallel line through it no other point lies on both
/// sides: keeping only points that are the lowest or highest on each of their three axis lines drops
/// every vertex inside faces and inside the volume (most of a voxel surface) exactly, in linear time.
/// Very large remainders are thinned further by sampling support directions.
/// </summary>
internal static class ConvexHullPoints
{
    private const int MaxPoints = 300;

    /// <summary>Half the thickness given to flat, thin or point-like vertex sets so that they enclose a volume: half a voxel cell (metres).</summary>
    public const float MinThickness = 1f / 32f;

    public static Vector3[] Reduce(ReadOnlySpan<Vector3> vertices) => EnsureVolume(ReduceFinite(vertices));

    private static Vector3[] ReduceFinite(ReadOnlySpan<Vector3> all)
    {
        Vector3[]? finite = null;
        foreach (Vector3 v in all)
        {
            if (!float.IsFinite(v.X + v.Y + v.Z))
            {
                finite = all.ToArray().Where(static p => float.IsFinite(p.X + p.Y + p.Z)).ToArray();
                break;
            }
        }
        ReadOnlySpan<Vector3> vertices = finite ?? all;
        if (vertices.Length <= 8)
        {
            return Distinct(vertices);
        }
        Scratch scratch = _scratch ??= new Scratch();
        scratch.Clear();
        Dictionary<(float, float), (float Min, float Max)> lineX = scratch.LineX, lineY = scratch.LineY, lineZ = scratch.LineZ;
        foreach (Vector3 v in vertices)
        {
            Widen(lineX, (v.Y, v.Z), v.X);
            Widen(lineY, (v.X, v.Z), v.Y);
            Widen(lineZ, (v.X, v.Y), v.Z);
        }
        HashSet<Vector3> seen = scratch.Seen;
        List<Vector3> kept = scratch.Kept;
        foreach (Vector3 v in vertices)
        {
            if (IsEnd(lineX[(v.Y, v.Z)], v.X) && IsEnd(lineY[(v.X, v.Z)], v.Y) && IsEnd(lineZ[(v.X, v.Y)], v.Z) && seen.Add(v))
            {
                kept.Add(v);
            }
        }
        if (lineX.Count > LargestKeptScratch)
        {
            // A whole structure's hull: its tables are not kept for the small parts that follow.
            _scratch = null;
        }
        if (kept.Count > MaxPoints)
        {
            var js = new JVector[kept.Count];
            for (int i = 0; i < js.Length; i++)
            {
                js[i] = Geometry.ToJ(kept[i]);
            }
            List<JVector> sampled = ShapeHelper.SampleHull(js, 3);
            if (sampled.Count >= 4 && sampled.Count < kept.Count)
            {
                return sampled.Select(static p => Geometry.ToV(p)).ToArray();
            }
        }
        return kept.ToArray();
    }

    // Kept per thread between builds (every broken-out part builds a hull): cleared tables keep
    // their capacity, so a build allocates only the array it returns.
    [ThreadStatic]
    private static Scratch? _scratch;

    private const int LargestKeptScratch = 16384;

    private sealed class Scratch
    {
        public readonly Dictionary<(float, float), (float Min, float Max)> LineX = new();
        public readonly Dictionary<(float, float), (float Min, float Max)> LineY = new();
        public readonly Dictionary<(float, float), (float Min, float Max)> LineZ = new();
        public readonly HashSet<Vector3> Seen = new();
        public readonly List<Vector3> Kept = new();

        public void Clear()
        {
            LineX.Clear();
            LineY.Clear();
            LineZ.Clear();
            Seen.Clear();
            Kept.Clear();
        }
    }

    /// <summary>
    /// Points that enclose a volume: a flat set is doubled on both sides of its plane, a set along a
    /// line or at one point is surrounded by a small box, each by <see cref="MinThickness"/>. The
    /// simulation cannot weigh or collide a hull without volume.
    /// </summary>
    public static Vector3[] EnsureVolume(Vector3[] points)
    {
        if (points.Length == 0)
        {
            return points;
        }
        const float eps = 1e-5f;
        Vector3 p0 = points[0];
        Vector3 p1 = Farthest(points, p => Vector3.DistanceSquared(p, p0));
        if (Vector3.Distance(p0, p1) < eps)
        {
            return Cube(p0);
        }
        Vector3 axis = Vector3.Normalize(p1 - p0);
        Vector3 p2 = Farthest(points, p => Vector3.Cross(p - p0, axis).LengthSquared());
        Vector3 side = Vector3.Cross(p2 - p0, axis);
        if (side.Length() < eps)
        {
            var list = new List<Vector3>();
            Vector3 u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            Vector3 w = Vector3.Cross(axis, u);
            foreach (Vector3 p in new[] { p0, p1 })
            {
                list.AddRange([p + (u + w) * MinThickness, p + (u - w) * MinThickness, p - (u + w) * MinThickness, p - (u - w) * MinThickness]);
            }
            return list.ToArray();
        }
        Vector3 normal = Vector3.Normalize(side);
        float spread = 0f;
        foreach (Vector3 p in points)
        {
            spread = MathF.Max(spread, MathF.Abs(Vector3.Dot(p - p0, normal)));
        }
        if (spread >= eps)
        {
            return points;
        }
        var slab = new Vector3[points.Length * 2];
        for (int i = 0; i < points.Length; i++)
        {
            slab[2 * i] = points[i] + normal * MinThickness;
            slab[2 * i + 1] = points[i] - normal * MinThickness;
        }
        return slab;
    }

    private static Vector3 Farthest(Vector3[] points, Func<Vector3, float> measure)
    {
        Vector3 best = points[0];
        float bestValue = float.NegativeInfinity;
        foreach (Vector3 p in points)
        {
            float m = measure(p);
            if (m > bestValue)
            {
                bestValue = m;
                best = p;
            }
        }
        return best;
    }

    private static Vector3[] Cube(Vector3 c)
    {
        var pts = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            pts[i] = c + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * MinThickness;
        }
        return pts;
    }

    private static Vector3[] Distinct(ReadOnlySpan<Vector3> vertices)
    {
        var set = new HashSet<Vector3>();
        var list = new List<Vector3>();
        foreach (Vector3 v in vertices)
        {
            if (set.Add(v))
            {
                list.Add(v);
            }
        }
        return list.ToArray();
    }

    private static void Widen(Dictionary<(float, float), (float Min, float Max)> lines, (float, float) key, float value)
    {
        if (lines.TryGetValue(key, out (float Min, float Max) range))
        {
            lines[key] = (MathF.Min(range.Min, value), MathF.Max(range.Max, value));
        }
        else
        {
            lines[key] = (value, value);
        }
    }

    private static bool IsEnd((float Min, float Max) range, float value) => value == range.Min || value == range.Max;
}

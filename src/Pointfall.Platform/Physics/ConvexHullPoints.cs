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

    public static Vector3[] Reduce(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length <= 8)
        {
            return Distinct(vertices);
        }
        var lineX = new Dictionary<(float, float), (float Min, float Max)>();
        var lineY = new Dictionary<(float, float), (float Min, float Max)>();
        var lineZ = new Dictionary<(float, float), (float Min, float Max)>();
        foreach (Vector3 v in vertices)
        {
            Widen(lineX, (v.Y, v.Z), v.X);
            Widen(lineY, (v.X, v.Z), v.Y);
            Widen(lineZ, (v.X, v.Y), v.Z);
        }
        var seen = new HashSet<Vector3>();
        var kept = new List<Vector3>();
        foreach (Vector3 v in vertices)
        {
            if (IsEnd(lineX[(v.Y, v.Z)], v.X) && IsEnd(lineY[(v.X, v.Z)], v.Y) && IsEnd(lineZ[(v.X, v.Y)], v.Z) && seen.Add(v))
            {
                kept.Add(v);
            }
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

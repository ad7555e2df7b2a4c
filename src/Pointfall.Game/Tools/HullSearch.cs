using System.Numerics;
using Pointfall.Game.Voxel;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Tools;

/// <summary>
/// What the gun and the hammer share: the walk behind a hit on a broken-out part's loose convex hull
/// to the first real voxel, and the turn of an aiming marker lying on the surface it points at.
/// </summary>
internal static class HullSearch
{
    /// <summary>Every collision layer but 6.</summary>
    public const int ShotLayerMask = -65;

    /// <summary>Length of the short debug rays at search steps and brush points, metres.</summary>
    private const float MarkLength = 0.1f;

    /// <summary>
    /// Finds the target of a segment whose ray hit <paramref name="hit"/>. On the convex collider of
    /// a voxel object it steps b × <paramref name="rayStep"/> behind the hit for b = 1, 2, … while
    /// b &lt; <paramref name="range"/> ÷ <paramref name="rayStep"/>: a solid voxel is the target, an
    /// empty cell goes on, and leaving the object's bounds means the ray crossed the hull only, so
    /// the call returns false with <paramref name="point"/> the first position outside. Out of steps,
    /// no search (another collider, a ratio not above 1, a step of 0 or less) or a voxel met: true,
    /// with <paramref name="point"/> the target.
    /// </summary>
    public static bool FindTarget(World world, in RaycastHit hit, Vector3 direction, float range, float rayStep, out Vector3 point)
    {
        Vector3 h = hit.Point;
        point = h;
        VoxelObject? part = hit.SceneObject.GetComponent<VoxelObject>();
        if (part is null || part.meshCollider is not { Convex: true })
        {
            return true;
        }
        // A step of 0 or less would never leave the hit; such a search is not made at all.
        if (!(rayStep > 0f))
        {
            return true;
        }
        float steps = range / rayStep;
        if (!(steps > 1f))
        {
            return true;
        }
        for (int b = 1; b < steps && b < int.MaxValue; b++)
        {
            Vector3 q = h + direction * (b * rayStep);
            world.Log.DrawRay(q, new Vector3(0f, MarkLength, 0f), Color.Red, 3f);
            if (!part.isInit)
            {
                part.Init();
            }
            int v = part.GetVoxelInGlobalPos(q);
            if (v == 0)
            {
                world.Log.DrawRay(h, direction, Color.White, 10f);
                continue;
            }
            if (v == -1)
            {
                world.Log.DrawRay(q, new Vector3(0f, -MarkLength, 0f), Color.Blue, 3f);
                point = q;
                return false;
            }
            point = q;
            return true;
        }
        return true;
    }

    /// <summary>Marks the brush point of a shot or strike for the editing view.</summary>
    public static void MarkTarget(World world, Vector3 target) =>
        world.Log.DrawRay(target, new Vector3(0f, MarkLength, 0f), Color.Green, 3f);

    /// <summary>
    /// Places <paramref name="marker"/> one centimetre off the hit surface, lying flat on it: its up
    /// axis is the normal and its forward axis v = right × normal lies in the surface, turned to
    /// point upwards rather than down. Where right and normal are parallel (a surface seen edge-on
    /// from the side) the tool's forward axis projected onto the surface serves instead.
    /// </summary>
    public static void PlaceMarker(Transform marker, Transform tool, in RaycastHit hit)
    {
        Vector3 n = hit.Normal;
        marker.Position = hit.Point + n * 0.01f;
        Vector3 v = Vector3.Cross(tool.Right, n);
        if (v.LengthSquared() < 1e-10f)
        {
            Vector3 f = tool.Forward;
            v = f - n * Vector3.Dot(f, n);
        }
        if (v.Y < 0f)
        {
            v = -v;
        }
        marker.Rotation = Rotations.LookRotation(v, n);
    }
}

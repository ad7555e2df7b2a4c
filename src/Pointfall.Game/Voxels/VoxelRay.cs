using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The one ray through voxel objects that the gun, the hammer and the scanner share. A hit on a
/// voxel object's triangle surface is exact; a hit on a broken-out part's loose convex hull is not,
/// so the ray steps on behind it into the part's cells: the first solid cell is the real hit, and a
/// ray that leaves the part's box without meeting one passed through and goes on beyond it.
/// </summary>
public static class VoxelRay
{
    /// <summary>Every collision layer but 6, for the tools' and the scanner's casts.</summary>
    public const int ShotLayerMask = ~(1 << 6);

    /// <summary>Length of the short debug rays at search steps and targets, metres.</summary>
    private const float MarkLength = 0.1f;

    /// <summary>The voxel object whose loose convex hull <paramref name="hit"/> met, if that is what it met.</summary>
    public static bool IsLooseHull(in RaycastHit hit, out VoxelObject part)
    {
        part = hit.SceneObject.GetComponent<VoxelObject>()!;
        return part is not null && part.meshCollider is { Convex: true };
    }

    /// <summary>
    /// Steps b × <paramref name="rayStep"/> behind a hull hit at <paramref name="hit"/> for
    /// b = 1, 2, … while b &lt; <paramref name="range"/> ÷ <paramref name="rayStep"/>. True when the
    /// ray leaves <paramref name="part"/>'s box without meeting a voxel, with <paramref name="point"/>
    /// the first position outside; false otherwise, with <paramref name="point"/> the solid cell met,
    /// or the hit itself when the steps run out or no search is made (a step of 0 or less, or a ratio
    /// not above 1). <paramref name="load"/> loads an untouched object's map before reading it; without
    /// it an unloaded object answers from its structure, which costs no surface build.
    /// </summary>
    public static bool PassesThrough(World world, VoxelObject part, Vector3 hit, Vector3 direction, float range, float rayStep,
        bool load, out Vector3 point)
    {
        point = hit;
        if (!(rayStep > 0f))
        {
            return false;
        }
        float steps = range / rayStep;
        if (!(steps > 1f))
        {
            return false;
        }
        for (int b = 1; b < steps && b < int.MaxValue; b++)
        {
            Vector3 q = hit + direction * (b * rayStep);
            world.Log.DrawRay(q, new Vector3(0f, MarkLength, 0f), Color.Red, 3f);
            if (load && !part.isInit)
            {
                part.Init();
            }
            int v = part.GetVoxelInGlobalPos(q);
            if (v == 0)
            {
                world.Log.DrawRay(hit, direction, Color.White, 10f);
                continue;
            }
            if (v == -1)
            {
                world.Log.DrawRay(q, new Vector3(0f, -MarkLength, 0f), Color.Blue, 3f);
                point = q;
                return true;
            }
            point = q;
            return false;
        }
        return false;
    }

    /// <summary>
    /// The first of the steps b × <paramref name="rayStep"/> behind <paramref name="hit"/> (as in
    /// <see cref="PassesThrough"/>) that lies outside <paramref name="part"/>'s box, whatever cells
    /// the steps cross; false, with the hit itself, when the steps run out or none are made.
    /// </summary>
    private static bool LeavesBox(World world, VoxelObject part, Vector3 hit, Vector3 direction, float range, float rayStep, out Vector3 point)
    {
        point = hit;
        if (!(rayStep > 0f) || !(range / rayStep > 1f))
        {
            return false;
        }
        float steps = range / rayStep;
        for (int b = 1; b < steps && b < int.MaxValue; b++)
        {
            Vector3 q = hit + direction * (b * rayStep);
            world.Log.DrawRay(q, new Vector3(0f, MarkLength, 0f), Color.Red, 3f);
            if (part.GetVoxelInGlobalPos(q) == -1)
            {
                world.Log.DrawRay(q, new Vector3(0f, -MarkLength, 0f), Color.Blue, 3f);
                point = q;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A tool's shot from <paramref name="origin"/> along <paramref name="direction"/>, each cast
    /// <paramref name="range"/> long: through the hulls of parts that hold no voxel on the ray, each
    /// crossing taking its segment's length off <paramref name="road"/>, to the first real target.
    /// True with <paramref name="hit"/> the last segment's hit and <paramref name="target"/> the point
    /// to apply the brush at; false when a segment hits nothing or the road is used up. A loop: each
    /// segment starts at least one step further on and leaves its part's (convex) box for good, so a
    /// shot crosses each part once and always ends. With <paramref name="throughParts"/> the ray also
    /// passes broken-out parts that do hold voxels on it, as though they were empty: a tool that
    /// cannot break parts is not stopped by the debris of its last shot, which flies back out of the
    /// hole across its line of fire.
    /// </summary>
    public static bool Cast(World world, Vector3 origin, Vector3 direction, float range, float rayStep, ref float road,
        bool throughParts, out RaycastHit hit, out Vector3 target)
    {
        PhysicsWorld physics = world.GetSystem<PhysicsWorld>();
        target = default;
        while (true)
        {
            if (!(road > 0f))
            {
                hit = default;
                return false;
            }
            if (!physics.Raycast(origin, direction, out hit, range, ShotLayerMask))
            {
                return false;
            }
            Vector3 t = hit.Point;
            if (IsLooseHull(hit, out VoxelObject part)
                && (throughParts && part.isPart
                    ? LeavesBox(world, part, hit.Point, direction, range, rayStep, out t)
                    : PassesThrough(world, part, hit.Point, direction, range, rayStep, load: true, out t)))
            {
                road -= Vector3.Distance(origin, hit.Point);
                origin = t;
                continue;
            }
            target = t;
            world.Log.DrawRay(target, new Vector3(0f, MarkLength, 0f), Color.Green, 3f);
            return true;
        }
    }
}

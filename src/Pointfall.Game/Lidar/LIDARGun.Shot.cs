using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>One ray of the scanner: the cast, the pass-through of broken-out parts, the point's colour.</summary>
public sealed partial class LIDARGun
{
    private static readonly Color MissEndColor = new(0f, 0f, 0f, 1f);

    /// <summary>Brightest channel a voxel's point gets before darkening with distance.</summary>
    public const float MaxVoxelPointBrightness = 0.9f;

    /// <summary>Half the edge of a voxel in metres.</summary>
    private static readonly float HalfVoxel = 0.5f / VoxelData.voxelsInMeter;

    /// <summary>
    /// Casts one ray and records a point where it lands. A ray that crosses the hull of a broken-out
    /// part without meeting a voxel continues from the first step behind the part with the full
    /// range again; this is a loop rather than a recursion, so a row of parts cannot exhaust the stack.
    /// Distances for the pitch and the darkening are always measured from <see cref="target"/>.
    /// </summary>
    private void Shot(Vector3 _shootPos, Vector3 _shootDirection)
    {
        PhysicsWorld physics = World.GetSystem<PhysicsWorld>();
        Vector3 muzzle = target!.Position;
        while (true)
        {
            if (!physics.Raycast(_shootPos, _shootDirection, out RaycastHit hit, maxShootDistance, ShotLayerMask))
            {
                if (showFailRays && showRays)
                {
                    DrawLineRay(muzzle, muzzle + _shootDirection, failRaysColor, MissEndColor);
                }
                return;
            }

            string tag = hit.SceneObject.Tag;
            if (tag is "Null" or "Player")
            {
                return;
            }

            Vector3 h = hit.Point;
            float k = 1f - Vector3.Distance(muzzle, h) / maxShootDistance;
            audio!.Pitch = k + 0.4f;
            float f = DarkFarPoints ? k : 1f;

            // The voxel object hit, if any, owns the point: it rides with the object and goes with its cell.
            VoxelObject? owner = hit.SceneObject.GetComponent<VoxelObject>();
            Int3 cell = PointBlock.NoCell;
            Color c;
            switch (chosePointColorMode)
            {
                case PointColorMode.LightColor:
                    c = lightColor * f;
                    break;
                case PointColorMode.RandomColor:
                    c = World.Random.ColorHsv(0f, 1f, 1f, 1f, 0.5f, 1f) * f;
                    break;
                case PointColorMode.HitMaterialColor:
                    if (owner is not null && owner.meshCollider is { Convex: true })
                    {
                        if (VoxelRay.PassesThrough(World, owner, h, _shootDirection, maxShootDistance, rayStep, load: false, out Vector3 reached))
                        {
                            _shootPos = reached;
                            continue;
                        }
                        // The part's hull is not its surface: the colour (and the cell the point belongs to) is
                        // that of the voxel the search met behind it, grey when it met none within the range.
                        int found = owner.GetVoxelInGlobalPos(reached);
                        c = VoxelPointColor(owner, found, f);
                        if (found > 0)
                        {
                            cell = VoxelData.GetArrayPosFromTransform(reached, owner.Transform);
                        }
                    }
                    else if (owner is not null)
                    {
                        // The hit lies on a cell face; half a cell back along the normal is the voxel that was hit,
                        // whichever way the face looks. An empty cell records nothing, nor does a point outside the bounds.
                        Vector3 inside = h - hit.Normal * HalfVoxel;
                        int v = owner.GetVoxelInGlobalPos(inside);
                        if (v <= 0)
                        {
                            return;
                        }
                        c = VoxelPointColor(owner, v, f);
                        cell = VoxelData.GetArrayPosFromTransform(inside, owner.Transform);
                    }
                    else
                    {
                        // A collider without a voxel object or a material still shows, in the light colour.
                        c = hit.SceneObject.GetComponent<MeshRenderer>()?.Material is Material m ? m.Color * f : lightColor * f;
                    }
                    break;
                default:
                    c = new Color(f, f, f, f);
                    break;
            }
            if (owner is not null && cell == PointBlock.NoCell && chosePointColorMode != PointColorMode.HitMaterialColor)
            {
                cell = VoxelData.GetArrayPosFromTransform(h - hit.Normal * HalfVoxel, owner.Transform);
            }

            if (showRays)
            {
                DrawLineRay(muzzle, h, mainRaysStartColor, mainRaysStartColor);
            }
            Vector3 point = h + hit.Normal * hitNormalOffset;
            positionToWrite.Add(point);
            colorsToWrite.Add(c);
            RecordOwner(owner, cell, point);
            pointsInGroupCount++;
            scr_LIDARPointsController!.pointsCount++;
            return;
        }
    }

    /// <summary>
    /// The colour of a point on voxel <paramref name="id"/>: its type's own colour, darkened by
    /// <paramref name="f"/>. A type brighter than <see cref="MaxVoxelPointBrightness"/> in any channel is
    /// scaled down as a whole, so its hue survives the dot's saturation (red stays red, not white).
    /// An id the voxel manager does not describe gives a plain grey of the same brightness.
    /// </summary>
    internal static Color VoxelPointColor(VoxelObject voxels, int id, float f)
    {
        VoxelAttributes?[]? types = voxels.scr_VoxelObjectsController?.voxelManager?.voxel;
        Color t = types is not null && id > 0 && id < types.Length && types[id] is { } type
            ? type.color
            : new Color(MaxVoxelPointBrightness, MaxVoxelPointBrightness, MaxVoxelPointBrightness, 1f);
        float peak = MathF.Max(t.R, MathF.Max(t.G, t.B));
        float scale = peak > MaxVoxelPointBrightness ? MaxVoxelPointBrightness / peak : 1f;
        return new Color(t.R * scale * f, t.G * scale * f, t.B * scale * f, f);
    }
}

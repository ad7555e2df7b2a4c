using System.Numerics;
using Pointfall.Game.Voxel;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>One ray of the scanner: the cast, the pass-through of broken-out parts, the point's colour.</summary>
public sealed partial class LIDARGun
{
    private static readonly Color MissEndColor = new(0f, 0f, 0f, 1f);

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
                    VoxelObject? voxels = hit.SceneObject.GetComponent<VoxelObject>();
                    if (voxels is not null && voxels.meshCollider is { Convex: true })
                    {
                        if (SearchBehindPart(voxels, h, _shootDirection, out Vector3 beyond))
                        {
                            _shootPos = beyond;
                            continue;
                        }
                        c = new Color(f, f, f, f);
                    }
                    else if (voxels is not null)
                    {
                        // The hit lies on a cell face; half a cell back along the normal is the voxel that was hit,
                        // whichever way the face looks. An empty cell records nothing, nor does a point outside the bounds.
                        int v = voxels.GetVoxelInGlobalPos(h - hit.Normal * HalfVoxel);
                        if (v <= 0)
                        {
                            return;
                        }
                        c = new Color(f * v, f * v, f * v, f * v);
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

            if (showRays)
            {
                DrawLineRay(muzzle, h, mainRaysStartColor, mainRaysStartColor);
            }
            positionToWrite.Add(h + hit.Normal * hitNormalOffset);
            colorsToWrite.Add(c);
            pointsInGroupCount++;
            scr_LIDARPointsController!.pointsCount++;
            return;
        }
    }

    /// <summary>
    /// Steps behind a hit on a part's hull, <see cref="rayStep"/> at a time (times the direction's
    /// length), looking for its first voxel. True, with the first position outside the part, when
    /// the ray leaves the part's bounds without meeting one; false when a voxel is met or the steps
    /// within the range are used up.
    /// </summary>
    private bool SearchBehindPart(VoxelObject part, Vector3 h, Vector3 direction, out Vector3 beyond)
    {
        beyond = default;
        if (!(rayStep > 0f))
        {
            return false;
        }
        float steps = maxShootDistance / rayStep;
        if (!(steps > 1f))
        {
            return false;
        }
        for (int b = 1; b < steps; b++)
        {
            Vector3 q = h + direction * (b * rayStep);
            World.Log.DrawRay(q, new Vector3(0f, 0.1f, 0f), Color.Red, 3f);
            int v = part.GetVoxelInGlobalPos(q);
            if (v == 0)
            {
                World.Log.DrawRay(h, direction, Color.White, 10f);
                continue;
            }
            if (v == -1)
            {
                World.Log.DrawRay(q, new Vector3(0f, -0.1f, 0f), Color.Blue, 3f);
                beyond = q;
                return true;
            }
            return false;
        }
        return false;
    }
}

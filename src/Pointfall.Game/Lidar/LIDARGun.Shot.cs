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
                    if (VoxelRay.IsLooseHull(hit, out VoxelObject voxels))
                    {
                        if (VoxelRay.PassesThrough(World, voxels, h, _shootDirection, maxShootDistance, rayStep, load: false, out Vector3 beyond))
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
}

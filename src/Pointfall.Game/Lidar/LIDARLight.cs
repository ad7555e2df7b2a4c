using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>
/// A fixed LIDAR emitter: sweeps its field once, one row of rays per tick of the "Enlighten" timer,
/// and hands the points it finds to the points controller in groups, so that an area shows in
/// LIDAR mode without the player scanning it. A spot sweeps a rectangle of angles in front of it
/// from the bottom row up; a point light sweeps the whole sphere around it the same way.
/// </summary>
public sealed class LIDARLight : Behaviour
{
    /// <summary>Degrees per radian in single precision; scan angles are divided by it.</summary>
    private const float DegreesPerRadian = 57.295776f;

    public enum PointColorMode
    {
        LightColor = 0,
        HitMaterialColor = 1,
        HitTagColor = 2,
        RandomColor = 3,
    }

    public enum LightType
    {
        Point = 0,
        Spot = 1,
    }

    [Serializable]
    public sealed class TagColor
    {
        public string tag = "";

        public Color color;
    }

    public LIDARPointsController? scr_LIDARPointsController;

    public float lightLength = 20f;

    public PointColorMode chosePointColorMode;

    public Color lightColor = Color.White;

    public bool DarkFarPoints = true;

    public TagColor[] tagColor = [];

    public LightType lightType = LightType.Spot;

    public float hitNormalOffset = 0.05f;

    public bool scan = true;

    public float spotAngle;

    public Vector2 areaSize = new(1f, 1f);

    public int pointsCount;

    public float scanSpeed = 1f;

    public int pointsGroupSize;

    public int pointsInGroupCount;

    private int iteration;

    public bool scanEnd;

    public Vector3[] positionToWrite = [];

    public Color[] colorsToWrite = [];

    // Alongside the group: the voxel object each point landed on (none for static geometry), its
    // cell and its position in the object's frame; and how many of the group's points have one.
    private VoxelObject?[] _owners = [];
    private Int3[] _cells = [];
    private Vector3[] _local = [];
    private int _ridingInGroup;

    /// <summary>Ticks since the current sweep started.</summary>
    internal int Iteration => iteration;

    /// <summary>The colour of the last entry of the table for exactly this tag; white when none matches.</summary>
    public Color GetTagColor(string _tag)
    {
        Color c = Color.White;
        foreach (TagColor entry in tagColor ?? [])
        {
            if (entry is not null && string.Equals(entry.tag, _tag, StringComparison.Ordinal))
            {
                c = entry.color;
            }
        }
        return c;
    }

    protected override void OnFrame()
    {
        if (!scan)
        {
            return;
        }
        // A sweep restarted while one runs replaces it; two timers would drive the rows twice as fast.
        CancelCall(nameof(Enlighten));
        iteration = 0;
        scanEnd = false;
        // A period of 0 ticks once per fixed step; a negative one would make the timer a single call.
        CallRepeating(nameof(Enlighten), 0f, MathF.Max(0f, World.Time.DeltaTime * scanSpeed));
        scan = false;
    }

    /// <summary>One tick: casts one row of the field, or ends the sweep after the last row.</summary>
    private void Enlighten()
    {
        int pc = pointsCount;
        int t = iteration;
        if (lightType is LightType.Spot or LightType.Point)
        {
            if (t >= 2 * pc)
            {
                EndSweep();
            }
            else if (lightType == LightType.Spot)
            {
                float v = areaSize.Y * ((float)(t - pc) / pc) * 0.5f;
                for (int i = -pc; i < pc; i++)
                {
                    ThrowRay(areaSize.X * ((float)i / pc) * 0.5f, v);
                }
            }
            else
            {
                SphereRow(t, pc);
            }
        }
        iteration++;
    }

    /// <summary>
    /// Row t of 2·pc rows of the sphere: elevation at the centre of its band, from just above the
    /// bottom pole up to just below the top one, and 2·pc rays round the full circle of azimuth,
    /// starting behind the light (−180°) and turning through its forward axis.
    /// </summary>
    private void SphereRow(int t, int pc)
    {
        float elevation = 90f * ((t - pc + 0.5f) / pc) / DegreesPerRadian;
        float ce = MathF.Cos(elevation), se = MathF.Sin(elevation);
        for (int i = -pc; i < pc; i++)
        {
            float azimuth = 180f * ((float)i / pc) / DegreesPerRadian;
            CastAndRecord(new Vector3(ce * MathF.Sin(azimuth), se, ce * MathF.Cos(azimuth)));
        }
    }

    private void EndSweep()
    {
        if (pointsInGroupCount > 0)
        {
            int n = System.Math.Min(pointsInGroupCount, positionToWrite.Length);
            HandOver(n, copy: true);
        }
        // The group was handed over; starting the next sweep at 0 keeps its points from being handed over twice.
        pointsInGroupCount = 0;
        CancelCall(nameof(Enlighten));
        scanEnd = true;
    }

    private void ThrowRay(float _angleX, float _angleY) =>
        CastAndRecord(new Vector3(_angleX / DegreesPerRadian, _angleY / DegreesPerRadian, 1f));

    /// <summary>Casts along a direction in the light's own axes and records a point at the hit.</summary>
    private void CastAndRecord(Vector3 localDirection)
    {
        int groupSize = System.Math.Max(1, pointsGroupSize);
        if (positionToWrite.Length != groupSize || colorsToWrite.Length != groupSize)
        {
            positionToWrite = new Vector3[groupSize];
            colorsToWrite = new Color[groupSize];
            pointsInGroupCount = 0;
        }
        if (_owners.Length != groupSize)
        {
            _owners = new VoxelObject?[groupSize];
            _cells = new Int3[groupSize];
            _local = new Vector3[groupSize];
            _ridingInGroup = 0;
        }
        if (pointsInGroupCount == 0)
        {
            _ridingInGroup = 0;
        }

        Vector3 origin = Transform.Position;
        Vector3 direction = Transform.TransformDirection(localDirection);
        if (!World.GetSystem<PhysicsWorld>().Raycast(origin, direction, out RaycastHit hit, lightLength, PhysicsWorld.DefaultRaycastMask)
            || hit.SceneObject.Tag == "Null")
        {
            return;
        }

        float d = Vector3.Distance(origin, hit.Point);
        float f = DarkFarPoints ? 1f - d / lightLength : 1f;
        Color c = lightColor * f;
        switch (chosePointColorMode)
        {
            case PointColorMode.HitMaterialColor:
                if (hit.SceneObject.GetComponent<MeshRenderer>()?.Material is Material m)
                {
                    c *= m.Color;
                }
                break;
            case PointColorMode.RandomColor:
                c *= World.Random.ColorHsv(0f, 1f, 1f, 1f, 0.5f, 1f);
                break;
            case PointColorMode.HitTagColor:
                c *= GetTagColor(hit.SceneObject.Tag);
                break;
        }

        Vector3 point = hit.Point + hit.Normal * hitNormalOffset;
        int k = pointsInGroupCount;
        positionToWrite[k] = point;
        colorsToWrite[k] = c;
        VoxelObject? owner = hit.SceneObject.GetComponent<VoxelObject>();
        _owners[k] = owner;
        if (owner is not null)
        {
            // Half a cell back along the normal from the face hit is the voxel the point belongs to.
            _cells[k] = VoxelData.GetArrayPosFromTransform(hit.Point - hit.Normal * (0.5f / VoxelData.voxelsInMeter), owner.Transform);
            _local[k] = PointBlock.ToLocal(owner.Transform, point);
            _ridingInGroup++;
        }
        else
        {
            _cells[k] = PointBlock.NoCell;
            _local[k] = point;
        }
        pointsInGroupCount++;
        scr_LIDARPointsController!.pointsCount++;

        if (pointsInGroupCount >= groupSize)
        {
            HandOver(groupSize, copy: false);
            pointsInGroupCount = 0;
            positionToWrite = new Vector3[groupSize];
            colorsToWrite = new Color[groupSize];
        }
    }

    /// <summary>
    /// Hands the group's first <paramref name="n"/> points over: a group on static geometry alone
    /// becomes one cloud of its own (the buffers themselves when they are full and not copied), one
    /// that touched voxel objects goes through the riding hand-over, so its points move with them.
    /// </summary>
    private void HandOver(int n, bool copy)
    {
        LIDARPointsController points = scr_LIDARPointsController!;
        if (_ridingInGroup == 0 || _owners.Length < n)
        {
            if (copy || n != positionToWrite.Length)
            {
                points.CreatePointsCloud(positionToWrite[..n], colorsToWrite[..n]);
            }
            else
            {
                points.CreatePointsCloud(positionToWrite, colorsToWrite);
            }
        }
        else
        {
            points.HandOverPoints(positionToWrite.AsSpan(0, n), colorsToWrite.AsSpan(0, n), _local.AsSpan(0, n), _owners.AsSpan(0, n), _cells.AsSpan(0, n));
        }
        _ridingInGroup = 0;
        Array.Clear(_owners);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using PlayerCamera = Pointfall.Game.Players.PlayerCamera;

namespace Pointfall.Game.Lidar;

/// <summary>
/// The player's scanner. While a scan is requested it casts rays from <see cref="target"/> on every
/// physics step (one ray ahead, a horizontal row of a downward sweep, or a random spray), records a
/// coloured point lifted off every surface it hits, and hands the points to the points controller in
/// groups. While scanning it slows the player, lights its light and plays a sound whose pitch rises
/// as the hit comes nearer; it can draw a short-lived line for every ray from a fixed pool.
/// </summary>
public sealed partial class LIDARGun : Behaviour, ISettingsChooseOption
{
    /// <summary>Degrees per radian in single precision; scan angles are divided by it.</summary>
    private const float DegreesPerRadian = 57.295776f;

    /// <summary>Every layer but 6.</summary>
    public const int ShotLayerMask = VoxelRay.ShotLayerMask;

    public enum ShootingMode
    {
        forwardShot = 0,
        squareScan = 1,
        spotlight = 2,
    }

    public enum PointColorMode
    {
        LightColor = 0,
        HitMaterialColor = 1,
        RandomColor = 2,
    }

    [Serializable]
    public sealed class TagColor
    {
        public string tag = "";

        public Color color;
    }

    public VoxelObjectsController? scr_VoxelWorld;

    public LIDARPointsController? scr_LIDARPointsController;

    public Player? scr_Player;

    public Transform? target;

    public PlayerCamera? scr_PlayerCamera;

    public Light? light;

    public AudioSource? audio;

    public float maxShootDistance = 12f;

    public float rayStep = 0.1f;

    public bool showRays = true;

    public SceneObject? lineRay;

    public List<SceneObject> lineRays = new();

    public List<int> lineRaysToDisableIds = new();

    public int maxLineRaysCount = 300;

    private int editableLineRayIndex;

    private float rayTime;

    public Color mainRaysStartColor = new(1f, 0f, 0f, 1f);

    public bool showFailRays = true;

    public Color failRaysColor = new(0.5f, 0.5f, 0.5f, 1f);

    public float rayLifeTime;

    public PointColorMode chosePointColorMode;

    public Color lightColor = new(1f, 1f, 1f, 1f);

    public bool DarkFarPoints = true;

    public TagColor[] tagColor = [];

    public bool scan;

    public bool lockScan;

    public bool errorScan;

    private bool isScaning;

    public ShootingMode choseShootingMode = ShootingMode.squareScan;

    public float hitNormalOffset = 0.05f;

    public float squareMaxShootDistance = 20f;

    public int scanStepCount = 80;

    public Vector2 scanLineAngle = new(180f, 180f);

    public float scanSpeed = 1f;

    public float scanAngle;

    public float spotMaxShootDistance = 30f;

    public float scanIterations = 80f;

    public float shootingAngle = 90f;

    public int pointsInGroupCount;

    [Tooltip("The number of dots required to record and then display on the screen.")]
    public int pointsGroupSize = 300;

    private int _pointsGroupSize = 300;

    public List<Vector3> positionToWrite = new();

    public List<Color> colorsToWrite = new();

    public Vector3 newAngle;

    /// <summary>While the request is held, a finished square sweep starts again from the top.</summary>
    public bool repeatWhileHeld = true;

    /// <summary>A request released sooner than this (seconds) still finishes its square sweep.</summary>
    public float tapSeconds = 0.25f;

    /// <summary>
    /// Share of one grid step (the row's ray spacing across, the sweep's step down) by which each
    /// sweep shifts its rays at random, so that sweeps from the same pose fill the gaps between
    /// each other's rays instead of landing on the same spots. 0 keeps every sweep on the same grid.
    /// </summary>
    [InspectorRange(0f, 1f)]
    public float sweepJitter = 1f;

    /// <summary>Seed of the sweeps' shifts; the same seed gives the same shifts sweep after sweep.</summary>
    public int jitterSeed = 20;

    private GameRandom? _jitterRandom;

    // Alongside the pending points, same order and length: the voxel object each landed on (none for
    // static geometry), the cell it belongs to, and its position in that object's frame, taken when it
    // was recorded, since the object may move before the hand-over.
    private readonly List<VoxelObject?> _pendingOwners = new();
    private readonly List<Int3> _pendingCells = new();
    private readonly List<Vector3> _pendingLocal = new();

    // The current sweep's shift, in grid steps: across the row and down the sweep.
    private float _jitterAcross;
    private float _jitterDown;

    // Physics steps the current request has been held, and whether a tap's sweep is being finished.
    private int _heldSteps;
    private bool _finishingTap;
    private bool _releaseAfterStep;

    /// <summary>The group size in force since the last scan start.</summary>
    internal int PointsGroupSizeInForce => _pointsGroupSize;

    /// <summary>Next pool slot reused once the pool is full.</summary>
    internal int EditableLineRayIndex => editableLineRayIndex;

    /// <summary>The hook of the on-screen scan control: true on press, false on release.</summary>
    public void OnShooting(bool s) => scan = s;

    /// <summary>Choice 0 sets the shooting mode, choice 1 the point colour mode; the value is taken as it comes.</summary>
    public void SetOption(int settingsId, int _optionId)
    {
        switch (settingsId)
        {
            case 0:
                choseShootingMode = (ShootingMode)_optionId;
                break;
            case 1:
                chosePointColorMode = (PointColorMode)_optionId;
                break;
        }
    }

    /// <summary>The colour of the last entry of the table for exactly this tag; white when none matches.</summary>
    public Color GetTagColor(string _tag)
    {
        Color c = new(1f, 1f, 1f, 1f);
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
        bool down = World.Controls().Pressed(GameAction.Scan);
        bool up = World.Controls().Released(GameAction.Scan);
        if (down)
        {
            scan = true;
            // Pressed and let go within one frame (a quick tap at a low frame rate): the request must not
            // stay on with the key up. It lasts one step, and the tap rule finishes its sweep.
            _releaseAfterStep = up;
        }
        else if (up)
        {
            scan = false;
        }
    }

    /// <summary>True while a sweep runs: requested, locked, or a tap's sweep being finished.</summary>
    public bool IsSweeping => scan || lockScan || _finishingTap;

    protected override void OnPhysicsStep()
    {
        if (scan)
        {
            _heldSteps++;
            _finishingTap = false;
        }
        else if (_heldSteps > 0)
        {
            // The request has just ended: a short press still gets its one whole square sweep.
            _finishingTap = choseShootingMode == ShootingMode.squareScan && !isScaning
                && _heldSteps * World.Time.FixedDeltaTime < tapSeconds && scanAngle > -scanLineAngle.Y;
            _heldSteps = 0;
        }

        if (scan || lockScan || _finishingTap)
        {
            ShootFunc();
            isScaning = false;
            if (_releaseAfterStep)
            {
                _releaseAfterStep = false;
                scan = false;
            }
        }
        else
        {
            if (!isScaning)
            {
                light!.Enabled = false;
                SetPlayerSpeed(1f);
                audio!.Stop();
            }
            isScaning = true;
        }

        // Nothing pending is nothing to show: a group size of 0 or less must not make an empty cloud every step.
        if (pointsInGroupCount >= _pointsGroupSize && positionToWrite.Count > 0)
        {
            HandOver();
        }

        rayTime -= World.Time.DeltaTime;
        if (rayTime < 0f)
        {
            HideDrawnLines();
            rayTime = rayLifeTime;
        }
    }

    /// <summary>One physics step of scanning in the current pattern; the first after an idle step is the scan start.</summary>
    public void ShootFunc()
    {
        bool start = isScaning;
        if (start)
        {
            audio!.Play();
            light!.Enabled = true;
            _pointsGroupSize = pointsGroupSize;
            SetPlayerSpeed(0.2f);
        }
        switch (choseShootingMode)
        {
            case ShootingMode.spotlight:
                if (start)
                {
                    maxShootDistance = spotMaxShootDistance;
                }
                RandomScan();
                break;
            case ShootingMode.squareScan:
                if (start)
                {
                    maxShootDistance = squareMaxShootDistance;
                    StartSweep();
                }
                ScanArea();
                break;
            case ShootingMode.forwardShot:
                if (start)
                {
                    pointsInGroupCount = 0;
                    _pointsGroupSize = 1;
                    maxShootDistance = 100f;
                }
                Shot(target!.Position, target.Forward);
                break;
        }
    }

    /// <summary>One row of the square sweep, left to right, then the sweep moves down.</summary>
    private void ScanArea()
    {
        if (scanAngle <= -scanLineAngle.Y)
        {
            if (scan && repeatWhileHeld && !lockScan)
            {
                // Held on: the next sweep starts at once, on a fresh shift, with light and hum running on
                // (a hum that does not loop starts again with the sweep).
                StartSweep();
                if (!audio!.IsPlaying)
                {
                    audio.Play();
                }
            }
            else
            {
                _finishingTap = false;
                audio!.Stop();
                light!.Enabled = false;
                return;
            }
        }
        Vector3 origin = target!.Position;
        Quaternion rotation = target.Rotation;
        // The shift moves the row down by part of a sweep step and every ray across by part of a ray step;
        // rays stay within the pattern's extents, the last one just short of the right edge as without a shift.
        float vertical = (scanAngle - _jitterDown * scanSpeed) / DegreesPerRadian;
        for (int i = -scanStepCount; i < scanStepCount; i++)
        {
            float horizontal = scanLineAngle.X * ((i + _jitterAcross) / scanStepCount) * 0.5f / DegreesPerRadian;
            Shot(origin, Vector3.Transform(new Vector3(horizontal, vertical, 1f), rotation));
            if (errorScan)
            {
                errorScan = false;
                break;
            }
        }
        if (!lockScan)
        {
            scanAngle -= scanSpeed;
        }
    }

    /// <summary>A new square sweep from the top row, with a fresh shift within one grid step.</summary>
    private void StartSweep()
    {
        scanAngle = scanLineAngle.Y;
        float share = Maths.Clamp01(sweepJitter);
        if (share > 0f)
        {
            _jitterRandom ??= new GameRandom(jitterSeed);
            _jitterAcross = _jitterRandom.Value * share;
            _jitterDown = _jitterRandom.Value * share;
        }
        else
        {
            _jitterAcross = 0f;
            _jitterDown = 0f;
        }
    }

    /// <summary>One step of the spotlight: random directions within ±<see cref="shootingAngle"/>/2 on both axes.</summary>
    private void RandomScan()
    {
        Vector3 origin = target!.Position;
        Quaternion rotation = target.Rotation;
        for (int n = 0; n < scanIterations; n++)
        {
            float a = World.Random.Range(-shootingAngle, shootingAngle);
            float b = World.Random.Range(-shootingAngle, shootingAngle);
            Shot(origin, Vector3.Transform(new Vector3(a * 0.5f / DegreesPerRadian, b * 0.5f / DegreesPerRadian, 1f), rotation));
        }
    }

    private void HandOver()
    {
        LIDARPointsController points = scr_LIDARPointsController!;
        int n = System.Math.Min(positionToWrite.Count, colorsToWrite.Count);
        if (_pendingOwners.Count == positionToWrite.Count && _pendingCells.Count == positionToWrite.Count && _pendingLocal.Count == positionToWrite.Count)
        {
            points.HandOverPoints(CollectionsMarshal.AsSpan(positionToWrite)[..n], CollectionsMarshal.AsSpan(colorsToWrite)[..n],
                CollectionsMarshal.AsSpan(_pendingLocal)[..n], CollectionsMarshal.AsSpan(_pendingOwners)[..n], CollectionsMarshal.AsSpan(_pendingCells)[..n]);
        }
        else
        {
            // The pending lists were replaced from outside: their points are kept where they are, in the world.
            points.HandOverPoints(CollectionsMarshal.AsSpan(positionToWrite)[..n], CollectionsMarshal.AsSpan(colorsToWrite)[..n],
                CollectionsMarshal.AsSpan(positionToWrite)[..n], default, default);
        }
        pointsInGroupCount = 0;
        // The points are copied into the clouds' pooled blocks, so the lists keep their capacity for the next group.
        positionToWrite.Clear();
        colorsToWrite.Clear();
        _pendingOwners.Clear();
        _pendingCells.Clear();
        _pendingLocal.Clear();
    }

    /// <summary>Notes which object a point just recorded at world <paramref name="point"/> landed on.</summary>
    private void RecordOwner(VoxelObject? owner, Int3 cell, Vector3 point)
    {
        _pendingOwners.Add(owner);
        _pendingCells.Add(cell);
        _pendingLocal.Add(owner is null ? point : PointBlock.ToLocal(owner.Transform, point));
    }

    /// <summary>The effect of the player's own speed setting: walking speed and head-bob rate by m.</summary>
    private void SetPlayerSpeed(float m) => scr_Player!.SetPlayerSpeed(m);
}

using System.Numerics;
using Pointfall.Game.Settings;
using Pointfall.Game.Voxel;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using PlayerCamera = Pointfall.Game.Player.PlayerCamera;
using PlayerController = Pointfall.Game.Player.Player;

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

    public PlayerController? scr_Player;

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
        if (World.Controls().Pressed(GameAction.Scan))
        {
            scan = true;
        }
        else if (World.Controls().Released(GameAction.Scan))
        {
            scan = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (scan || lockScan)
        {
            ShootFunc();
            isScaning = false;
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
                    scanAngle = scanLineAngle.Y;
                    maxShootDistance = squareMaxShootDistance;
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
            audio!.Stop();
            light!.Enabled = false;
            return;
        }
        Vector3 origin = target!.Position;
        Quaternion rotation = target.Rotation;
        float vertical = scanAngle / DegreesPerRadian;
        for (int i = -scanStepCount; i < scanStepCount; i++)
        {
            float horizontal = scanLineAngle.X * ((float)i / scanStepCount) * 0.5f / DegreesPerRadian;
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
        scr_LIDARPointsController!.CreatePointsCloud(positionToWrite.ToArray(), colorsToWrite.ToArray());
        pointsInGroupCount = 0;
        // The arrays handed over are copies, so the lists keep their capacity for the next group.
        positionToWrite.Clear();
        colorsToWrite.Clear();
    }

    /// <summary>The effect of the player's own speed setting: walking speed and head-bob rate by m.</summary>
    private void SetPlayerSpeed(float m) => scr_Player!.SetPlayerSpeed(m);
}

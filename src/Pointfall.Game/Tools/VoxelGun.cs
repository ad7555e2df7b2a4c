using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tools;

/// <summary>
/// The player's long-range breaking tool, a brush aimed by ray casts from the eye through the
/// crosshair (<see cref="eye"/>; the gun's own axis without one). Every frame it keeps an aiming
/// marker on the surface it points at and draws its laser from the muzzle, where the gun itself
/// sits, to that surface. Fired, it gathers the rigid bodies around itself, finds the first voxel
/// the ray really meets (stepping through the loose hulls of broken-out parts), applies its brush
/// there and then pushes the gathered bodies away from the brush point. A whole shot completes
/// within one call.
/// </summary>
public sealed partial class VoxelGun : VoxelBrush
{
    /// <summary>Every collision layer but 6.</summary>
    public const int ShotLayerMask = VoxelRay.ShotLayerMask;

    /// <summary>Length of every ray the gun casts and of the laser line, metres.</summary>
    public float maxShootDistance = 20f;

    /// <summary>Force of the brush's break-out push; limit of each component of the explosion push.</summary>
    public float shootForce = 20f;

    // Length the current shot may still travel; reset when the gun fires.
    private float shootRoad;

    /// <summary>Bodies within this distance of the gun are pushed after the shot; 0 or less turns the push off.</summary>
    [Tooltip("In meters")]
    public int explosionRadius = 1;

    public bool drawLaser;

    public Color laserColor = new(1f, 0f, 0f, 1f);

    /// <summary>Template of the laser line; carries a line renderer.</summary>
    public SceneObject? lineRay;

    /// <summary>Step of the search for a voxel behind a hit on a part's hull, metres; 0 or less: no search.</summary>
    public float rayStep = 0.1f;

    private SceneObject? lineRayObject;

    private LineRenderer? lineRayRenderer;

    private List<Rigidbody> rigidbodyObjects = new();

    /// <summary>The aiming marker.</summary>
    public Transform? hitPointPos;

    /// <summary>
    /// The eye that looks through the crosshair: shots start at its position and follow its forward
    /// axis, so they land where the crosshair sits at any distance. None: the gun's own axis.
    /// </summary>
    public Transform? eye;

    /// <summary>The bodies gathered when the gun last fired with a positive radius.</summary>
    internal IReadOnlyList<Rigidbody> GatheredBodies => rigidbodyObjects;

    /// <summary>The laser line's instance, once made.</summary>
    internal SceneObject? LaserLine => lineRayObject;

    internal float ShootRoad => shootRoad;

    /// <summary>Whether the last shot broke voxels out of anything (the crosshair flashes on it).</summary>
    internal bool LastShotBroke { get; private set; }

    /// <summary>Counts the shots that broke voxels; a watcher sees a new one by a changed count.</summary>
    internal int BreakingShots { get; private set; }

    protected override void OnFrame()
    {
        Transform aim = ToolAim.Frame(eye, Transform);
        Vector3 start = aim.Position;
        Vector3 forward = aim.Forward;
        bool hitSomething = World.GetSystem<PhysicsWorld>().Raycast(start, forward, out RaycastHit hit, maxShootDistance, ShotLayerMask);
        if (drawLaser)
        {
            // From the muzzle to what the crosshair covers, so the beam ends on the aimed-at point.
            Vector3 end = hitSomething ? hit.Point : start + forward * maxShootDistance;
            DrawLineRay(Transform.Position, end, laserColor, laserColor);
            lineRayObject!.SetActive(true);
        }
        else if (lineRayObject is { } line && line.IsAlive)
        {
            line.SetActive(false);
        }

        if (hitSomething)
        {
            ToolAim.PlaceMarker(Marker, aim, hit);
        }
    }

    /// <summary>Sets the laser line, making it from the template as a child of the gun when it does not exist.</summary>
    public void DrawLineRay(Vector3 _posStart, Vector3 _posEnd, Color _colStart, Color _colEnd)
    {
        if (lineRayObject is null || !lineRayObject.IsAlive || lineRayRenderer is null || !lineRayRenderer.IsAlive)
        {
            SceneObject template = lineRay is { } t && t.IsAlive
                ? t
                : throw new InvalidOperationException($"TOOLS: '{Name}' has no laser line template (lineRay).");
            if (lineRayObject is { } stale && stale.IsAlive)
            {
                World.Destroy(stale);
            }
            lineRayObject = World.Clone(template, Transform, keepWorld: true);
            lineRayRenderer = lineRayObject.RequireComponent<LineRenderer>();
        }
        lineRayRenderer.SetPosition(0, _posStart);
        lineRayRenderer.SetPosition(1, _posEnd);
        lineRayRenderer.StartColor = _colStart;
        lineRayRenderer.EndColor = _colEnd;
    }

    /// <summary>Fires once: gathers the bodies around the gun, then shoots from the eye through the crosshair.</summary>
    public void OnShot()
    {
        shootRoad = maxShootDistance;
        LastShotBroke = false;
        Transform aim = ToolAim.Frame(eye, Transform);
        if (explosionRadius > 0)
        {
            rigidbodyObjects = Controller.FindRigidbodyInRadius(Transform.Position, explosionRadius);
        }
        Shot(aim.Position, aim.Forward);
    }

    private Transform Marker => hitPointPos is { } m && m.SceneObject.IsAlive
        ? m
        : throw new InvalidOperationException($"TOOLS: '{Name}' has no aiming marker (hitPointPos).");
}

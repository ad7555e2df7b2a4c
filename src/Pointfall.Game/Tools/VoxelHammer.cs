using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tools;

/// <summary>
/// The player's close-range breaking tool, a brush aimed from the eye through the crosshair
/// (<see cref="eye"/>; its own axis without one), its reach measured from the eye. A press queues one
/// strike with the ray of that moment and blocks the button for <see cref="hammerBlockTime"/>, which
/// a mask over the button shows filling up; the frame handler carries out one queued strike per
/// frame: it finds the first voxel within reach as a gun shot does, pushes the body it hit and
/// applies the brush there.
/// </summary>
public sealed class VoxelHammer : VoxelBrush
{
    /// <summary>Every collision layer but 6.</summary>
    public const int ShotLayerMask = VoxelRay.ShotLayerMask;

    /// <summary>A strike's ray as it was when the button was pressed.</summary>
    public struct StrikeRay
    {
        public Vector3 origin;

        public Vector3 direction;

        public StrikeRay(Vector3 origin, Vector3 direction)
        {
            this.origin = origin;
            this.direction = direction;
        }
    }

    /// <summary>Reach: the length of every ray the hammer casts, metres.</summary>
    public float hitDistance = 2.2f;

    /// <summary>Force of the brush's break-out push and of the push on the body that is hit.</summary>
    public float breakForce = 500f;

    // Length the current strike may still travel; reset for each strike.
    private float shootRoad;

    /// <summary>Step of the search for a voxel behind a hit on a part's hull, metres; 0 or less: no search.</summary>
    public float rayStep = 0.1f;

    /// <summary>The aiming marker.</summary>
    public Transform? hitPointPos;

    /// <summary>The eye that looks through the crosshair: strikes start at it and follow its forward axis.</summary>
    public Transform? eye;

    /// <summary>Strikes pressed and not yet carried out, oldest first.</summary>
    public Queue<StrikeRay> hitPos = new();

    /// <summary>The mask over the button; its upper-right anchor runs from 0 to 1 over the block time.</summary>
    public RectTransform? buttonMask;

    [Tooltip("Seconds")]
    public float hammerBlockTime = 0.5f;

    // Block time still to run; the button is blocked while it is above 0.
    private float _hammerBlockTime;

    /// <summary>Block time still to run, seconds.</summary>
    internal float BlockTimeLeft => _hammerBlockTime;

    internal float ShootRoad => shootRoad;

    /// <summary>Queues a strike along the hammer's present ray and blocks the button; ignored while blocked.</summary>
    public void OnShot()
    {
        if (_hammerBlockTime > 0f)
        {
            return;
        }
        Transform aim = ToolAim.Frame(eye, Transform);
        hitPos.Enqueue(new StrikeRay(aim.Position, aim.Forward));
        _hammerBlockTime = hammerBlockTime;
    }

    protected override void OnFrame()
    {
        Transform aim = ToolAim.Frame(eye, Transform);
        if (World.GetSystem<PhysicsWorld>().Raycast(aim.Position, aim.Forward, out RaycastHit hit, hitDistance, ShotLayerMask))
        {
            ToolAim.PlaceMarker(Marker, aim, hit);
            Marker.SceneObject.SetActive(true);
        }
        else
        {
            // Out of reach: no mark, so the player sees that a strike would meet nothing.
            Marker.SceneObject.SetActive(false);
        }

        if (hitPos.TryDequeue(out StrikeRay ray))
        {
            shootRoad = hitDistance;
            Shot(ray.origin, ray.direction);
        }

        if (_hammerBlockTime > 0f)
        {
            RectTransform mask = Mask;
            _hammerBlockTime -= World.Time.DeltaTime;
            Vector2 anchor = mask.AnchorMax;
            anchor.X = (hammerBlockTime - _hammerBlockTime) / hammerBlockTime;
            if (_hammerBlockTime <= 0f)
            {
                _hammerBlockTime = 0f;
                anchor.X = 1f;
            }
            mask.AnchorMax = anchor;
        }
    }

    /// <summary>
    /// Carries out a strike from <paramref name="_shootPos"/> along <paramref name="_shootDirection"/>
    /// within <see cref="hitDistance"/>: through the hulls of parts that hold no voxel on the ray
    /// (each crossing taking its segment's length off the road), then a push along the strike on the
    /// body of the collider that was hit and the brush at the target (<see cref="VoxelRay.Cast"/>),
    /// whose pieces leave the hole towards the striker's side of the face (<see cref="ToolAim.OutOfHole"/>).
    /// </summary>
    public void Shot(Vector3 _shootPos, Vector3 _shootDirection)
    {
        if (!VoxelRay.Cast(World, _shootPos, _shootDirection, hitDistance, rayStep, ref shootRoad, throughParts: !breakParts, out RaycastHit hit, out Vector3 point))
        {
            return;
        }
        if (hit.SceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.AddForce(_shootDirection * breakForce);
        }
        SetBrushVoxels(point, breakForce, ToolAim.OutOfHole(hit.Normal, _shootDirection, World.Random, VoxelGun.DebrisSpread));
    }

    private Transform Marker => hitPointPos is { } m && m.SceneObject.IsAlive
        ? m
        : throw new InvalidOperationException($"TOOLS: '{Name}' has no aiming marker (hitPointPos).");

    private RectTransform Mask => buttonMask is { } m && m.IsAlive
        ? m
        : throw new InvalidOperationException($"TOOLS: '{Name}' has no button mask (buttonMask).");
}

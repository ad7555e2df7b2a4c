using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Tests.Lidar;

/// <summary>
/// A LIDAR gun at the origin looking along +z, with its light, sound, a line-ray template and a
/// player whose own handlers are off (so the speeds the gun writes stay visible).
/// </summary>
internal sealed class GunRig
{
    public GunRig(LidarScene scene, LIDARGun.ShootingMode mode = LIDARGun.ShootingMode.squareScan)
    {
        Scene = scene;
        World world = scene.World;
        SceneObject player = world.CreateObject("Player");
        Bob = player.AddComponent<PlayerHeadBob>();
        Player = player.AddComponent<Player>();
        Bob.Enabled = false;
        Player.Enabled = false;
        Player.scr_PlayerHeadBob = Bob;
        Player.viscosityMultiplier = 0.5f;

        LineTemplate = world.CreateObject("Line Ray");
        LineTemplate.AddComponent<LineRenderer>();
        LineTemplate.SetActive(false);

        SceneObject gun = world.CreateObject("LIDAR Gun");
        Muzzle = world.CreateObject("Muzzle", gun);
        Light = gun.AddComponent<Light>();
        Audio = gun.AddComponent<AudioSource>();
        Audio.Clip = new AudioClip("scan", new float[4410], 1, 44100);
        Gun = gun.AddComponent<LIDARGun>();
        Gun.scr_LIDARPointsController = scene.Points;
        Gun.scr_Player = Player;
        Gun.target = Muzzle.Transform;
        Gun.light = Light;
        Gun.audio = Audio;
        Gun.lineRay = LineTemplate;
        Gun.rayLifeTime = 1f;
        Gun.choseShootingMode = mode;
        // The grid of the patterns as the angles give it, and a press that scans only while held:
        // the tests of the sweep's shift and of taps turn these on.
        Gun.sweepJitter = 0f;
        Gun.tapSeconds = 0f;
    }

    public LidarScene Scene { get; }

    public World World => Scene.World;

    public LIDARGun Gun { get; }

    public Player Player { get; }

    public PlayerHeadBob Bob { get; }

    public Light Light { get; }

    public AudioSource Audio { get; }

    public SceneObject Muzzle { get; }

    public SceneObject LineTemplate { get; }

    /// <summary>Points recorded and not yet handed over, oldest first.</summary>
    public List<Vector3> Pending => Gun.positionToWrite;

    /// <summary>Holds the scan for <paramref name="steps"/> physics steps.</summary>
    public void Scan(int steps = 1)
    {
        Gun.scan = true;
        World.Step(steps);
    }

    public void Release(int steps = 1)
    {
        Gun.scan = false;
        World.Step(steps);
    }

    public IEnumerable<LineRenderer> VisibleLines() =>
        Gun.lineRays.Where(static o => o.ActiveSelf).Select(static o => o.GetComponent<LineRenderer>()!);
}

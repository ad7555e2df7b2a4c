using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Bench.Lidar;

/// <summary>
/// A frame of scanning among 20 voxel houses (3 m × 2 m × 3 m, walls with a door, windows and
/// knocked-out voxels, a block inside) ringed around the scanner, with the point budget full so that
/// every hand-over also removes a cloud: a row of the square scan (160 rays of 20 m, held at the
/// horizon where most rays hit) and a spotlight step (80 rays of 30 m), each with its colours looked
/// up in the voxel maps and its line rays drawn. The baseline is the same frame with the scanners
/// idle; the scanning step's cost is the difference. Targets: the square row under 10 % and the
/// spotlight step under 5 % of a 16.7 ms frame. <see cref="RawRowCasts"/> is the physics share.
/// </summary>
[MemoryDiagnoser]
public class ScanStepBench
{
    private const float Deg = 57.295776f;

    private World _world = null!;
    private LIDARGun _square = null!;
    private LIDARGun _spot = null!;
    private PhysicsWorld _physics = null!;
    private Vector3[] _rowDirections = null!;
    private LIDARPointsController _points = null!;

    private void Setup()
    {
        _world = new World(7);
        _world.Log.ConsoleEnabled = false;
        VoxelObjectBuilder.CreateVoxelWorld(_world, Manager());
        var rng = new Random(3);
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20f;
            float r = 9f + (i % 3) * 3f;
            VoxelObjectBuilder.Create(_world, House(new Int3(48, 32, 48), rng), "Structure " + i,
                new Vector3(MathF.Sin(a) * r - 1.5f, -1f, MathF.Cos(a) * r - 1.5f), init: true);
        }
        _world.Step(30);

        _points = _world.CreateObject("Points").AddComponent<LIDARPointsController>();
        _square = NewGun(_points, LIDARGun.ShootingMode.squareScan);
        _spot = NewGun(_points, LIDARGun.ShootingMode.spotlight);
        _world.Step(2);

        _physics = _world.GetSystem<PhysicsWorld>();
        Transform t = _square.target!;
        _rowDirections = new Vector3[160];
        for (int i = -80; i < 80; i++)
        {
            _rowDirections[i + 80] = t.TransformDirection(new Vector3(180f * (i / 80f) * 0.5f / Deg, 0f, 1f));
        }
    }

    /// <summary>Holds the scan of <paramref name="gun"/> until the point budget is full, the steady state of a long session.</summary>
    private void ScanUntilBudgetFull(LIDARGun gun, float? row)
    {
        gun.lockScan = true;
        _world.Step();
        if (row is float angle)
        {
            gun.scanAngle = angle;
        }
        for (int i = 0; i < 20_000 && _points.pointsCount < _points.maxPointsCount; i++)
        {
            _world.Step();
        }
        _world.Step(10);
    }

    [GlobalSetup(Target = nameof(IdleStep))]
    public void SetupIdle() => Setup();

    [GlobalSetup(Target = nameof(RawRowCasts))]
    public void SetupRaw() => Setup();

    [GlobalSetup(Target = nameof(SquareScanStep))]
    public void SetupSquare()
    {
        Setup();
        ScanUntilBudgetFull(_square, 0f);
    }

    [GlobalSetup(Target = nameof(SpotlightStep))]
    public void SetupSpot()
    {
        Setup();
        ScanUntilBudgetFull(_spot, null);
    }

    /// <summary>A frame of the scene with both scanners idle.</summary>
    [Benchmark(Baseline = true)]
    public void IdleStep() => _world.Step();

    /// <summary>The 160 casts of a horizontal row made directly: the physics share of a square-scan step.</summary>
    [Benchmark]
    public int RawRowCasts()
    {
        int hits = 0;
        Vector3 origin = _square.target!.Position;
        foreach (Vector3 d in _rowDirections)
        {
            if (_physics.Raycast(origin, d, out RaycastHit _, 20f, LIDARGun.ShotLayerMask))
            {
                hits++;
            }
        }
        return hits;
    }

    /// <summary>A frame whose physics step scans the horizontal row, with hand-overs and the budget full.</summary>
    [Benchmark]
    public void SquareScanStep() => _world.Step();

    /// <summary>A frame whose physics step sprays 80 rays of 30 m, with hand-overs and the budget full.</summary>
    [Benchmark]
    public void SpotlightStep() => _world.Step();

    private LIDARGun NewGun(LIDARPointsController points, LIDARGun.ShootingMode mode)
    {
        SceneObject player = _world.CreateObject("Player");
        PlayerHeadBob bob = player.AddComponent<PlayerHeadBob>();
        Player p = player.AddComponent<Player>();
        bob.Enabled = false;
        p.Enabled = false;
        p.scr_PlayerHeadBob = bob;

        SceneObject line = _world.CreateObject("Line Ray");
        line.AddComponent<LineRenderer>();
        line.SetActive(false);

        SceneObject o = _world.CreateObject("LIDAR Gun " + mode);
        SceneObject muzzle = _world.CreateObject("Muzzle", o);
        muzzle.Transform.Position = new Vector3(0f, 0.5f, 0f);
        LIDARGun gun = o.AddComponent<LIDARGun>();
        gun.scr_LIDARPointsController = points;
        gun.scr_Player = p;
        gun.target = muzzle.Transform;
        gun.light = o.AddComponent<Light>();
        gun.audio = o.AddComponent<AudioSource>();
        gun.audio.Clip = new AudioClip("scan", new float[441], 1, 44100);
        gun.lineRay = line;
        gun.rayLifeTime = 0.5f;
        gun.choseShootingMode = mode;
        gun.chosePointColorMode = LIDARGun.PointColorMode.HitMaterialColor;
        return gun;
    }

    private static VoxelManagerAttribute Manager()
    {
        var voxel = new VoxelAttributes?[4];
        for (int k = 1; k <= 3; k++)
        {
            voxel[k] = new VoxelAttributes { atlasX = (byte)k, atlasY = 0, Name = "Type " + k };
        }
        return new VoxelManagerAttribute { atlasSize = 32, voxel = voxel, Name = "Manager" };
    }

    /// <summary>
    /// A house: walls, floor and roof two voxels thick with a door and windows cut out, a solid
    /// block inside and a few voxels knocked out of the walls at random.
    /// </summary>
    private static VoxelStructureAttributes House(Int3 size, Random rng)
    {
        var s = new VoxelStructureAttributes { structureBounds = size, Name = "House" };
        for (int x = 0; x < size.X; x++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    bool shell = x < 2 || y < 2 || z < 2 || x >= size.X - 2 || y >= size.Y - 2 || z >= size.Z - 2;
                    bool door = z < 2 && x is >= 20 and < 28 && y < 22;
                    bool window = (x < 2 || x >= size.X - 2) && y is >= 12 and < 22 && (z % 16) is >= 4 and < 12;
                    bool block = x is >= 30 and < 40 && y < 12 && z is >= 30 and < 40;
                    if ((shell && !door && !window && rng.NextDouble() > 0.03) || block)
                    {
                        s.VoxelStructParts.Add(new VoxelStructPart(new Int3(x, y, z), 1 + rng.Next(3)));
                    }
                }
            }
        }
        return s;
    }
}

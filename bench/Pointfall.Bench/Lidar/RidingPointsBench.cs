using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Bench.Voxels;
using Pointfall.Game.Lidar;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Lidar;

/// <summary>
/// Points that ride on voxel objects against points kept as static clouds, with the point budget
/// full (224,000 points) in a world of 40 voxel objects (8 × 8 × 8 cells, colliders built) that all
/// move every frame, as when a structure has fallen to pieces. <see cref="FrameStatic"/> (the
/// baseline) is that frame with the points in 747 static clouds of 300, handed over as before;
/// <see cref="FrameRiding"/> the same frame with the points riding on the 40 objects, whose clouds
/// follow them. The hand-over suites add one group of 300 points and the frame after it: as a
/// static cloud of fresh arrays (the old way), into static pooled blocks, and riding on five objects.
/// </summary>
[MemoryDiagnoser]
public class RidingPointsBench
{
    private const int Owners = 40;
    private const int Group = 300;
    private const int Budget = 224_000;

    private Rig _static = null!;
    private Rig _riding = null!;
    private readonly Vector3[] _world = new Vector3[Group];
    private readonly Vector3[] _local = new Vector3[Group];
    private readonly Color[] _colors = new Color[Group];
    private readonly Int3[] _cells = new Int3[Group];
    private readonly VoxelObject?[] _owners = new VoxelObject?[Group];
    private readonly VoxelObject?[] _none = new VoxelObject?[Group];
    private int _frame;

    /// <summary>A world of moving voxel objects and a points controller holding the full budget.</summary>
    private sealed class Rig
    {
        public Rig()
        {
            Voxels = new VoxelBenchWorld();
            VoxelStructureAttributes cube = VoxelBenchWorld.Fill(new Int3(8, 8, 8), static _ => 1);
            Objects = new VoxelObject[Owners];
            for (int i = 0; i < Owners; i++)
            {
                Objects[i] = Voxels.Add(cube, init: true, configure: v => v.Transform.Position = new Vector3(i % 8 * 2f, 0f, i / 8 * 2f));
            }
            Points = Voxels.World.CreateObject("Points").AddComponent<LIDARPointsController>();
            Points.maxPointsCount = Budget;
            Voxels.World.Step(3);
        }

        public VoxelBenchWorld Voxels { get; }

        public VoxelObject[] Objects { get; }

        public LIDARPointsController Points { get; }

        /// <summary>Every object a little further along and turned, as falling debris moves each frame.</summary>
        public void Frame(int frame)
        {
            float t = frame * 0.01f;
            foreach (VoxelObject o in Objects)
            {
                Vector3 p = o.Transform.Position;
                o.Transform.SetPositionAndRotation(new Vector3(p.X, MathF.Sin(t), p.Z), Rotations.Euler(0f, t * 10f % 360f, 0f));
            }
            Voxels.World.Step();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Group; i++)
        {
            _local[i] = new Vector3(i % 8 / 16f, i / 8 % 8 / 16f, -0.05f);
            _colors[i] = new Color(0.7f, 0.3f, 0.2f, 1f);
            _cells[i] = new Int3(i % 8, i / 8 % 8, 0);
        }
        _static = new Rig();
        for (int i = 0; i < 747; i++)
        {
            HandOverOldWay(_static.Points);
        }
        _riding = new Rig();
        for (int g = 0; g * Group < Budget; g++)
        {
            HandOverRidingGroup(_riding, g);
        }
        _static.Frame(0);
        _riding.Frame(0);
        if (_riding.Points.RidingPointCount < Budget * 9 / 10 || _static.Points.pointsCount < Budget * 9 / 10)
        {
            throw new InvalidOperationException($"the budgets are not full: riding {_riding.Points.RidingPointCount}, static {_static.Points.pointsCount}");
        }
    }

    [Benchmark(Baseline = true)]
    public void FrameStatic() => _static.Frame(++_frame);

    [Benchmark]
    public void FrameRiding() => _riding.Frame(++_frame);

    [Benchmark]
    public void HandOverStaticCloud()
    {
        HandOverOldWay(_static.Points);
        _static.Frame(++_frame);
    }

    [Benchmark]
    public void HandOverStaticBlocks()
    {
        Fill(_static, 0, riding: false);
        _static.Points.pointsCount += Group;
        _static.Points.HandOverPoints(_world, _colors, _world, _none, _cells);
        _static.Frame(++_frame);
    }

    [Benchmark]
    public void HandOverRiding()
    {
        HandOverRidingGroup(_riding, ++_frame);
        _riding.Frame(_frame);
    }

    /// <summary>What the scanner handed over before: two fresh arrays that become one cloud's mesh.</summary>
    private static void HandOverOldWay(LIDARPointsController c)
    {
        var pos = new Vector3[Group];
        var col = new Color[Group];
        for (int i = 0; i < Group; i++)
        {
            pos[i] = new Vector3(i * 0.01f, 1f, 2f);
            col[i] = new Color(1f, 0.5f, 0.25f, 1f);
        }
        c.pointsCount += Group;
        c.CreatePointsCloud(pos, col);
    }

    /// <summary>A group of 300 points on five of the objects, 60 each, as a row across a heap of debris.</summary>
    private void HandOverRidingGroup(Rig r, int g)
    {
        Fill(r, g, riding: true);
        r.Points.pointsCount += Group;
        r.Points.HandOverPoints(_world, _colors, _local, _owners, _cells);
    }

    private void Fill(Rig r, int g, bool riding)
    {
        for (int i = 0; i < Group; i++)
        {
            VoxelObject o = r.Objects[(g * 5 + i / 60) % Owners];
            _owners[i] = riding ? o : null;
            _world[i] = o.Transform.Position + Vector3.Transform(_local[i], o.Transform.Rotation);
        }
    }
}

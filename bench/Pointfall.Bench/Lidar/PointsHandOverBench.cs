using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Lidar;

/// <summary>
/// One hand-over of 300 points to the points controller (the cloud object, its mesh and the budget
/// check; no GPU upload headless), each followed by the engine frame that carries out the removal of
/// the oldest cloud. <see cref="FrameFull"/> (the baseline) is that frame alone with the point budget
/// full: 224,000 points in 747 clouds. The hand-over's own cost is the difference to the baseline;
/// target under 0.1 ms. <see cref="FrameEmpty"/> against the baseline shows that the controller's
/// per-frame work does not grow with the clouds it holds (target: a ratio near 1).
/// </summary>
[MemoryDiagnoser]
public class PointsHandOverBench
{
    private const int GroupSize = 300;

    private World _full = null!;
    private LIDARPointsController _fullPoints = null!;
    private World _empty = null!;
    private LIDARPointsController _emptyPoints = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_full, _fullPoints) = NewWorld();
        for (int i = 0; i < 747; i++)
        {
            HandOver(_fullPoints);
        }
        _full.Step();
        (_empty, _emptyPoints) = NewWorld();
        _emptyPoints.maxPointsCloud = 1;
        HandOver(_emptyPoints);
        _empty.Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameFull() => _full.Step();

    [Benchmark]
    public void FrameEmpty() => _empty.Step();

    [Benchmark]
    public void HandOverFull()
    {
        HandOver(_fullPoints);
        _full.Step();
    }

    [Benchmark]
    public void HandOverEmpty()
    {
        HandOver(_emptyPoints);
        _empty.Step();
    }

    /// <summary>Builds the whole budget from nothing; allocated bytes ÷ 224,100 bound the CPU memory per stored point.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public int FillBudget()
    {
        (World w, LIDARPointsController p) = NewWorld();
        for (int i = 0; i < 747; i++)
        {
            HandOver(p);
        }
        w.Step();
        return p.pointsCount;
    }

    private static (World, LIDARPointsController) NewWorld()
    {
        var w = new World(1);
        w.Log.ConsoleEnabled = false;
        LIDARPointsController p = w.CreateObject("Points").AddComponent<LIDARPointsController>();
        w.Step();
        return (w, p);
    }

    /// <summary>What a scanner hands over: two fresh arrays that become the mesh's data.</summary>
    private static void HandOver(LIDARPointsController c)
    {
        var pos = new Vector3[GroupSize];
        var col = new Color[GroupSize];
        for (int i = 0; i < GroupSize; i++)
        {
            pos[i] = new Vector3(i * 0.01f, 1f, 2f);
            col[i] = new Color(1f, 0.5f, 0.25f, 1f);
        }
        c.pointsCount += GroupSize;
        c.CreatePointsCloud(pos, col);
    }
}

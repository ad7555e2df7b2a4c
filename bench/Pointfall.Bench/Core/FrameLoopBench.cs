using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;

namespace Pointfall.Bench.Core;

/// <summary>
/// Per-frame cost of 10,000 frame handlers driven by the engine loop, against a plain loop of virtual
/// calls over the same objects (the baseline). Target: the loop at most 3x the baseline.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    public sealed class Spinner : Behaviour
    {
        public float angle;

        protected internal override void OnFrame() => angle += 0.5f;

        public void Tick() => OnFrame();
    }

    public abstract class PlainBase
    {
        public abstract void Tick();
    }

    public sealed class PlainSpinner : PlainBase
    {
        public float angle;

        public override void Tick() => angle += 0.5f;
    }

    private World _world = null!;
    private PlainBase[] _plain = null!;

    [Params(10_000)]
    public int Handlers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        _world.Time.FixedDeltaTime = 1f; // no physics step within a 1/60 s frame: only frame handlers are measured
        _plain = new PlainBase[Handlers];
        for (int i = 0; i < Handlers; i++)
        {
            _world.CreateObject("s" + i).AddComponent<Spinner>();
            _plain[i] = new PlainSpinner();
        }
        _world.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        PlainBase[] p = _plain;
        for (int i = 0; i < p.Length; i++)
        {
            p[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => _world.RunFrame(1f / 60f);
}

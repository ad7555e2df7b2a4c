namespace Pointfall.Desktop;

/// <summary>
/// Per-frame figures of a run: CPU time (world frame, render submission and overlays; not the wait
/// for vsync), wall time (the whole frame up to and including the swap, which on software GL is
/// where the rasterising finishes) and the managed bytes allocated during the frame by every
/// thread, plus the garbage collections counted since the stats began. Storage for the samples is
/// reserved in large blocks, so recording a frame allocates nothing in the frames it measures.
/// Frames before <see cref="FromFrame"/> are not recorded, so a run can measure a steady stretch
/// after a scripted set-up.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _cpuMs = new(4096);
    private readonly List<long> _allocBytes = new(4096);
    private readonly List<double> _wallMs = new(4096);
    private readonly int _gen0AtStart = GC.CollectionCount(0);
    private readonly int _gen1AtStart = GC.CollectionCount(1);
    private readonly int _gen2AtStart = GC.CollectionCount(2);
    private int _gen2Seen = GC.CollectionCount(2);

    /// <summary>The first frame (counted from 0) whose figures are recorded.</summary>
    public long FromFrame { get; set; }

    public int Frames => _cpuMs.Count;

    public IReadOnlyList<double> WallMilliseconds => _wallMs;

    public IReadOnlyList<double> CpuMilliseconds => _cpuMs;

    /// <summary>Bytes allocated on the managed heap during each recorded frame, all threads together.</summary>
    public IReadOnlyList<long> AllocatedBytes => _allocBytes;

    /// <summary>Records a frame's CPU time; its allocation is not known (counted as 0).</summary>
    public void Add(double cpuMs) => Add(cpuMs, 0);

    /// <summary>Records a frame's CPU time and the bytes allocated during it (its wall time taken as its CPU time).</summary>
    public void Add(double cpuMs, long allocatedBytes) => Add(cpuMs, allocatedBytes, cpuMs);

    /// <summary>Records a frame's CPU time, the bytes allocated during it and its wall time.</summary>
    public void Add(double cpuMs, long allocatedBytes, double wallMs)
    {
        _cpuMs.Add(cpuMs);
        _wallMs.Add(wallMs);
        _allocBytes.Add(System.Math.Max(0, allocatedBytes));
        int gen2 = GC.CollectionCount(2);
        if (gen2 != _gen2Seen)
        {
            _gen2Seen = gen2;
            LastGen2Frame = _cpuMs.Count;
        }
    }

    /// <summary>Nearest-rank percentile (0..100) of the CPU times; 0 with no frames.</summary>
    public double Percentile(double p) => NearestRank(_cpuMs, p);

    public double Max => _cpuMs.Count == 0 ? 0 : _cpuMs.Max();

    /// <summary>Nearest-rank percentile (0..100) of the wall times; 0 with no frames.</summary>
    public double WallPercentile(double p) => NearestRank(_wallMs, p);

    /// <summary>Frames per second of wall time over the recorded frames; 0 with none.</summary>
    public double FramesPerSecond
    {
        get
        {
            double total = 0;
            foreach (double ms in _wallMs)
            {
                total += ms;
            }
            return total > 0 ? _wallMs.Count * 1000.0 / total : 0;
        }
    }

    /// <summary>The 1-based number of the last recorded frame during which a gen-2 collection ran; 0 when none ran.</summary>
    public int LastGen2Frame { get; private set; }

    /// <summary>Mean bytes allocated per frame; 0 with no frames.</summary>
    public double AllocatedBytesMean => _allocBytes.Count == 0 ? 0 : _allocBytes.Average();

    /// <summary>Nearest-rank percentile (0..100) of the bytes allocated per frame; 0 with no frames.</summary>
    public long AllocatedBytesPercentile(double p) => NearestRank(_allocBytes, p);

    /// <summary>Collections of generation <paramref name="generation"/> (0..2) since these stats were created.</summary>
    public int Collections(int generation) => GC.CollectionCount(generation) - generation switch
    {
        0 => _gen0AtStart,
        1 => _gen1AtStart,
        2 => _gen2AtStart,
        _ => throw new ArgumentOutOfRangeException(nameof(generation), generation, "a generation is 0, 1 or 2"),
    };

    private static T NearestRank<T>(List<T> samples, double p) where T : struct
    {
        if (samples.Count == 0)
        {
            return default;
        }
        T[] sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)System.Math.Ceiling(System.Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[System.Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

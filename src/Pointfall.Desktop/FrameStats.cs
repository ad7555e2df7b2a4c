namespace Pointfall.Desktop;

/// <summary>
/// Per-frame figures of a run: CPU time (world frame, render submission and overlays; not the wait
/// for vsync), wall time (the whole frame up to and including the swap, which on software GL is
/// where the rasterising finishes) and the managed bytes allocated during the frame by every
/// thread, plus the garbage collections counted since the stats began. Samples live in blocks of
/// <see cref="BlockFrames"/> (each below the large-object threshold, never copied as the run grows);
/// <see cref="Reserve"/> makes the blocks for a known length up front, so recording those frames
/// allocates nothing in the frames it measures.
/// Frames before <see cref="FromFrame"/> are not recorded, so a run can measure a steady stretch
/// after a scripted set-up.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Samples per block: 4,096 eight-byte values are 32 KiB, well under the large-object heap's 85,000 bytes.</summary>
    public const int BlockFrames = 4096;

    private readonly Series<double> _cpuMs = new();
    private readonly Series<long> _allocBytes = new();
    private readonly Series<double> _wallMs = new();
    private int _gen0AtStart = GC.CollectionCount(0);
    private int _gen1AtStart = GC.CollectionCount(1);
    private int _gen2AtStart = GC.CollectionCount(2);
    private int _gen2Seen = GC.CollectionCount(2);
    private bool _began;

    /// <summary>The first frame (counted from 0) whose figures are recorded.</summary>
    public long FromFrame { get; set; }

    public int Frames => _cpuMs.Count;

    public IReadOnlyList<double> WallMilliseconds => _wallMs;

    public IReadOnlyList<double> CpuMilliseconds => _cpuMs;

    /// <summary>Bytes allocated on the managed heap during each recorded frame, all threads together.</summary>
    public IReadOnlyList<long> AllocatedBytes => _allocBytes;

    /// <summary>Makes room for <paramref name="frames"/> more recorded frames now, so recording them allocates nothing.</summary>
    public void Reserve(long frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        _cpuMs.Reserve(frames);
        _allocBytes.Reserve(frames);
        _wallMs.Reserve(frames);
    }

    /// <summary>
    /// Marks the start of a frame that will be recorded. Collections are counted from the first
    /// one on, and a gen-2 is put down to the frame during which it ran: one that ran before (while
    /// the frames before <see cref="FromFrame"/> were played) belongs to no recorded frame.
    /// </summary>
    public void BeginFrame()
    {
        if (!_began && Frames == 0)
        {
            _began = true;
            _gen0AtStart = GC.CollectionCount(0);
            _gen1AtStart = GC.CollectionCount(1);
            _gen2AtStart = GC.CollectionCount(2);
        }
        _gen2Seen = GC.CollectionCount(2);
    }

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

    public double Max
    {
        get
        {
            double max = 0;
            for (int i = 0; i < _cpuMs.Count; i++)
            {
                max = System.Math.Max(max, _cpuMs[i]);
            }
            return max;
        }
    }

    /// <summary>Nearest-rank percentile (0..100) of the wall times; 0 with no frames.</summary>
    public double WallPercentile(double p) => NearestRank(_wallMs, p);

    /// <summary>Frames per second of wall time over the recorded frames; 0 with none.</summary>
    public double FramesPerSecond
    {
        get
        {
            double total = 0;
            for (int i = 0; i < _wallMs.Count; i++)
            {
                total += _wallMs[i];
            }
            return total > 0 ? _wallMs.Count * 1000.0 / total : 0;
        }
    }

    /// <summary>The 1-based number of the last recorded frame during which a gen-2 collection ran; 0 when none ran.</summary>
    public int LastGen2Frame { get; private set; }

    /// <summary>Mean bytes allocated per frame; 0 with no frames.</summary>
    public double AllocatedBytesMean
    {
        get
        {
            double total = 0;
            for (int i = 0; i < _allocBytes.Count; i++)
            {
                total += _allocBytes[i];
            }
            return _allocBytes.Count == 0 ? 0 : total / _allocBytes.Count;
        }
    }

    /// <summary>Nearest-rank percentile (0..100) of the bytes allocated per frame; 0 with no frames.</summary>
    public long AllocatedBytesPercentile(double p) => NearestRank(_allocBytes, p);

    /// <summary>Collections of generation <paramref name="generation"/> (0..2) since the first recorded frame began (or since these stats were made).</summary>
    public int Collections(int generation) => GC.CollectionCount(generation) - generation switch
    {
        0 => _gen0AtStart,
        1 => _gen1AtStart,
        2 => _gen2AtStart,
        _ => throw new ArgumentOutOfRangeException(nameof(generation), generation, "a generation is 0, 1 or 2"),
    };

    private static T NearestRank<T>(Series<T> samples, double p) where T : struct
    {
        if (samples.Count == 0)
        {
            return default;
        }
        T[] sorted = new T[samples.Count];
        for (int i = 0; i < sorted.Length; i++)
        {
            sorted[i] = samples[i];
        }
        Array.Sort(sorted);
        int rank = (int)System.Math.Ceiling(System.Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[System.Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>An append-only run of samples in fixed blocks: growing never copies what was recorded.</summary>
    private sealed class Series<T> : IReadOnlyList<T> where T : struct
    {
        private readonly List<T[]> _blocks = new();

        public int Count { get; private set; }

        public T this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
                return _blocks[index / BlockFrames][index % BlockFrames];
            }
        }

        public void Reserve(long more)
        {
            long needed = (Count + more + BlockFrames - 1) / BlockFrames;
            while (_blocks.Count < needed)
            {
                _blocks.Add(new T[BlockFrames]);
            }
        }

        public void Add(T value)
        {
            int block = Count / BlockFrames;
            if (block == _blocks.Count)
            {
                _blocks.Add(new T[BlockFrames]);
            }
            _blocks[block][Count % BlockFrames] = value;
            Count++;
        }

        public IEnumerator<T> GetEnumerator()
        {
            for (int i = 0; i < Count; i++)
            {
                yield return _blocks[i / BlockFrames][i % BlockFrames];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

namespace Pointfall.Desktop;

/// <summary>CPU time per frame (world frame, render submission and overlays; not the wait for vsync).</summary>
public sealed class FrameStats
{
    private readonly List<double> _cpuMs = new();

    public int Frames => _cpuMs.Count;

    public IReadOnlyList<double> CpuMilliseconds => _cpuMs;

    public void Add(double cpuMs) => _cpuMs.Add(cpuMs);

    /// <summary>Nearest-rank percentile (0..100) of the CPU times; 0 with no frames.</summary>
    public double Percentile(double p)
    {
        if (_cpuMs.Count == 0)
        {
            return 0;
        }
        double[] sorted = _cpuMs.ToArray();
        Array.Sort(sorted);
        int rank = (int)System.Math.Ceiling(System.Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[System.Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public double Max => _cpuMs.Count == 0 ? 0 : _cpuMs.Max();
}

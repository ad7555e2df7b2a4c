using System.Collections.Concurrent;

namespace Pointfall.Game.Lidar;

/// <summary>
/// The index arrays 0, 1, …, n − 1 of point meshes, shared by every cloud of the same size. Clouds
/// come in a handful of sizes (a group, a group plus part of a row), so sharing saves four bytes per
/// stored point. The arrays are never written after they are made. Lengths above
/// <see cref="MaxSharedLength"/> and lengths past the cache's capacity get an array of their own.
/// </summary>
internal static class PointIndices
{
    public const int MaxSharedLength = 1 << 14;

    private const int MaxCachedLengths = 1024;

    private static readonly ConcurrentDictionary<int, int[]> Shared = new();

    public static int[] Sequence(int n)
    {
        if (n <= 0)
        {
            return [];
        }
        if (n > MaxSharedLength)
        {
            return Make(n);
        }
        if (Shared.TryGetValue(n, out int[]? seq))
        {
            return seq;
        }
        return Shared.Count < MaxCachedLengths ? Shared.GetOrAdd(n, Make) : Make(n);
    }

    private static int[] Make(int n)
    {
        int[] seq = new int[n];
        for (int i = 0; i < n; i++)
        {
            seq[i] = i;
        }
        return seq;
    }
}

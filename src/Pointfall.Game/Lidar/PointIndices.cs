using System.Collections.Concurrent;

namespace Pointfall.Game.Lidar;

/// <summary>
/// The index arrays 0, 1, …, n − 1 of point meshes, shared by every cloud of the same size. Clouds
/// come in a handful of sizes (a group, a group plus part of a row), so sharing saves four bytes per
/// stored point. The arrays are never written after they are made. Lengths above
/// <see cref="MaxSharedLength"/> and lengths past the cache's capacity get an array of their own.
/// A pooled point block is published at every count from 1 to its capacity as it fills, so
/// <see cref="Prepare"/> makes all of those at load: otherwise each count met for the first time
/// would allocate in the middle of play, for as long as new counts keep turning up.
/// </summary>
internal static class PointIndices
{
    public const int MaxSharedLength = 1 << 14;

    public const int MaxCachedLengths = 2048;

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

    /// <summary>Makes the shared arrays of every length from 1 to <paramref name="upTo"/> (at most <see cref="MaxCachedLengths"/>).</summary>
    public static void Prepare(int upTo)
    {
        upTo = System.Math.Min(upTo, System.Math.Min(MaxSharedLength, MaxCachedLengths));
        for (int n = 1; n <= upTo; n++)
        {
            if (!Shared.ContainsKey(n))
            {
                Shared.TryAdd(n, Make(n));
            }
        }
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

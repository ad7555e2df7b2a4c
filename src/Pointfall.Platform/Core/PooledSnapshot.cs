namespace Pointfall.Platform.Core;

/// <summary>
/// A copy of a list's items in an array kept for reuse, for walks that must survive the list
/// changing under them (handlers that add, remove or destroy). Disposing clears the used slots, so
/// no references are kept alive, and keeps the array for the next snapshot on the same thread. The
/// arrays are the snapshot's own, per thread, never trimmed behind its back (a shared pool gives
/// its arrays up under memory pressure, and the next walk would allocate in a frame). A snapshot is
/// used once, on one thread, and not after disposal.
/// </summary>
public struct PooledSnapshot<T> : IDisposable where T : class
{
    private const int Kept = 16;

    [ThreadStatic]
    private static List<T[]>? _free;

    private T[]? _array;
    private readonly int _count;

    private PooledSnapshot(T[]? array, int count)
    {
        _array = array;
        _count = count;
    }

    /// <summary>Copies <paramref name="items"/>; an empty list takes no array.</summary>
    public static PooledSnapshot<T> Of(List<T> items)
    {
        if (items.Count == 0)
        {
            return default;
        }
        T[] array = Take(items.Count);
        items.CopyTo(array);
        return new PooledSnapshot<T>(array, items.Count);
    }

    public readonly ReadOnlySpan<T> Items => _array is null ? default : _array.AsSpan(0, _count);

    public void Dispose()
    {
        if (_array is { } a)
        {
            _array = null;
            Array.Clear(a, 0, _count);
            List<T[]> free = _free ??= new List<T[]>(Kept);
            if (free.Count < Kept)
            {
                free.Add(a);
            }
        }
    }

    // Walks nest (a child's activation inside its parent's), so several arrays are out at once.
    private static T[] Take(int count)
    {
        if (_free is { } free)
        {
            for (int i = free.Count - 1; i >= 0; i--)
            {
                if (free[i].Length >= count)
                {
                    T[] a = free[i];
                    free.RemoveAt(i);
                    return a;
                }
            }
        }
        return new T[System.Math.Max(8, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))];
    }
}

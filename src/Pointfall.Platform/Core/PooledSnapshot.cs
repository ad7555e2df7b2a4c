using System.Buffers;

namespace Pointfall.Platform.Core;

/// <summary>
/// A copy of a list's items in an array rented from the shared pool, for walks that must survive
/// the list changing under them (handlers that add, remove or destroy). Disposing clears the used
/// slots, so the pool keeps no references alive, and returns the array; a snapshot is used once,
/// on one thread, and not after disposal.
/// </summary>
public struct PooledSnapshot<T> : IDisposable where T : class
{
    private T[]? _array;
    private readonly int _count;

    private PooledSnapshot(T[]? array, int count)
    {
        _array = array;
        _count = count;
    }

    /// <summary>Copies <paramref name="items"/>; an empty list rents nothing.</summary>
    public static PooledSnapshot<T> Of(List<T> items)
    {
        if (items.Count == 0)
        {
            return default;
        }
        T[] array = ArrayPool<T>.Shared.Rent(items.Count);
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
            ArrayPool<T>.Shared.Return(a);
        }
    }
}

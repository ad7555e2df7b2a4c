using System.Collections;

namespace Pointfall.Platform.Core;

/// <summary>
/// A read-only view of a list the engine owns (a scene object's components, a transform's
/// children). A <c>foreach</c> over the view itself uses the list's struct enumerator, so walking
/// it in a frame allocates nothing; through the interfaces it behaves as any read-only list. The
/// view is live: it sees later additions and removals and, like the list under it, must not be
/// enumerated across a change; walks that call handlers which may change it take <see cref="Rent"/>.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T> _items;

    internal ListView(List<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    /// <summary>
    /// A copy of the items as they stand, in a pooled array: safe to walk while handlers change the
    /// list. Dispose it (a <c>using</c>) to return the array.
    /// </summary>
    public PooledSnapshot<T> Rent() => PooledSnapshot<T>.Of(_items);
}

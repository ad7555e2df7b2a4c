namespace Pointfall.Platform.Core;

/// <summary>
/// The behaviours that override one handler, in a flat array the walks index directly. Additions
/// made while the list is being walked join at the next walk; removals take effect at once (the
/// slot is nulled and skipped) and are compacted before the next walk.
/// </summary>
internal sealed class HandlerList
{
    private Behaviour?[] _items = new Behaviour?[16];
    private int _count;
    private readonly List<Behaviour> _pending = new();
    private int _holes;

    public int Count => _count - _holes + _pending.Count;

    public void Add(Behaviour b) => _pending.Add(b);

    public void Remove(Behaviour b)
    {
        if (_pending.Remove(b))
        {
            return;
        }
        int i = Array.IndexOf(_items, b, 0, _count);
        if (i >= 0)
        {
            _items[i] = null;
            _holes++;
        }
    }

    /// <summary>Compacts removals and merges pending additions, then returns the array and its used length.</summary>
    public Behaviour?[] Prepare(out int count)
    {
        if (_holes > 0)
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                if (_items[r] is { } b)
                {
                    _items[w++] = b;
                }
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
        if (_pending.Count > 0)
        {
            if (_count + _pending.Count > _items.Length)
            {
                Array.Resize(ref _items, System.Math.Max(_items.Length * 2, _count + _pending.Count));
            }
            for (int k = 0; k < _pending.Count; k++)
            {
                _items[_count + k] = _pending[k];
            }
            _count += _pending.Count;
            _pending.Clear();
        }
        count = _count;
        return _items;
    }
}

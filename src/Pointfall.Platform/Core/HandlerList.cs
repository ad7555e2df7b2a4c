namespace Pointfall.Platform.Core;

/// <summary>
/// The behaviours that override one handler. Additions made while the list is being walked join at
/// the next walk; removals take effect at once (the slot is skipped) and are compacted afterwards.
/// </summary>
internal sealed class HandlerList
{
    private readonly List<Behaviour?> _items = new();
    private readonly List<Behaviour> _pending = new();
    private int _holes;

    public int Count => _items.Count - _holes + _pending.Count;

    public void Add(Behaviour b) => _pending.Add(b);

    public void Remove(Behaviour b)
    {
        if (_pending.Remove(b))
        {
            return;
        }
        int i = _items.IndexOf(b);
        if (i >= 0)
        {
            _items[i] = null;
            _holes++;
        }
    }

    /// <summary>Merges pending additions; call before a walk, never during one.</summary>
    public void Prepare()
    {
        if (_holes > 0)
        {
            _items.RemoveAll(static b => b is null);
            _holes = 0;
        }
        if (_pending.Count > 0)
        {
            _items.AddRange(_pending);
            _pending.Clear();
        }
    }

    /// <summary>The walk's snapshot length: items added meanwhile are not visited.</summary>
    public int WalkLength => _items.Count;

    public Behaviour? this[int index] => _items[index];
}

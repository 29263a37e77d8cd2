namespace Moonfold.Engine.Core;

/// <summary>
/// An ordered list of behaviours for one frame step. Removal leaves a hole that is compacted at the
/// end of the frame, so the list can change while it is being walked without allocating.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    public int Add(Behaviour b)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = b;
        return Count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= Count || _items[slot] is null)
            return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Closes holes; <paramref name="reslot"/> records each moved behaviour's new index.</summary>
    public void Compact(Action<Behaviour, int> reslot)
    {
        if (_holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = _items[r];
            if (b is null)
                continue;
            if (w != r)
            {
                _items[w] = b;
                reslot(b, w);
            }
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}

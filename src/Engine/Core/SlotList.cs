namespace Moonfold.Engine.Core;

/// <summary>Where an item of a <see cref="SlotList{T}"/> keeps its index in that list (-1 when not in it).</summary>
public delegate ref int SlotOf<in T>(T item);

/// <summary>
/// The list behind every per-frame walk (components, animators, particle systems, renderers): items
/// know their own index, so adding and removing cost O(1) and need no search.
/// In order-keeping lists a removal leaves a hole that <see cref="Compact"/> closes after the walk, so
/// the list may change while it is walked and keeps creation order; other lists fill the hole with
/// the last item at once. Walks read <see cref="Count"/> and skip nulls.
/// </summary>
public sealed class SlotList<T>
    where T : class
{
    private readonly SlotOf<T> _slot;
    private readonly bool _keepOrder;
    private T?[] _items = new T?[16];
    private int _holes;

    public SlotList(SlotOf<T> slot, bool keepOrder)
    {
        _slot = slot;
        _keepOrder = keepOrder;
    }

    /// <summary>Slots in use, holes included.</summary>
    public int Count { get; private set; }

    /// <summary>Items in the list, holes not counted.</summary>
    public int Live => Count - _holes;

    public T? this[int index] => _items[index];

    public bool Contains(T item)
    {
        int slot = _slot(item);
        return slot >= 0 && slot < Count && ReferenceEquals(_items[slot], item);
    }

    /// <summary>Adds an item that is not in the list yet; an item already in it stays where it is.</summary>
    public void Add(T item)
    {
        if (Contains(item))
            return;
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = item;
        _slot(item) = Count++;
    }

    public void Remove(T item)
    {
        if (!Contains(item))
            return;
        ref int slot = ref _slot(item);
        int index = slot;
        slot = -1;
        if (_keepOrder)
        {
            _items[index] = null;
            _holes++;
            return;
        }
        int last = --Count;
        if (index != last)
        {
            var moved = _items[last]!;
            _items[index] = moved;
            _slot(moved) = index;
        }
        _items[last] = null;
    }

    /// <summary>Closes the holes left by removals, keeping the order of the rest.</summary>
    public void Compact()
    {
        if (_holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var item = _items[r];
            if (item is null)
                continue;
            if (w != r)
            {
                _items[w] = item;
                _slot(item) = w;
            }
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    /// <summary>Walks the live items without allocating (holes skipped).</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly SlotList<T> _list;
        private int _index;

        internal Enumerator(SlotList<T> list)
        {
            _list = list;
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            while (++_index < _list.Count)
            {
                var item = _list._items[_index];
                if (item is not null)
                {
                    Current = item;
                    return true;
                }
            }
            return false;
        }
    }
}

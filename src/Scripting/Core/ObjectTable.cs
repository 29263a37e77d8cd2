namespace Moonfold.Scripting;

/// <summary>
/// The managed side of handles: a slot per object that a script can see, reused after release. A slot's
/// generation counts the userdata made for it, so that the finalizer of an old userdata (whose weak entry
/// was cleared before it ran) cannot release a slot that a newer userdata uses.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _objects = new object?[256];
    private int[] _generations = new int[256];
    // Released slots, as many as there are slots at most: kept beside the slots so that a release (which runs
    // in the scripts' collector, during a frame) never allocates.
    private int[] _free = new int[256];
    private int _freeCount;
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _next = 1; // slot 0 stays empty so that a zeroed userdata never names an object

    public int Count => _slots.Count;

    // The object pushed last: callbacks and loops tend to push the same object again and again.
    private object? _recent;
    private int _recentSlot;

    public bool TryGetSlot(object o, out int slot)
    {
        if (ReferenceEquals(o, _recent))
        {
            slot = _recentSlot;
            return true;
        }
        if (!_slots.TryGetValue(o, out slot))
            return false;
        _recent = o;
        _recentSlot = slot;
        return true;
    }

    public int Add(object o)
    {
        int slot;
        if (_freeCount > 0)
            slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot == _objects.Length)
            {
                Array.Resize(ref _objects, slot * 2);
                Array.Resize(ref _generations, slot * 2);
                Array.Resize(ref _free, slot * 2);
            }
        }
        _objects[slot] = o;
        _slots[o] = slot;
        return slot;
    }

    /// <summary>Starts a new userdata for the slot and returns its generation.</summary>
    public int NextGeneration(int slot) => ++_generations[slot];

    /// <summary>
    /// The object of a handle, or null once the handle was released: its slot is empty, or holds an object
    /// (possibly another one) whose userdata is newer than the handle's.
    /// </summary>
    public object? Get(int slot, int generation) =>
        (uint)slot < (uint)_objects.Length && _generations[slot] == generation ? _objects[slot] : null;

    public int Generation(int slot) => (uint)slot < (uint)_generations.Length ? _generations[slot] : -1;

    /// <summary>Releases the slot if the collected userdata was its latest one.</summary>
    public void Release(int slot, int generation)
    {
        if ((uint)slot >= (uint)_objects.Length || _generations[slot] != generation)
            return;
        var o = _objects[slot];
        if (o is null)
            return;
        if (ReferenceEquals(o, _recent))
            _recent = null;
        _objects[slot] = null;
        _slots.Remove(o);
        _free[_freeCount++] = slot;
    }

    public void Clear()
    {
        _recent = null;
        Array.Clear(_objects);
        _slots.Clear();
        _freeCount = 0;
    }
}

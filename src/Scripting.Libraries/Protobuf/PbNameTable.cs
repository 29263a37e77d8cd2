namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Values keyed by names given as UTF-8 bytes, looked up straight from a span (a Lua string's bytes) so
/// that finding a type, field or enum value by the name a script passed allocates nothing.
/// </summary>
internal sealed class PbNameTable<T>
    where T : class
{
    private Entry[] _slots = new Entry[8];
    private int _count;

    public int Count => _count;

    public T? Find(ReadOnlySpan<byte> name)
    {
        var mask = _slots.Length - 1;
        for (var i = Hash(name) & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref _slots[i];
            if (e.Key is null) return null;
            if (name.SequenceEqual(e.Key)) return e.Value;
        }
    }

    /// <summary>Adds or replaces the value of a name.</summary>
    public void Set(byte[] name, T value)
    {
        if ((_count + 1) * 2 > _slots.Length) Grow();
        var mask = _slots.Length - 1;
        for (var i = Hash(name) & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref _slots[i];
            if (e.Key is null)
            {
                e = new Entry(name, value);
                _count++;
                return;
            }
            if (name.AsSpan().SequenceEqual(e.Key))
            {
                e = new Entry(e.Key, value);
                return;
            }
        }
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _count = 0;
    }

    private void Grow()
    {
        var old = _slots;
        _slots = new Entry[old.Length * 2];
        _count = 0;
        foreach (var e in old)
        {
            if (e.Key is not null) Set(e.Key, e.Value!);
        }
    }

    // FNV-1a: names are short, so a simple byte loop is as fast as anything here.
    private static int Hash(ReadOnlySpan<byte> name)
    {
        var h = 2166136261u;
        foreach (var b in name) h = (h ^ b) * 16777619u;
        return (int)(h ^ (h >> 15)) & int.MaxValue;
    }

    private readonly record struct Entry(byte[]? Key, T? Value);
}

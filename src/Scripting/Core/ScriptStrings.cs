using System.Text;

namespace Moonfold.Scripting;

/// <summary>
/// Short strings scripts hand to the host, remembered by where Lua keeps them: Lua holds one copy of each
/// short string, so a name a script passes every time (a clip, a key, a state) reads back as the same
/// managed string instead of a new one per call. A hit is checked against the bytes, so an address Lua has
/// since given to another string, or another state's string at the same address, still reads correctly.
/// Shared by every state and thread (a state's start runs on another thread than its frames): an entry
/// never changes once made, so a slot is only ever swapped whole.
/// </summary>
internal static unsafe class ScriptStrings
{
    // Power of two. Longer strings are seldom passed again and again, and are decoded as they come.
    private const int kSlots = 512;
    private const int kLongest = 64;

    private static readonly Entry?[] s_entries = new Entry?[kSlots];

    private sealed class Entry(nint address, byte[] bytes, string value)
    {
        public readonly nint Address = address;
        public readonly byte[] Bytes = bytes;
        public readonly string Value = value;
    }

    public static string Read(byte* p, int length)
    {
        if (length == 0)
            return string.Empty;
        var bytes = new ReadOnlySpan<byte>(p, length);
        if (length > kLongest)
            return Encoding.UTF8.GetString(bytes);
        nint address = (nint)p;
        int slot = (int)(((nuint)address >> 3) ^ ((nuint)address >> 12) ^ (nuint)length) & (kSlots - 1);
        var entry = Volatile.Read(ref s_entries[slot]);
        if (entry is not null && entry.Address == address && bytes.SequenceEqual(entry.Bytes))
            return entry.Value;
        var value = Encoding.UTF8.GetString(bytes);
        Volatile.Write(ref s_entries[slot], new Entry(address, bytes.ToArray(), value));
        return value;
    }
}

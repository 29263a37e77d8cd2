using System.Text;

namespace Moonfold.Scripting;

/// <summary>
/// Short strings scripts hand to the host, remembered by where Lua keeps them: Lua holds one copy of each
/// short string, so a name a script passes again and again (a clip, a key, a state) reads back as the same
/// managed string instead of a new one per call. A hit is checked against the bytes, so an address Lua has
/// since given to another string, or another state's string at the same address, still reads correctly.
/// Each address has a set of four places, and a new string takes the one used longest ago: a name passed
/// every few seconds keeps its place while passing strings come and go. Shared by every state and thread
/// (a state's start runs on another thread than its frames): an entry never changes once made, so a place
/// is only ever swapped whole, and the use stamps are hints that a lost write only makes less exact.
/// </summary>
internal static unsafe class ScriptStrings
{
    // Sets of four places (a power of two of them). Longer strings are seldom passed again and again, and
    // are decoded as they come.
    private const int kSets = 256;
    private const int kWays = 4;
    private const int kLongest = 64;

    private static readonly Entry?[] s_entries = new Entry?[kSets * kWays];
    private static readonly long[] s_used = new long[kSets * kWays];
    private static long s_clock;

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
        int first = ((int)(((nuint)address >> 3) ^ ((nuint)address >> 13) ^ (nuint)length) & (kSets - 1)) * kWays;
        int oldest = first;
        for (int i = first; i < first + kWays; i++)
        {
            var entry = Volatile.Read(ref s_entries[i]);
            if (entry is not null && entry.Address == address && bytes.SequenceEqual(entry.Bytes))
            {
                s_used[i] = ++s_clock;
                return entry.Value;
            }
            if (s_used[i] < s_used[oldest])
                oldest = i;
        }
        var value = Encoding.UTF8.GetString(bytes);
        Volatile.Write(ref s_entries[oldest], new Entry(address, bytes.ToArray(), value));
        s_used[oldest] = ++s_clock;
        return value;
    }
}

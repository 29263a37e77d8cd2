using System.Buffers;
using System.Text;

namespace Moonfold.Scripting.Libraries;

/// <summary>
/// Key equality as Lua sees it: strings by content (a byte[] and a string with the same UTF-8 bytes are
/// one key), numbers by value (1, 1L and 1.0 are one key), everything else by Equals.
/// </summary>
public sealed class LuaKeyComparer : IEqualityComparer<object>
{
    public static LuaKeyComparer Instance { get; } = new();

    private LuaKeyComparer()
    {
    }

    /// <summary>A new dictionary with Lua key semantics.</summary>
    public static Dictionary<object, object?> NewTable(int capacity = 0) => new(capacity, Instance);

    public new bool Equals(object? x, object? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null) return false;
        switch (x)
        {
            case byte[] bx when y is byte[] by:
                return bx.AsSpan().SequenceEqual(by);
            case string sx when y is string sy:
                return string.Equals(sx, sy, StringComparison.Ordinal);
            case byte[] or string when y is byte[] or string:
                return Utf8Of(x).AsSpan().SequenceEqual(Utf8Of(y));
        }
        if (IsNumber(x) && IsNumber(y)) return NumericKey(x).Equals(NumericKey(y));
        return x.Equals(y);
    }

    public int GetHashCode(object obj)
    {
        switch (obj)
        {
            case byte[] b:
                return HashBytes(b);
            case string s:
                return HashString(s);
        }
        if (IsNumber(obj)) return NumericKey(obj).GetHashCode();
        return obj.GetHashCode();
    }

    private static bool IsNumber(object o) => o is double or long or ulong or int or float;

    // Integral values are compared as integers so that long keys beyond 2^53 stay distinct.
    private static (int Kind, ulong Bits) NumericKey(object o)
    {
        switch (o)
        {
            case long l:
                return (0, unchecked((ulong)l));
            case int i:
                return (0, unchecked((ulong)(long)i));
            case ulong u:
                return u <= long.MaxValue ? (0, u) : (1, u);
            default:
                var d = o is float f ? f : (double)o;
                if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)
                    return (0, unchecked((ulong)(long)d));
                if (d == Math.Floor(d) && d >= 9.2233720368547758e18 && d < 1.8446744073709552e19)
                    return (1, (ulong)d);
                return (2, (ulong)BitConverter.DoubleToInt64Bits(d == 0 ? 0 : d));
        }
    }

    // FNV-1a over the UTF-8 bytes, seeded per process. Hashing a string walks its chars directly while
    // they are ASCII, so field-name keys need no transcoding (this hash runs for every decoded field).
    private static readonly uint s_seed = (uint)Random.Shared.Next();

    internal static int HashBytes(ReadOnlySpan<byte> bytes)
    {
        var h = 2166136261u ^ s_seed;
        foreach (var b in bytes) h = (h ^ b) * 16777619u;
        return (int)h;
    }

    private static int HashString(string s)
    {
        var h = 2166136261u ^ s_seed;
        foreach (var c in s)
        {
            if (c >= 0x80) return HashNonAscii(s);
            h = (h ^ c) * 16777619u;
        }
        return (int)h;
    }

    private static int HashNonAscii(string s)
    {
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            return HashBytes(rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static byte[] Utf8Of(object o) => o as byte[] ?? Encoding.UTF8.GetBytes((string)o);
}

using System.Buffers.Text;
using System.Runtime.CompilerServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Integers between Lua and the wire: Lua 5.1 numbers are doubles, so 64-bit values that a double cannot
/// hold travel as strings with a "#" prefix ("#9007199254740993", "#0x1F"), which every function accepts.
/// </summary>
internal static unsafe class PbNumbers
{
    private const long kTwo53 = 1L << 53;

    /// <summary>
    /// The 64 bits of an integer argument: a number (truncated toward zero, as a C cast would), or a string
    /// holding an integer ("123", "-5", "0x1f", "#123") or a number. False for anything else.
    /// </summary>
    public static bool TryToInteger(nint l, int index, out ulong bits)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TNumber:
                return TryFromDouble(LuaApi.lua_tonumber(l, index), out bits);
            case LuaApi.TString:
            {
                var text = PbNative.StringAt(l, index);
                if (TryParseInteger(text, out bits)) return true;
                if (LuaValueTree.TryParseNumber(text, out var d)) return TryFromDouble(d, out bits);
                return false;
            }
            default:
                bits = 0;
                return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryFromDouble(double d, out ulong bits)
    {
        if (d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)
        {
            bits = unchecked((ulong)(long)d);
            return true;
        }
        if (d >= 0 && d < 1.8446744073709552e19)
        {
            bits = (ulong)d;
            return true;
        }
        bits = 0;
        return false;
    }

    /// <summary>Decimal or "0x" hexadecimal integer text, optionally with the "#" prefix and a sign.</summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> text, out ulong bits)
    {
        bits = 0;
        var s = text.Trim(" \t\r\n"u8);
        if (!s.IsEmpty && s[0] == '#') s = s[1..];
        var negative = false;
        if (!s.IsEmpty && s[0] is (byte)'-' or (byte)'+')
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        var hex = s.Length > 2 && s[0] == '0' && (s[1] | 0x20) == 'x';
        if (hex) s = s[2..];
        if (s.IsEmpty) return false;
        ulong acc = 0;
        var radix = hex ? 16u : 10u;
        foreach (var c in s)
        {
            uint digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => (uint)(c - '0'),
                >= (byte)'a' and <= (byte)'f' when hex => (uint)(c - 'a' + 10),
                >= (byte)'A' and <= (byte)'F' when hex => (uint)(c - 'A' + 10),
                _ => uint.MaxValue,
            };
            if (digit == uint.MaxValue) return false;
            if (acc > (ulong.MaxValue - digit) / radix) return false;
            acc = acc * radix + digit;
        }
        bits = negative ? unchecked(0UL - acc) : acc;
        return !negative || acc <= 1UL << 63;
    }

    /// <summary>Pushes a signed 64-bit value as the int64 option says.</summary>
    public static void PushInt64(nint l, long v, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number ? v >= -kTwo53 && v <= kTwo53 : v >= int.MinValue && v <= uint.MaxValue)
        {
            LuaApi.lua_pushnumber(l, v);
            return;
        }
        PushText(l, v < 0, v < 0 ? unchecked(0UL - (ulong)v) : (ulong)v, mode == PbInt64Mode.HexString);
    }

    /// <summary>Pushes an unsigned 64-bit value as the int64 option says.</summary>
    public static void PushUInt64(nint l, ulong v, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number ? v <= kTwo53 : v <= uint.MaxValue)
        {
            LuaApi.lua_pushnumber(l, v);
            return;
        }
        PushText(l, false, v, mode == PbInt64Mode.HexString);
    }

    private static void PushText(nint l, bool negative, ulong magnitude, bool hex)
    {
        var buffer = stackalloc byte[32];
        var span = new Span<byte>(buffer, 32);
        var n = 0;
        span[n++] = (byte)'#';
        if (negative) span[n++] = (byte)'-';
        if (hex)
        {
            span[n++] = (byte)'0';
            span[n++] = (byte)'x';
        }
        Utf8Formatter.TryFormat(magnitude, span[n..], out var written, hex ? new System.Buffers.StandardFormat('X') : default);
        LuaApi.lua_pushlstring(l, buffer, (nuint)(n + written));
    }
}

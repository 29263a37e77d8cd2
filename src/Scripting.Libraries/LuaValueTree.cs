// The neutral value tree of the managed codec behind the Lua library "struct" ("pb" works on the Lua
// stack itself, see Protobuf/PbDecoder.cs and PbEncoder.cs, and shares only the number rules here).
//
// The Lua binding converts between Lua values and this tree; the codecs never see a lua_State.
//
//   Lua value            tree value (what the codecs return)      also accepted as input
//   ---------            -----------------------------------      ----------------------
//   nil                  null                                     -
//   boolean              bool                                     -
//   number               double                                   long, ulong, int, float
//   string               byte[] (raw bytes: Lua strings are       string (encoded as UTF-8)
//                        byte strings, not text)
//   table (sequence)     List<object?>                            any IReadOnlyList<object?>
//   table (with keys)    Dictionary<object, object?>              any IReadOnlyDictionary<object, object?>
//
// Presenting a Lua table to an encoder: pass IReadOnlyList<object?> when the table is a plain sequence
// (t[1..n]), otherwise IReadOnlyDictionary<object, object?>. Every place that expects a table accepts
// both shapes (an empty table may arrive as either), so the binding does not need the schema to choose.
// The binding may implement IReadOnlyDictionary over a live Lua table instead of copying it: the
// encoders only enumerate pairs and, for sequences in dictionary shape, call TryGetValue(1.0),
// TryGetValue(2.0), ... until a key is missing, as ipairs does. A null value in a dictionary means the
// key is absent.
//
// Keys: string keys may be given as string or byte[]; numeric keys as double or long (1 and 1.0 are the
// same key, as in Lua). Dictionaries use LuaKeyComparer.Instance, which compares byte[] by content and
// treats a string and its UTF-8 bytes as the same key, so a table can be indexed with either form.
//
// Coercions follow Lua 5.1: where a number is expected a numeric string is converted (lua_tonumber
// rules, including "0x" hex); where a string is expected a number is formatted with "%.14g".
//
// Entry points: Struct.StructCodec (Pack, Unpack, Size). Failures are StructException (ToLuaMessage
// gives luaL_argerror's "bad argument #n to 'fn' (...)" form); its Message is the script error text.
// Nothing else is thrown for bad script input, so the binding can catch it, leave the catch block, and
// raise the Lua error.

using System.Globalization;
using System.Text;

namespace Moonfold.Scripting.Libraries;

/// <summary>Helpers over the neutral value tree: Lua type names and Lua 5.1 coercions.</summary>
public static class LuaValueTree
{
    /// <summary>The Lua type name of a tree value, as Lua's type() would give it.</summary>
    public static string TypeName(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        double or long or ulong or int or float => "number",
        byte[] or string => "string",
        IReadOnlyList<object?> or IReadOnlyDictionary<object, object?> => "table",
        _ => "userdata",
    };

    /// <summary>
    /// Lua 5.1's lua_tonumber: numbers pass through (as double, or as an exact integer in
    /// <paramref name="integer"/> when given as long/ulong), numeric strings are parsed.
    /// </summary>
    internal static bool TryGetNumber(object? value, out double number, out LuaInteger integer)
    {
        integer = default;
        switch (value)
        {
            case double d:
                number = d;
                return true;
            case long l:
                number = l;
                integer = new LuaInteger(unchecked((ulong)l), l < 0);
                return true;
            case ulong u:
                number = u;
                integer = new LuaInteger(u, false);
                return true;
            case int i:
                number = i;
                integer = new LuaInteger(unchecked((ulong)(long)i), i < 0);
                return true;
            case float f:
                number = f;
                return true;
            case byte[] bytes:
                return TryParseNumber(bytes, out number);
            case string s:
                return TryParseNumber(Encoding.UTF8.GetBytes(s), out number);
            default:
                number = 0;
                return false;
        }
    }

    /// <summary>Lua 5.1's lua_tolstring: strings pass through, numbers are formatted with "%.14g".</summary>
    internal static bool TryGetBytes(object? value, out byte[] bytes)
    {
        switch (value)
        {
            case byte[] b:
                bytes = b;
                return true;
            case string s:
                bytes = Encoding.UTF8.GetBytes(s);
                return true;
            case double or long or ulong or int or float:
                TryGetNumber(value, out var d, out var exact);
                bytes = Encoding.ASCII.GetBytes(exact.IsSet ? exact.ToString() : FormatNumber(d));
                return true;
            default:
                bytes = [];
                return false;
        }
    }

    /// <summary>C's "%.14g", which Lua 5.1 uses to turn numbers into strings.</summary>
    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        if (d == 0) return double.IsNegative(d) ? "-0" : "0";
        // Integers below 10^14 print in full; from 14 digits on "%.14g" switches to an exponent.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e14) return ((long)d).ToString(CultureInfo.InvariantCulture);
        return d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
    }

    /// <summary>Lua 5.1's string-to-number rule: strtod, or a "0x" hexadecimal integer, with blanks around.</summary>
    public static bool TryParseNumber(ReadOnlySpan<byte> text, out double number)
    {
        number = 0;
        var s = TrimSpace(text);
        if (s.IsEmpty) return false;
        var negative = false;
        var body = s;
        if (body[0] is (byte)'-' or (byte)'+')
        {
            negative = body[0] == '-';
            body = body[1..];
        }
        if (body.Length > 2 && body[0] == '0' && (body[1] | 0x20) == 'x')
        {
            ulong acc = 0;
            foreach (var c in body[2..])
            {
                int digit = c switch
                {
                    >= (byte)'0' and <= (byte)'9' => c - '0',
                    >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                    >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                    _ => -1,
                };
                if (digit < 0) return false;
                acc = unchecked(acc * 16 + (ulong)digit);
            }
            number = negative ? -(double)acc : acc;
            return true;
        }
        foreach (var c in s)
        {
            // Reject what .NET accepts but strtod does not (thousands separators, currency, "∞").
            if (c > 0x7f || c == ',') return false;
        }
        var str = Encoding.ASCII.GetString(s);
        if (double.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out number)) return true;
        var lower = str.TrimStart('+', '-').ToLowerInvariant();
        if (lower is "inf" or "infinity" or "nan")
        {
            number = lower == "nan" ? double.NaN : str.StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<byte> TrimSpace(ReadOnlySpan<byte> s)
    {
        int start = 0, end = s.Length;
        while (start < end && IsSpace(s[start])) start++;
        while (end > start && IsSpace(s[end - 1])) end--;
        return s[start..end];
    }

    private static bool IsSpace(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or (byte)'\f' or (byte)'\v';
}

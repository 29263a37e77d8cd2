/*
 * Turns loosely typed script values into what a protobuf field stores, and works out what a
 * missing field decodes to. On the way in, the integer and enum conversions share one path:
 * integer text goes through TryParseInteger, and doubles through FromDouble. A value that does not
 * fit the field ends in a ProtobufException naming the field and its message type. On the way out,
 * DefaultValue calls ComputeDefault once per field and enum form and keeps the result on the
 * PbField, which is the only state touched here.
 */
using System.Globalization;
using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>Conversions between tree values and field values, and default values.</summary>
internal static class PbValues
{
    /// <summary>
    /// An integer field's value as 64 bits: exact for long/ulong and integer strings ("123", "-5",
    /// "0x1f", lua-protobuf's "#123"), truncated toward zero for Lua numbers, as a C cast would.
    /// </summary>
    public static ulong ToIntegerBits(object? value, PbField field)
    {
        // The result is not narrowed to the field's own width: 2^40 given for an int32 field comes
        // back whole, so any 32-bit cut is up to the caller.
        switch (value)
        {
            case long l:
                return unchecked((ulong)l);
            case ulong u:
                return u;
            case int i:
                // Widening through long extends the sign, so -1 gives 64 set bits.
                return unchecked((ulong)(long)i);
            case double or float:
                return FromDouble(Convert.ToDouble(value, CultureInfo.InvariantCulture), field);
            case byte[] or string:
            {
                var bytes = value as byte[] ?? Encoding.UTF8.GetBytes((string)value);
                // Integer text is tried first because a double would round it: "9007199254740993"
                // would become 9007199254740992.
                if (TryParseInteger(bytes, out var bits)) return bits;
                // Text that is a number but not a plain integer, such as "1.5", falls back to a
                // double and is truncated.
                if (LuaValueTree.TryParseNumber(bytes, out var d)) return FromDouble(d, field);
                throw new ProtobufException($"integer expected for field '{field.Name}' of '{field.Owner.FullName}', got string \"{Encoding.UTF8.GetString(bytes)}\"");
            }
            default:
                throw Mismatch("number", value, field);
        }
    }

    private static ulong FromDouble(double d, PbField field)
    {
        // Negative values go through long to get two's complement bits: -1.9 becomes -1, which is
        // 0xFFFFFFFFFFFFFFFF. The lower bound, -2^63, is included.
        if (d < 0 && d >= -9.2233720368547758e18) return unchecked((ulong)(long)d);
        // The upper bound, 2^64, is excluded because it needs a 65th bit. NaN fails both range
        // tests and so reaches the throw.
        if (d >= 0 && d < 1.8446744073709552e19) return (ulong)d;
        throw new ProtobufException($"number {LuaValueTree.FormatNumber(d)} does not fit in field '{field.Name}' of '{field.Owner.FullName}'");
    }

    public static double ToDouble(object? value, PbField field)
    {
        // Booleans are turned down before the number test, so the outcome does not rest on how
        // TryGetNumber treats them.
        if (value is bool || !LuaValueTree.TryGetNumber(value, out var d, out _)) throw Mismatch("number", value, field);
        return d;
    }

    public static byte[] ToBytes(object? value, PbField field)
    {
        if (!LuaValueTree.TryGetBytes(value, out var bytes)) throw Mismatch("string", value, field);
        return bytes;
    }

    /// <summary>
    /// There is no Lua truthiness here: 0, 1, "true" and null all throw.
    /// </summary>
    public static bool ToBool(object? value, PbField field) =>
        value is bool b ? b : throw Mismatch("boolean", value, field);

    /// <summary>An enum field's number, from a value name or a number (numbers outside the enum are kept).</summary>
    public static int ToEnumNumber(object? value, PbField field)
    {
        // The enum type must be resolved even when the value is a plain number.
        var enumType = field.EnumType ?? throw NotLoaded(field);
        if (value is byte[] or string)
        {
            var name = value as string ?? Encoding.UTF8.GetString((byte[])value);
            // Names are looked up before the text is read as a number, so a declared name wins.
            if (enumType.TryGetNumber(name, out var number)) return number;
            if (LuaValueTree.TryGetNumber(value, out _, out _)) return unchecked((int)ToIntegerBits(value, field));
            throw new ProtobufException($"unknown value '{name}' of enum '{enumType.FullName}' for field '{field.Name}' of '{field.Owner.FullName}'");
        }
        if (value is bool || !LuaValueTree.TryGetNumber(value, out _, out _)) throw Mismatch("enum name or number", value, field);
        // Only the low 32 bits are kept, so 4294967295 becomes -1.
        return unchecked((int)ToIntegerBits(value, field));
    }

    /// <summary>A decoded enum value: its name when known and names are wanted, otherwise the number.</summary>
    public static object EnumValue(PbField field, int number, bool enumAsName) =>
        enumAsName && field.EnumType is { } e && e.TryGetName(number, out var name) ? name : (double)number;

    /// <summary>A decoded 64-bit integer: long, or ulong for unsigned values beyond long.MaxValue.</summary>
    public static object Int64Value(ulong bits, bool unsigned) =>
        unsigned && bits > long.MaxValue ? bits : unchecked((long)bits);

    /// <summary>The value a missing field decodes to: its [default = ...] or the type's zero value.</summary>
    public static object DefaultValue(PbField field, bool enumAsName)
    {
        // There are two cache slots because an enum default is a name or a number depending on the
        // option. The same object is handed out on later calls, so callers must not modify a
        // returned byte array.
        var cached = enumAsName ? field.DefaultWithEnumName : field.DefaultWithEnumNumber;
        if (cached is not null) return cached;
        // If this throws, nothing is cached, and the next call computes again.
        var value = ComputeDefault(field, enumAsName);
        if (enumAsName) field.DefaultWithEnumName = value;
        else field.DefaultWithEnumNumber = value;
        return value;
    }

    /// <summary>
    /// The boxed type follows the field type: double for 32-bit integers and floats, long or ulong
    /// for 64-bit integers, and byte arrays for strings and bytes. Message and group fields have no
    /// default and throw.
    /// </summary>
    private static object ComputeDefault(PbField field, bool enumAsName)
    {
        var text = field.DefaultText;
        try
        {
            switch (field.Type)
            {
                case FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32:
                    // The cast to long must come before the one to double: the bits of "-5" read
                    // as unsigned would give about 1.8e19.
                    return text is null ? 0.0 : (double)unchecked((long)ParseDefaultInteger(text));
                case FieldType.Uint32 or FieldType.Fixed32:
                    return text is null ? 0.0 : (double)ParseDefaultInteger(text);
                case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                    return text is null ? 0L : Int64Value(ParseDefaultInteger(text), false);
                case FieldType.Uint64 or FieldType.Fixed64:
                    // Values up to long.MaxValue are boxed as long and larger ones as ulong, so
                    // code that unboxes the result must handle both.
                    return text is null ? 0L : Int64Value(ParseDefaultInteger(text), true);
                case FieldType.Float or FieldType.Double:
                    return text is null ? 0.0 : ParseDefaultFloat(text);
                case FieldType.Bool:
                    return text == "true";
                case FieldType.String:
                    return text is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(text);
                case FieldType.Bytes:
                    return text is null ? Array.Empty<byte>() : Unescape(text);
                case FieldType.Enum:
                {
                    var e = field.EnumType ?? throw NotLoaded(field);
                    // Without default text this number stands; with text, TryGetNumber below
                    // overwrites it.
                    var number = e.FirstNumber;
                    if (text is not null && !e.TryGetNumber(text, out number))
                        throw new FormatException($"'{text}' is not a value of enum '{e.FullName}'");
                    return EnumValue(field, number, enumAsName);
                }
                default:
                    throw new ProtobufException($"field '{field.Name}' of '{field.Owner.FullName}' has no default value");
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Parse failures raised by the helpers as FormatException or OverflowException are
            // reported here with the field they belong to.
            throw new ProtobufException($"invalid default value '{text}' for field '{field.Name}' of '{field.Owner.FullName}': {e.Message}");
        }
    }

    /// <summary>
    /// Non-ASCII characters are encoded as '?', which is no digit, so such text is rejected.
    /// </summary>
    private static ulong ParseDefaultInteger(string text) =>
        TryParseInteger(Encoding.ASCII.GetBytes(text), out var bits) ? bits : throw new FormatException("not an integer");

    /// <summary>
    /// "inf" and "-inf" need their own cases because double.Parse does not accept these spellings
    /// under the invariant culture.
    /// </summary>
    private static double ParseDefaultFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    /// <summary>Decimal or "0x" hexadecimal integer text, optionally with lua-protobuf's "#" prefix.</summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> text, out ulong bits)
    {
        bits = 0;
        var s = text.Trim(" \t\r\n"u8);
        // Prefixes are stripped in a fixed order, '#', then sign, then "0x": "#-0x1F" parses,
        // while "-#5" does not.
        if (!s.IsEmpty && s[0] == '#') s = s[1..];
        var negative = false;
        if (!s.IsEmpty && s[0] is (byte)'-' or (byte)'+')
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        // A bare "0x" is too short to count as hexadecimal and fails later at the 'x'. The OR with
        // 0x20 folds 'X' to 'x'.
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
            // Overflow is tested before multiplying, since the product could wrap. In decimal,
            // with acc at 1844674407370955161, a next digit of 5 gives ulong.MaxValue and a 6 is
            // refused.
            if (acc > (ulong.MaxValue - digit) / radix) return false;
            acc = acc * radix + digit;
        }
        if (negative)
        {
            // A negative magnitude may reach 2^63, so "-9223372036854775808" is accepted and one
            // further is not.
            if (acc > 1UL << 63) return false;
            bits = unchecked(0UL - acc);
        }
        else
        {
            bits = acc;
        }
        return true;
    }

    // The C escapes protoc writes in default values of bytes fields.
    private static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A lone backslash at the end of the text is kept as an ordinary character.
            if (c != '\\' || i + 1 >= text.Length)
            {
                if (c > 0xff) throw new FormatException("character outside a byte in a bytes default");
                output.Add((byte)c);
                continue;
            }
            c = text[++i];
            switch (c)
            {
                case 'n': output.Add((byte)'\n'); break;
                case 'r': output.Add((byte)'\r'); break;
                case 't': output.Add((byte)'\t'); break;
                case 'a': output.Add(7); break;
                case 'b': output.Add(8); break;
                case 'f': output.Add(12); break;
                case 'v': output.Add(11); break;
                case 'x' or 'X':
                {
                    var value = 0;
                    var n = 0;
                    // At most two digits are taken, so "\x414" is byte 0x41 followed by the
                    // character '4'. The index stops on the last digit used, and the outer loop
                    // steps past it.
                    while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                    {
                        value = value * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                        n++;
                    }
                    if (n == 0) throw new FormatException("\\x without digits");
                    output.Add((byte)value);
                    break;
                }
                case >= '0' and <= '7':
                {
                    var value = c - '0';
                    // One to three octal digits are read: "\101" is 1*64 + 0*8 + 1 = 65.
                    for (var n = 1; n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7'; n++)
                        value = value * 8 + (text[++i] - '0');
                    output.Add((byte)value);
                    break;
                }
                default:
                    // Other escaped characters stand for themselves, which covers quotes and the
                    // backslash.
                    output.Add((byte)c);
                    break;
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// The exception is returned, not thrown, so that callers can use it in throw expressions.
    /// </summary>
    public static ProtobufException Mismatch(string expected, object? got, PbField field) =>
        new($"{expected} expected for field '{field.Name}' of '{field.Owner.FullName}', got {LuaValueTree.TypeName(got)}");

    public static ProtobufException NotLoaded(PbField field) =>
        new($"type '{field.TypeName}' of field '{field.Name}' of '{field.Owner.FullName}' is not loaded");
}

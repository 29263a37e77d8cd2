/*
 * Works out the value of a missing field from its default text and keeps it on the field, so that
 * the text is parsed once. Of tries the declared text first and falls back to the type's zero
 * value when parsing throws FormatException or OverflowException. The runtime type of the result
 * is a contract with the decoder's PushDefault, which switches on it.
 */
using System.Globalization;
using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>The value a field has when it is missing: its [default = ...] or its type's zero value.</summary>
internal static class PbDefaults
{
    /// <summary>
    /// The default as double, long, ulong, bool, byte[] or (for enums) the value's number as int. A default
    /// text that does not parse counts as the zero value.
    /// </summary>
    public static object Of(PbField field)
    {
        // The same object is handed out each time, so a byte array obtained here must not be
        // modified.
        if (field.ParsedDefault is { } cached) return cached;
        object value;
        try
        {
            value = Parse(field, field.DefaultText);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // With no text each case returns a constant or the enum's first number, so this second
            // call has nothing left to parse.
            value = Parse(field, null);
        }
        field.ParsedDefault = value;
        return value;
    }

    /// <summary>
    /// A null text means that no default is declared, or that the declared one was rejected.
    /// </summary>
    private static object Parse(PbField field, string? text)
    {
        switch (field.Type)
        {
            case FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 or FieldType.Uint32 or FieldType.Fixed32:
                // Returned as double, which holds every 32-bit integer exactly, and kept apart
                // from int, which marks an enum.
                return text is null ? 0.0 : (double)ParseInteger(text, field.Type is FieldType.Uint32 or FieldType.Fixed32);
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                // Signed types share the parser with unsigned ones and only reinterpret the 64
                // bits.
                return text is null ? 0L : unchecked((long)ParseBits(text));
            case FieldType.Uint64 or FieldType.Fixed64:
                return text is null ? 0UL : ParseBits(text);
            case FieldType.Float or FieldType.Double:
                return text is null ? 0.0 : ParseFloat(text);
            case FieldType.Bool:
                // Any text but "true" gives false, and so does a missing one.
                return text == "true";
            case FieldType.String:
                return text is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(text);
            case FieldType.Bytes:
                return text is null ? Array.Empty<byte>() : Unescape(text);
            case FieldType.Enum:
            {
                var e = field.EnumType;
                if (e is null) return 0;
                // Enum defaults are written as value names, and the lookup takes them as UTF-8
                // bytes.
                if (text is not null && e.TryGetNumber(Encoding.UTF8.GetBytes(text), out var number)) return number;
                // Without a usable name the first declared value counts, which need not be 0 in
                // proto2.
                return e.FirstNumber;
            }
            default:
                return 0.0;
        }
    }

    /// <summary>
    /// Returns long because neither 32-bit type can hold both ranges: int goes down to -2147483648
    /// and uint up to 4294967295.
    /// </summary>
    private static long ParseInteger(string text, bool unsigned)
    {
        var bits = ParseBits(text);
        return unsigned ? (long)(uint)bits : (int)bits;
    }

    /// <summary>
    /// Throws the exception type that Of catches, so text that is no integer ends as zero.
    /// </summary>
    private static ulong ParseBits(string text) =>
        PbNumbers.TryParseInteger(Encoding.ASCII.GetBytes(text), out var bits) ? bits : throw new FormatException("not an integer");

    /// <summary>
    /// The three special spellings are matched first. Everything else is parsed with the invariant
    /// culture, so the decimal point does not depend on the machine's settings.
    /// </summary>
    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    // The C escapes protoc writes in default values of bytes fields.
    private static byte[] Unescape(string text)
    {
        // An escape takes at least two characters and gives one byte, so the text's length is
        // enough capacity.
        var output = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A backslash at the very end has nothing to escape and is kept as a plain character.
            if (c != '\\' || i + 1 >= text.Length)
            {
                // Each character stands for one byte. One beyond 255 makes the whole default
                // invalid, and Of then returns the empty array.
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
                    // Takes one or two hex digits, so \x4A gives 74 and \x7 followed by a
                    // non-digit gives 7.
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
                    // The first digit is already in value, so at most two more follow: \101 goes
                    // 1, 8, 65, which is the letter A.
                    for (var n = 1; n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7'; n++)
                        value = value * 8 + (text[++i] - '0');
                    output.Add((byte)value);
                    break;
                }
                // Covers the escaped backslash and quotes, which stand for themselves.
                default:
                    output.Add((byte)c);
                    break;
            }
        }
        return output.ToArray();
    }
}

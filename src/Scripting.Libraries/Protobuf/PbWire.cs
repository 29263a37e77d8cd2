/*
 * Static helpers for protobuf wire data: they map schema field types to wire types and names, read
 * and skip values, and size varints. Reading takes a raw pointer, a caller-held position and an
 * exclusive end; the caller keeps the memory in place and pos at or below end. Bad input gives
 * false, not an exception. TrySkip relies on TryReadVarint and calls itself for fields inside
 * groups, while PbWriter uses VarintSize to make room for length prefixes.
 */
using System.Runtime.CompilerServices;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>The wire format's pieces: wire types, varints, zigzag, and the names of field types.</summary>
internal static unsafe class PbWire
{
    /// <summary>
    /// These values are the low three bits of a field's tag, so the format fixes them; TrySkip
    /// compares them with tag &amp; 7.
    /// </summary>
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int Bytes = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;

    /// <summary>
    /// Integer, bool and enum types, zigzag ones included, reach the default and travel as varints.
    /// </summary>
    public static int WireTypeOf(FieldType type) => type switch
    {
        FieldType.Fixed32 or FieldType.Sfixed32 or FieldType.Float => Fixed32,
        FieldType.Fixed64 or FieldType.Sfixed64 or FieldType.Double => Fixed64,
        FieldType.String or FieldType.Bytes or FieldType.Message => Bytes,
        FieldType.Group => StartGroup,
        _ => Varint,
    };

    public static string WireTypeName(int wireType) => wireType switch
    {
        Varint => "varint",
        Fixed64 => "64bit",
        Bytes => "bytes",
        StartGroup => "gstart",
        EndGroup => "gend",
        Fixed32 => "32bit",
        _ => "unknown",
    };

    public static string TypeName(FieldType type) => type switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Group => "group",
        FieldType.Message => "message",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Enum => "enum",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        _ => "unknown",
    };

    /// <summary>Reads a varint of at most 10 bytes; false when the data ends first or it runs longer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadVarint(byte* data, ref int pos, int end, out ulong value)
    {
        // One-byte values, those below 128, are handled here so that the inlined part stays small;
        // the loop lives in a separate method.
        if (pos < end && data[pos] < 0x80)
        {
            value = data[pos++];
            return true;
        }
        return TryReadVarintSlow(data, ref pos, end, out value);
    }

    private static bool TryReadVarintSlow(byte* data, ref int pos, int end, out ulong value)
    {
        value = 0;
        // Works on a copy, so pos moves only when a whole varint was read.
        var p = pos;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (p >= end) return false;
            var b = data[p++];
            // Low groups of seven bits come first: 0xAC 0x02 gives 44 | (2 << 7) = 300.
            value |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                pos = p;
                return true;
            }
        }
        return false;
    }

    /// <summary>Skips the value of a field of this wire type; false when it cannot be read.</summary>
    public static bool TrySkip(byte* data, ref int pos, int end, int wireType, int number, int depth = 0)
    {
        switch (wireType)
        {
            case Varint:
                return TryReadVarint(data, ref pos, end, out _);
            case Fixed64:
                // Comparing the bytes left, rather than pos + 8, cannot overflow near
                // int.MaxValue.
                if (end - pos < 8) return false;
                pos += 8;
                return true;
            case Fixed32:
                if (end - pos < 4) return false;
                pos += 4;
                return true;
            case Bytes:
                // The unsigned comparison comes before the cast below, so a huge length is
                // rejected instead of turning negative.
                if (!TryReadVarint(data, ref pos, end, out var length) || length > (ulong)(end - pos)) return false;
                pos += (int)length;
                return true;
            case StartGroup:
                // Bounds the recursion, since deeply nested groups in the input could otherwise
                // exhaust the stack.
                if (depth >= 100) return false;
                while (true)
                {
                    if (!TryReadVarint(data, ref pos, end, out var tag)) return false;
                    var wt = (int)(tag & 7);
                    // A group ends only with an end tag carrying its own field number; any other
                    // end tag fails the skip.
                    if (wt == EndGroup) return (int)(tag >> 3) == number;
                    if (!TrySkip(data, ref pos, end, wt, (int)(tag >> 3), depth + 1)) return false;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// The arithmetic shift gives all ones for negatives, so small magnitudes stay short: -1
    /// becomes 1, 1 becomes 2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ZigZag32(int n) => (uint)((n << 1) ^ (n >> 31));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ZigZag64(long n) => (ulong)((n << 1) ^ (n >> 63));

    /// <summary>
    /// The low bit selects the sign: 3 gives 1 ^ -1 = -2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UnZigZag32(uint n) => (int)(n >> 1) ^ -(int)(n & 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long UnZigZag64(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);

    /// <summary>
    /// Zero still takes one byte; 300 takes two. The result must match the bytes PbWriter's length
    /// loops emit, or the shifted payload would be misplaced.
    /// </summary>
    public static int VarintSize(ulong v)
    {
        var n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }
}

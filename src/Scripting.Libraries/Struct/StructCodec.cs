using System.Buffers.Binary;
using System.Globalization;

namespace Moonfold.Scripting.Libraries.Struct;

/// <summary>
/// Managed form of the Lua 5.1 "struct" library (struct.pack, struct.unpack, struct.size), with the sizes
/// of x86-64 Linux, the platform the scripts were written against.
/// </summary>
/// <remarks>
/// Format: a sequence of options, blanks ignored.
///   "&lt;" little endian, "&gt;" big endian, "=" native endian (little).
///   "![n]" maximum alignment n (a power of 2; no n: native, 8). Alignment starts at 1, i.e. off.
///   "b"/"B" signed/unsigned char, "h"/"H" short (2), "l"/"L" long (8), "T" size_t (8),
///   "i[n]"/"I[n]" signed/unsigned integer of n bytes (default 4, at most 32), "f" float, "d" double,
///   "s" zero-terminated string, "c[n]" n raw bytes (default 1; "c0": the whole string when packing, the
///   length given by the previous unpacked number when unpacking, which that number then does not
///   return), "x" one zero byte of padding.
/// Digits after an option are its size, never a repeat count: "i3" is one 3-byte integer and "c3" one
/// 3-byte string. Each element is aligned to min(its size, the maximum alignment); "c" and "s" are not.
/// Numbers come back as Lua numbers (double); integers wider than 53 bits lose precision exactly as they
/// do in Lua 5.1, and integers wider than 8 bytes keep only their low 64 bits.
/// </remarks>
public static class StructCodec
{
    private const int kShortSize = 2;
    private const int kIntSize = 4;
    private const int kLongSize = 8;
    private const int kSizeTSize = 8;
    private const int kMaxIntSize = 32;
    private const int kNativeMaxAlign = 8;

    /// <summary>struct.pack(format, ...): the values packed into a byte string.</summary>
    public static byte[] Pack(string format, IReadOnlyList<object?> args)
    {
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(args);
        var output = new ByteBuilder(32);
        var header = Header.Default;
        var fmt = new FormatReader(format);
        var argIndex = 0;
        while (!fmt.AtEnd)
        {
            var opt = fmt.Next();
            var size = OptionSize(opt, ref fmt);
            var toAlign = PaddingFor(output.Count, header, opt, size);
            output.AddZeros(toAlign);
            switch (opt)
            {
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    PutInteger(ref output, ToIntegerBits(args, argIndex++), header.LittleEndian, size);
                    break;
                case 'x':
                    output.AddZeros(1);
                    break;
                case 'f':
                {
                    Span<byte> b = stackalloc byte[4];
                    var bits = BitConverter.SingleToUInt32Bits((float)CheckNumber(args, argIndex++));
                    if (header.LittleEndian) BinaryPrimitives.WriteUInt32LittleEndian(b, bits);
                    else BinaryPrimitives.WriteUInt32BigEndian(b, bits);
                    output.Add(b);
                    break;
                }
                case 'd':
                {
                    Span<byte> b = stackalloc byte[8];
                    var bits = BitConverter.DoubleToUInt64Bits(CheckNumber(args, argIndex++));
                    if (header.LittleEndian) BinaryPrimitives.WriteUInt64LittleEndian(b, bits);
                    else BinaryPrimitives.WriteUInt64BigEndian(b, bits);
                    output.Add(b);
                    break;
                }
                case 'c' or 's':
                {
                    var s = CheckString(args, argIndex);
                    if (size == 0) size = s.Length;
                    if (s.Length < size) throw new StructException("string too short", argIndex + 2);
                    argIndex++;
                    output.Add(s.AsSpan(0, size));
                    if (opt == 's') output.AddZeros(1);
                    break;
                }
                default:
                    ControlOption(opt, ref fmt, ref header);
                    break;
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// struct.unpack(format, data [, init]): the unpacked values (double for numbers, byte[] for strings)
    /// followed by the 1-based position after the last byte read.
    /// </summary>
    public static List<object?> Unpack(string format, ReadOnlySpan<byte> data, int startIndex1Based = 1)
    {
        ArgumentNullException.ThrowIfNull(format);
        if (startIndex1Based < 1) throw new StructException("offset must be 1 or greater", 3);
        if (startIndex1Based - 1 > data.Length) throw new StructException("initial position out of string", 3);
        var results = new List<object?>();
        var header = Header.Default;
        var fmt = new FormatReader(format);
        long pos = startIndex1Based - 1;
        while (!fmt.AtEnd)
        {
            var opt = fmt.Next();
            long size = OptionSize(opt, ref fmt);
            pos += PaddingFor(pos, header, opt, (int)size);
            if (pos + size > data.Length) throw new StructException("data string too short", 2);
            switch (opt)
            {
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    results.Add(GetInteger(data.Slice((int)pos, (int)size), header.LittleEndian, char.IsLower(opt)));
                    break;
                case 'x':
                    break;
                case 'f':
                {
                    var b = data.Slice((int)pos, 4);
                    var bits = header.LittleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(b) : BinaryPrimitives.ReadUInt32BigEndian(b);
                    results.Add((double)BitConverter.UInt32BitsToSingle(bits));
                    break;
                }
                case 'd':
                {
                    var b = data.Slice((int)pos, 8);
                    var bits = header.LittleEndian ? BinaryPrimitives.ReadUInt64LittleEndian(b) : BinaryPrimitives.ReadUInt64BigEndian(b);
                    results.Add(BitConverter.UInt64BitsToDouble(bits));
                    break;
                }
                case 'c':
                    if (size == 0)
                    {
                        if (results.Count == 0 || !LuaValueTree.TryGetNumber(results[^1], out var n, out _))
                            throw new StructException("format 'c0' needs a previous size");
                        results.RemoveAt(results.Count - 1);
                        if (!(n >= 0) || pos + n > data.Length) throw new StructException("data string too short", 2);
                        size = (long)n;
                    }
                    results.Add(data.Slice((int)pos, (int)size).ToArray());
                    break;
                case 's':
                {
                    var end = data[(int)pos..].IndexOf((byte)0);
                    if (end < 0) throw new StructException("unfinished string in data");
                    results.Add(data.Slice((int)pos, end).ToArray());
                    size = end + 1;
                    break;
                }
                default:
                    ControlOption(opt, ref fmt, ref header);
                    break;
            }
            pos += size;
        }
        results.Add((double)(pos + 1));
        return results;
    }

    /// <summary>struct.size(format): the number of bytes the format packs to.</summary>
    public static int Size(string format)
    {
        ArgumentNullException.ThrowIfNull(format);
        var header = Header.Default;
        var fmt = new FormatReader(format);
        long pos = 0;
        while (!fmt.AtEnd)
        {
            var opt = fmt.Next();
            var size = OptionSize(opt, ref fmt);
            pos += PaddingFor(pos, header, opt, size);
            if (opt == 's') throw new StructException("options 's' has no fixed size", 1);
            if (opt == 'c' && size == 0) throw new StructException("options 'c0' has no fixed size", 1);
            // Unlike the C library, an unknown letter is an error here too, not silently size 0.
            if (!IsDataOption(opt)) ControlOption(opt, ref fmt, ref header);
            pos += size;
            if (pos > int.MaxValue) throw new StructException("format result too large", 1);
        }
        return (int)pos;
    }

    private static bool IsDataOption(char opt) => opt is 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I'
        or 'f' or 'd' or 'x' or 'c' or 's';

    private static int OptionSize(char opt, ref FormatReader fmt)
    {
        switch (opt)
        {
            case 'B' or 'b': return 1;
            case 'H' or 'h': return kShortSize;
            case 'L' or 'l': return kLongSize;
            case 'T': return kSizeTSize;
            case 'f': return 4;
            case 'd': return 8;
            case 'x': return 1;
            case 'c': return fmt.ReadNumber(1);
            case 'i' or 'I':
            {
                var size = fmt.ReadNumber(kIntSize);
                if (size > kMaxIntSize)
                    throw new StructException(string.Create(CultureInfo.InvariantCulture,
                        $"integral size {size} is larger than limit of {kMaxIntSize}"));
                return size;
            }
            default: return 0;
        }
    }

    // Bytes needed to align an element of the given size at the given offset. The formula is the
    // library's, including its result for sizes that are not powers of 2.
    private static int PaddingFor(long offset, Header header, char opt, int size)
    {
        if (size == 0 || opt == 'c') return 0;
        if (size > header.Align) size = header.Align;
        return (int)((size - (offset & (size - 1))) & (size - 1));
    }

    private static void ControlOption(char opt, ref FormatReader fmt, ref Header header)
    {
        switch (opt)
        {
            case ' ':
                return;
            case '>':
                header.LittleEndian = false;
                return;
            case '<':
                header.LittleEndian = true;
                return;
            case '=':
                header.LittleEndian = BitConverter.IsLittleEndian;
                return;
            case '!':
            {
                var a = fmt.ReadNumber(kNativeMaxAlign);
                if (a <= 0 || (a & (a - 1)) != 0)
                    throw new StructException(string.Create(CultureInfo.InvariantCulture, $"alignment {a} is not a power of 2"));
                header.Align = a;
                return;
            }
            default:
                throw new StructException($"invalid format option '{opt}'", 1);
        }
    }

    private static void PutInteger(ref ByteBuilder output, ulong value, bool littleEndian, int size)
    {
        // Bytes past the eighth are sign extension, so wide negative integers read back as negative.
        var fill = (byte)((long)value < 0 ? 0xff : 0);
        Span<byte> buffer = stackalloc byte[kMaxIntSize];
        for (var i = 0; i < size; i++)
        {
            buffer[littleEndian ? i : size - 1 - i] = i < 8 ? (byte)(value >> (8 * i)) : fill;
        }
        output.Add(buffer[..size]);
    }

    private static double GetInteger(ReadOnlySpan<byte> bytes, bool littleEndian, bool signed)
    {
        var size = bytes.Length;
        ulong value = 0;
        var low = Math.Min(size, 8);
        for (var i = low - 1; i >= 0; i--)
        {
            value = (value << 8) | bytes[littleEndian ? i : size - 1 - i];
        }
        if (!signed) return value;
        if (size is > 0 and < 8)
        {
            var signBit = 1UL << (size * 8 - 1);
            if ((value & signBit) != 0) value |= ~0UL << (size * 8 - 1);
        }
        return size == 0 ? 0 : (long)value;
    }

    private static ulong ToIntegerBits(IReadOnlyList<object?> args, int index)
    {
        var value = index < args.Count ? args[index] : null;
        if (!LuaValueTree.TryGetNumber(value, out var n, out var exact)) throw NumberExpected(args, index);
        if (exact.IsSet) return exact.Bits;
        // As the C library: negative numbers through the signed type, others through the unsigned one.
        if (n < 0 && n >= -9.2233720368547758e18) return unchecked((ulong)(long)n);
        if (n >= 0 && n < 1.8446744073709552e19) return (ulong)n;
        throw new StructException("number has no integer representation", index + 2);
    }

    private static double CheckNumber(IReadOnlyList<object?> args, int index)
    {
        var value = index < args.Count ? args[index] : null;
        if (!LuaValueTree.TryGetNumber(value, out var n, out _)) throw NumberExpected(args, index);
        return n;
    }

    private static byte[] CheckString(IReadOnlyList<object?> args, int index)
    {
        var value = index < args.Count ? args[index] : null;
        if (!LuaValueTree.TryGetBytes(value, out var bytes))
            throw new StructException($"string expected, got {GotName(args, index)}", index + 2);
        return bytes;
    }

    private static StructException NumberExpected(IReadOnlyList<object?> args, int index) =>
        new($"number expected, got {GotName(args, index)}", index + 2);

    private static string GotName(IReadOnlyList<object?> args, int index) =>
        index < args.Count ? LuaValueTree.TypeName(args[index]) : "no value";

    /// <summary>A growable byte array for the packed result.</summary>
    private struct ByteBuilder(int capacity)
    {
        private byte[] _buffer = new byte[capacity];

        public int Count { get; private set; }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            Reserve(bytes.Length);
            bytes.CopyTo(_buffer.AsSpan(Count));
            Count += bytes.Length;
        }

        public void AddZeros(int n)
        {
            Reserve(n);
            _buffer.AsSpan(Count, n).Clear();
            Count += n;
        }

        public readonly byte[] ToArray() => _buffer.AsSpan(0, Count).ToArray();

        private void Reserve(int n)
        {
            if (Count + n <= _buffer.Length) return;
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Count + n));
        }
    }

    private struct Header
    {
        public bool LittleEndian;
        public int Align;

        public static Header Default => new() { LittleEndian = BitConverter.IsLittleEndian, Align = 1 };
    }

    private ref struct FormatReader(string format)
    {
        private readonly string _format = format;
        private int _pos;

        public readonly bool AtEnd => _pos >= _format.Length;

        public char Next() => _format[_pos++];

        // Digits after an option: its size (or alignment), checked against overflow as the library does.
        public int ReadNumber(int defaultValue)
        {
            if (AtEnd || !char.IsAsciiDigit(_format[_pos])) return defaultValue;
            var a = 0;
            do
            {
                var digit = _format[_pos] - '0';
                if (a > (int.MaxValue - digit) / 10) throw new StructException("integral size overflow");
                a = a * 10 + digit;
                _pos++;
            }
            while (!AtEnd && char.IsAsciiDigit(_format[_pos]));
            return a;
        }
    }
}

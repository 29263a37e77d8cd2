using System.Runtime.CompilerServices;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>A growing byte buffer with the wire format's writes: what pb.encode writes into and a pb.buffer holds.</summary>
internal sealed class PbWriter
{
    private byte[] _data = new byte[256];

    public int Length { get; set; }

    public Span<byte> Written => _data.AsSpan(0, Length);

    public byte[] Data => _data;

    public void Reset() => Length = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Ensure(int more)
    {
        if (_data.Length - Length < more) Grow(more);
    }

    private void Grow(int more)
    {
        var size = Math.Max(_data.Length * 2, Length + more);
        if (size > Array.MaxLength) throw new ProtobufException("encoded data larger than 2 GB");
        Array.Resize(ref _data, size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong v)
    {
        Ensure(10);
        var d = _data;
        var p = Length;
        while (v >= 0x80)
        {
            d[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        d[p++] = (byte)v;
        Length = p;
    }

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_data.AsSpan(Length), v);
        Length += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_data.AsSpan(Length), v);
        Length += 8;
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Reserves one byte for a length and returns where; <see cref="EndLength"/> fills it in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginLength()
    {
        Ensure(1);
        return Length++;
    }

    /// <summary>Writes the length of what followed <paramref name="at"/>, moving it up when the length needs more than one byte.</summary>
    public void EndLength(int at)
    {
        var length = Length - at - 1;
        if (length < 0x80)
        {
            _data[at] = (byte)length;
            return;
        }
        var size = PbWire.VarintSize((ulong)length);
        Ensure(size - 1);
        Buffer.BlockCopy(_data, at + 1, _data, at + size, length);
        var p = at;
        var v = (uint)length;
        while (v >= 0x80)
        {
            _data[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _data[p] = (byte)v;
        Length += size - 1;
    }

    /// <summary>Inserts a varint of the length from <paramref name="at"/> to the end (pb.buffer's "#").</summary>
    public void InsertLength(int at)
    {
        var length = Length - at;
        var size = PbWire.VarintSize((ulong)length);
        Ensure(size);
        Buffer.BlockCopy(_data, at, _data, at + size, length);
        var p = at;
        var v = (uint)length;
        while (v >= 0x80)
        {
            _data[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _data[p] = (byte)v;
        Length += size;
    }
}

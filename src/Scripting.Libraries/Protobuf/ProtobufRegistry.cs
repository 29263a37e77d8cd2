using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Managed form of lua-protobuf's "pb" module for one Lua state: the loaded schema and pb.load,
/// pb.encode, pb.decode and pb.clear over the neutral value tree (see LuaValueTree).
/// </summary>
/// <remarks>
/// Decoded tables: scalars as Lua numbers (double), 64-bit integer fields as long (ulong above
/// long.MaxValue), strings and bytes as byte[], enums as their value names (numbers when unknown or when
/// <see cref="EnumAsName"/> is off), repeated fields as List, maps as Dictionary keyed by their key
/// values, and for each set oneof the oneof's name mapped to the name of the member that is set.
/// Missing fields follow <see cref="DefaultValues"/>. Unknown fields, fields of an unexpected wire type
/// and groups are skipped; packed and unpacked repeated scalars are both read.
/// Encoding takes enum values by name or number, integers as numbers (truncated toward zero, 32-bit
/// fields keep the low 32 bits as a C cast does), long/ulong, or integer strings ("123", "0x7f",
/// "#123"); writes proto3 repeated scalars packed and proto2 ones unpacked unless [packed=true]; leaves
/// out proto3 zero values of fields without presence; and writes fields in field-number order. The key
/// a decoded table has for a oneof's name is accepted and ignored.
/// Not thread-safe: like the Lua state it belongs to, use it from one thread at a time.
/// </remarks>
public sealed class ProtobufRegistry
{
    private const uint kFileTag = (1 << 3) | (uint)WireFormat.WireType.LengthDelimited;

    private readonly PbSchema _schema = new();
    private readonly PbEncoder _encoder = new();

    /// <summary>Decode enums to value names (lua-protobuf "enum_as_name", the default) or to numbers.</summary>
    public bool EnumAsName { get; set; } = true;

    /// <summary>Which missing fields decoding fills in; lua-protobuf's default is Auto.</summary>
    public ProtobufDefaultValues DefaultValues { get; set; } = ProtobufDefaultValues.Auto;

    /// <summary>
    /// Skip table keys that name no field when encoding, as lua-protobuf does. Off by default, so a
    /// misspelt field name is an error rather than silently lost data.
    /// </summary>
    public bool IgnoreUnknownFields { get; set; }

    /// <summary>
    /// pb.load: adds the types of a serialized FileDescriptorSet (protoc --descriptor_set_out). Types
    /// replace loaded types of the same name. On failure nothing is added, and the position is the
    /// 1-based offset of the element that could not be read.
    /// </summary>
    public ProtobufLoadResult Load(byte[] fileDescriptorSetBytes)
    {
        ArgumentNullException.ThrowIfNull(fileDescriptorSetBytes);
        var data = fileDescriptorSetBytes;
        var files = new List<FileDescriptorProto>();
        var positions = new List<int>();
        var input = new CodedInputStream(data);
        while (!input.IsAtEnd)
        {
            var start = (int)input.Position;
            try
            {
                var tag = input.ReadTag();
                var wireType = WireFormat.GetTagWireType(tag);
                if ((int)wireType > 5 || wireType == WireFormat.WireType.EndGroup)
                    return new ProtobufLoadResult(false, start + 1, $"invalid wire type {(int)wireType}");
                if (tag != kFileTag)
                {
                    input.SkipLastField();
                    continue;
                }
                var lengthStart = (int)input.Position;
                input.SkipLastField();
                var end = (int)input.Position;
                var payload = lengthStart;
                while ((data[payload] & 0x80) != 0) payload++;
                payload++;
                try
                {
                    files.Add(FileDescriptorProto.Parser.ParseFrom(data, payload, end - payload));
                    positions.Add(start + 1);
                }
                catch (InvalidProtocolBufferException e)
                {
                    return new ProtobufLoadResult(false, payload + 1, e.Message);
                }
            }
            catch (InvalidProtocolBufferException e)
            {
                return new ProtobufLoadResult(false, start + 1, e.Message);
            }
        }
        var error = _schema.AddFiles(files, out var failed);
        return error is null
            ? new ProtobufLoadResult(true, data.Length + 1)
            : new ProtobufLoadResult(false, positions[failed], error);
    }

    /// <summary>pb.encode: the table encoded as a message of the named type ("pkg.Msg" or ".pkg.Msg").</summary>
    public byte[] Encode(string typeName, object table)
    {
        var type = FindType(typeName);
        var encoder = _encoder.Busy ? new PbEncoder() : _encoder;
        encoder.IgnoreUnknownFields = IgnoreUnknownFields;
        return encoder.Encode(type, table);
    }

    /// <summary>pb.decode: the message of the named type read from the bytes, as a table.</summary>
    public Dictionary<object, object?> Decode(string typeName, ReadOnlySpan<byte> bytes)
    {
        var type = FindType(typeName);
        return new PbDecoder(bytes.ToArray(), EnumAsName, DefaultValues).Decode(type);
    }

    /// <summary>pb.clear(): forgets every loaded type.</summary>
    public void Clear() => _schema.Clear();

    /// <summary>pb.clear(name): forgets one message or enum type; fields that use it fail until it is loaded again.</summary>
    public void Clear(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        _schema.Remove(typeName);
    }

    /// <summary>Whether a message type of that name is loaded.</summary>
    public bool HasType(string typeName) => typeName is not null && _schema.FindMessage(typeName) is not null;

    private PbMessageType FindType(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return _schema.FindMessage(typeName) ?? throw new ProtobufException($"type '{typeName}' does not exist");
    }
}

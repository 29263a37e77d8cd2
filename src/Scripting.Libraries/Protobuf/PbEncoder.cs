using System.Text;
using Google.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Encodes a table into the wire format in two passes: the first checks every value, converts it and
/// records a flat list of writes with the length of every nested message; the second writes that list
/// with a CodedOutputStream into an array of the exact size.
/// </summary>
internal sealed class PbEncoder
{
    internal const int kMaxDepth = 100;

    private readonly List<Op> _ops = new();
    private readonly List<List<(PbField Field, object Value)>> _entryLists = new();
    private long _size;

    public bool IgnoreUnknownFields { get; set; }

    public bool Busy { get; private set; }

    public byte[] Encode(PbMessageType type, object table)
    {
        Busy = true;
        try
        {
            _ops.Clear();
            _size = 0;
            EncodeMessage(type, table, 0, null);
            if (_size > int.MaxValue) throw new ProtobufException($"encoded '{type.FullName}' is larger than 2 GB");
            var buffer = new byte[_size];
            var output = new CodedOutputStream(buffer);
            foreach (var op in _ops)
            {
                if (op.Tag != 0) output.WriteTag(op.Tag);
                switch (op.Kind)
                {
                    case OpKind.Varint: output.WriteUInt64(op.Value); break;
                    case OpKind.Fixed32: output.WriteFixed32((uint)op.Value); break;
                    case OpKind.Fixed64: output.WriteFixed64(op.Value); break;
                    case OpKind.Bytes: output.WriteBytes(UnsafeByteOperations.UnsafeWrap(op.Bytes)); break;
                    case OpKind.Length: output.WriteLength(op.Length); break;
                }
            }
            output.CheckNoSpaceLeft();
            return buffer;
        }
        finally
        {
            _ops.Clear();
            Busy = false;
        }
    }

    // The field holding the message (null at the top) names it in errors.
    private void EncodeMessage(PbMessageType type, object? table, int depth, PbField? holder)
    {
        if (depth > kMaxDepth)
            throw new ProtobufException($"tables nested more than {kMaxDepth} deep at {Context(type, holder)} (a table that contains itself?)");
        while (_entryLists.Count <= depth) _entryLists.Add(new List<(PbField, object)>());
        var entries = _entryLists[depth];
        entries.Clear();
        switch (table)
        {
            case IReadOnlyDictionary<object, object?> dict:
                foreach (var (key, value) in dict)
                {
                    if (value is null) continue;
                    var field = key switch
                    {
                        string s => type.FindByName(s),
                        byte[] b => type.FindByName(b),
                        _ => null,
                    };
                    if (field is not null)
                    {
                        entries.Add((field, value));
                        continue;
                    }
                    // A decoded table names the chosen member of each oneof under the oneof's name.
                    if (IgnoreUnknownFields || type.IsOneofName(key)) continue;
                    throw new ProtobufException(key is string or byte[]
                        ? $"unknown field '{KeyText(key)}' in message '{type.FullName}'"
                        : $"field name expected as key in table for message '{type.FullName}', got {LuaValueTree.TypeName(key)} key");
                }
                break;
            case IReadOnlyList<object?> list:
                if (list.Count > 0 && !IgnoreUnknownFields)
                    throw new ProtobufException($"field name expected as key in table for message '{type.FullName}', got number key");
                break;
            default:
                throw new ProtobufException($"table expected for {Context(type, holder)}, got {LuaValueTree.TypeName(table)}");
        }
        if (entries.Count > 1) entries.Sort(static (a, b) => a.Field.Number.CompareTo(b.Field.Number));
        // Nested messages collect their entries in the lists of deeper levels, so this one stays intact.
        foreach (var (field, value) in entries) EncodeField(field, value, depth);
    }

    private void EncodeField(PbField field, object value, int depth)
    {
        if (field.Type == FieldType.Group)
            throw new ProtobufException($"group field '{field.Name}' of '{field.Owner.FullName}' cannot be encoded");
        if (field.IsMap)
        {
            EncodeMap(field, value, depth);
        }
        else if (field.Repeated)
        {
            EncodeRepeated(field, value, depth);
        }
        else
        {
            EncodeValue(field, value, Tag(field.Number, WireTypeOf(field.Type)), field.ImplicitPresence, depth);
        }
    }

    private void EncodeRepeated(PbField field, object value, int depth)
    {
        var count = SequenceCount(field, value);
        if (count == 0) return;
        if (field.Packed)
        {
            var header = BeginLength(Tag(field.Number, WireFormat.WireType.LengthDelimited));
            for (var i = 0; i < count; i++) EncodeValue(field, SequenceItem(field, value, i), 0, false, depth);
            EndLength(header);
            return;
        }
        var tag = Tag(field.Number, WireTypeOf(field.Type));
        for (var i = 0; i < count; i++) EncodeValue(field, SequenceItem(field, value, i), tag, false, depth);
    }

    private void EncodeMap(PbField field, object value, int depth)
    {
        var entry = field.MessageType!;
        var keyField = entry.FindByNumber(1) ?? throw new ProtobufException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.FindByNumber(2) ?? throw new ProtobufException($"map entry '{entry.FullName}' has no value field");
        var tag = Tag(field.Number, WireFormat.WireType.LengthDelimited);
        var keyTag = Tag(1, WireTypeOf(keyField.Type));
        var valueTag = Tag(2, WireTypeOf(valueField.Type));
        switch (value)
        {
            case IReadOnlyDictionary<object, object?> dict:
                foreach (var (k, v) in dict)
                {
                    if (v is null) continue;
                    EncodeMapEntry(tag, keyField, k, keyTag, valueField, v, valueTag, depth);
                }
                break;
            case IReadOnlyList<object?> list:
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] is { } v) EncodeMapEntry(tag, keyField, (double)(i + 1), keyTag, valueField, v, valueTag, depth);
                }
                break;
            default:
                throw new ProtobufException($"table expected for map field '{field.Name}' of '{field.Owner.FullName}', got {LuaValueTree.TypeName(value)}");
        }
    }

    private void EncodeMapEntry(uint tag, PbField keyField, object key, uint keyTag, PbField valueField, object value, uint valueTag, int depth)
    {
        var header = BeginLength(tag);
        EncodeValue(keyField, key, keyTag, false, depth + 1);
        EncodeValue(valueField, value, valueTag, false, depth + 1);
        EndLength(header);
    }

    /// <summary>One value of a field; tag 0 writes it without a tag (an element of a packed field).</summary>
    private void EncodeValue(PbField field, object? value, uint tag, bool skipZero, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Message:
            {
                var type = field.MessageType ?? throw PbValues.NotLoaded(field);
                var header = BeginLength(tag);
                EncodeMessage(type, value, depth + 1, field);
                EndLength(header);
                return;
            }
            case FieldType.Group:
                throw new ProtobufException($"group field '{field.Name}' of '{field.Owner.FullName}' cannot be encoded");
            case FieldType.String or FieldType.Bytes:
            {
                var bytes = PbValues.ToBytes(value, field);
                if (skipZero && bytes.Length == 0) return;
                Add(new Op(OpKind.Bytes, tag, 0, bytes), CodedOutputStream.ComputeLengthSize(bytes.Length) + bytes.Length);
                return;
            }
        }
        ulong bits;
        OpKind kind;
        switch (field.Type)
        {
            case FieldType.Int32:
                bits = unchecked((ulong)(long)(int)PbValues.ToIntegerBits(value, field));
                kind = OpKind.Varint;
                break;
            case FieldType.Int64 or FieldType.Uint64:
                bits = PbValues.ToIntegerBits(value, field);
                kind = OpKind.Varint;
                break;
            case FieldType.Uint32:
                bits = (uint)PbValues.ToIntegerBits(value, field);
                kind = OpKind.Varint;
                break;
            case FieldType.Sint32:
            {
                var n = unchecked((int)PbValues.ToIntegerBits(value, field));
                bits = (uint)((n << 1) ^ (n >> 31));
                kind = OpKind.Varint;
                break;
            }
            case FieldType.Sint64:
            {
                var n = unchecked((long)PbValues.ToIntegerBits(value, field));
                bits = unchecked((ulong)((n << 1) ^ (n >> 63)));
                kind = OpKind.Varint;
                break;
            }
            case FieldType.Bool:
                bits = PbValues.ToBool(value, field) ? 1UL : 0UL;
                kind = OpKind.Varint;
                break;
            case FieldType.Enum:
                bits = unchecked((ulong)(long)PbValues.ToEnumNumber(value, field));
                kind = OpKind.Varint;
                break;
            case FieldType.Fixed32 or FieldType.Sfixed32:
                bits = (uint)PbValues.ToIntegerBits(value, field);
                kind = OpKind.Fixed32;
                break;
            case FieldType.Fixed64 or FieldType.Sfixed64:
                bits = PbValues.ToIntegerBits(value, field);
                kind = OpKind.Fixed64;
                break;
            case FieldType.Float:
                bits = BitConverter.SingleToUInt32Bits((float)PbValues.ToDouble(value, field));
                kind = OpKind.Fixed32;
                break;
            case FieldType.Double:
                bits = BitConverter.DoubleToUInt64Bits(PbValues.ToDouble(value, field));
                kind = OpKind.Fixed64;
                break;
            default:
                throw new ProtobufException($"field '{field.Name}' of '{field.Owner.FullName}' has unsupported type {field.Type}");
        }
        // proto3 fields without presence leave out their zero value; -0.0 is not zero on the wire.
        if (skipZero && bits == 0) return;
        var payload = kind switch
        {
            OpKind.Varint => CodedOutputStream.ComputeRawVarint64Size(bits),
            OpKind.Fixed32 => 4,
            _ => 8,
        };
        Add(new Op(kind, tag, bits, null), payload);
    }

    private int BeginLength(uint tag)
    {
        Add(new Op(OpKind.Length, tag, 0, null), 0);
        return _ops.Count - 1;
    }

    private void EndLength(int header)
    {
        var op = _ops[header];
        var length = _size - op.StartSize;
        if (length > int.MaxValue) throw new ProtobufException("nested message is larger than 2 GB");
        op.Length = (int)length;
        _ops[header] = op;
        _size += CodedOutputStream.ComputeLengthSize(op.Length);
    }

    private void Add(Op op, int payloadSize)
    {
        _size += (op.Tag != 0 ? CodedOutputStream.ComputeRawVarint32Size(op.Tag) : 0) + payloadSize;
        op.StartSize = _size;
        _ops.Add(op);
    }

    private static int SequenceCount(PbField field, object value)
    {
        switch (value)
        {
            case IReadOnlyList<object?> list:
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] is null)
                        throw new ProtobufException($"nil at index {i + 1} of repeated field '{field.Name}' of '{field.Owner.FullName}'");
                }
                return list.Count;
            case IReadOnlyDictionary<object, object?> dict:
            {
                // Keys 1..n, as ipairs reads them.
                var n = 0;
                while (DictItem(dict, n + 1) is not null) n++;
                return n;
            }
            default:
                throw new ProtobufException($"table expected for repeated field '{field.Name}' of '{field.Owner.FullName}', got {LuaValueTree.TypeName(value)}");
        }
    }

    private static object? SequenceItem(PbField field, object value, int index) => value switch
    {
        IReadOnlyList<object?> list => list[index],
        IReadOnlyDictionary<object, object?> dict => DictItem(dict, index + 1),
        _ => throw new ProtobufException($"table expected for repeated field '{field.Name}'"),
    };

    private static object? DictItem(IReadOnlyDictionary<object, object?> dict, int key)
    {
        if (dict.TryGetValue((double)key, out var v)) return v;
        return dict.TryGetValue((long)key, out v) ? v : null;
    }

    private static uint Tag(int number, WireFormat.WireType wireType) => WireFormat.MakeTag(number, wireType);

    internal static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Fixed32 or FieldType.Sfixed32 or FieldType.Float => WireFormat.WireType.Fixed32,
        FieldType.Fixed64 or FieldType.Sfixed64 or FieldType.Double => WireFormat.WireType.Fixed64,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    private static string Context(PbMessageType type, PbField? holder) =>
        holder is null ? $"message '{type.FullName}'" : $"field '{holder.Name}' of '{holder.Owner.FullName}'";

    private static string KeyText(object key) => key as string ?? Encoding.UTF8.GetString((byte[])key);

    private enum OpKind : byte
    {
        Varint,
        Fixed32,
        Fixed64,
        Bytes,
        Length,
    }

    private struct Op(OpKind kind, uint tag, ulong value, byte[]? bytes)
    {
        public readonly OpKind Kind = kind;
        public readonly uint Tag = tag;
        public readonly ulong Value = value;
        public readonly byte[]? Bytes = bytes;
        public int Length;

        // The running size just after this op was recorded: a length header's start of content.
        public long StartSize;
    }
}
